using System;
using System.Collections;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Runs resumable routines. A routine's first step runs inside <see cref="Start"/>; afterwards it
/// resumes in the frame step that matches what it yielded: the next frame's routine step for
/// <c>null</c>, the first frame at least n seconds later for <see cref="WaitForSeconds"/>, the
/// end-of-frame step for <see cref="WaitForEndOfFrame"/>, or as soon as a nested routine finishes.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> active = new();
    private static readonly Predicate<Routine> IsDone = static r => r.IsDone;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Number of routines still running.</summary>
    public int Count => active.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive())
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}.");
        }

        var r = new Routine(this, owner, body);
        active.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Owner == owner && !r.IsDone)
            {
                Finish(r);
            }
        }
    }

    /// <summary>Ends a routine; a routine waiting for it resumes at once.</summary>
    internal void Stop(Routine r)
    {
        if (!r.IsDone)
        {
            Finish(r);
        }
    }

    /// <summary>Frame step: routines waiting for a frame or for time.</summary>
    internal void ResumeFrameWaits()
    {
        var frame = world.Time.FrameCount;
        var now = world.Time.TimeAsDouble + TimeState.Epsilon;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.IsDone)
            {
                continue;
            }

            var due = r.Wait switch
            {
                WaitKind.NextFrame => r.ResumeFrame <= frame,
                WaitKind.Seconds => r.ResumeFrame <= frame && r.ResumeTime <= now,
                WaitKind.Operation => r.WaitingOnOperation!.IsDone,
                _ => false,
            };
            if (due)
            {
                Step(r);
            }
        }

        active.RemoveAll(IsDone);
    }

    /// <summary>Frame step: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrameWaits()
    {
        var frame = world.Time.FrameCount;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (!r.IsDone && r.Wait == WaitKind.EndOfFrame && r.ResumeFrame <= frame)
            {
                Step(r);
            }
        }

        active.RemoveAll(IsDone);
    }

    internal void Clear()
    {
        foreach (var r in active)
        {
            r.IsDone = true;
        }

        active.Clear();
    }

    private void Step(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        if (!r.Owner.IsAlive())
        {
            Finish(r);
            return;
        }

        bool moved;
        try
        {
            moved = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // A failing routine ends; the failure is reported like any other frame callback's.
            Finish(r);
            world.ReportError(r.Owner, "routine", e);
            return;
        }

        if (!moved || r.IsDone)
        {
            Finish(r);
            return;
        }

        var frame = world.Time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
            case WaitForSeconds w:
                r.Wait = WaitKind.Seconds;
                r.ResumeFrame = frame + 1;
                r.ResumeTime = world.Time.TimeAsDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                r.ResumeFrame = world.Phase >= FramePhase.EndOfFrame ? frame + 1 : frame;
                break;
            case Routine other:
                WaitFor(r, other);
                break;
            case IEnumerator nested:
                WaitFor(r, Start(r.Owner, nested));
                break;
            case IAsyncWait op:
                r.Wait = WaitKind.Operation;
                r.WaitingOnOperation = op;
                break;
            default:
                // Anything else is taken as a one-frame wait.
                r.Wait = WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
        }
    }

    private void WaitFor(Routine r, Routine other)
    {
        if (other.IsDone)
        {
            Step(r);
            return;
        }

        r.Wait = WaitKind.Routine;
        r.WaitingOn = other;
        other.Parent = r;
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        var parent = r.Parent;
        if (parent is not null && !parent.IsDone && parent.WaitingOn == r)
        {
            parent.WaitingOn = null;
            Step(parent);
        }
    }
}
