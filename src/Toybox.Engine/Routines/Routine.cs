using System.Collections;

namespace Toybox.Engine;

/// <summary>A handle to a resumable routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    private readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has ended (finished, stopped, failed, or its owner destroyed).</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal WaitKind Wait { get; set; }

    internal long ResumeFrame { get; set; }

    internal double ResumeTime { get; set; }

    internal Routine? WaitingOn { get; set; }

    internal IAsyncWait? WaitingOnOperation { get; set; }

    /// <summary>A routine waiting for this one to finish, resumed as soon as it does.</summary>
    internal Routine? Parent { get; set; }

    internal void Stop() => scheduler.Stop(this);
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
    Operation,
}

/// <summary>Something a routine can wait on, such as a scene operation.</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Yield <c>new WaitForSeconds(s)</c> to resume in the first frame at least s seconds later. Instances may be reused.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield <see cref="Instance"/> to resume after this frame has been drawn (before it is presented).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>The waits a routine can yield: <c>null</c> (or <see cref="NextFrame"/>) waits one frame.</summary>
public static class Wait
{
    /// <summary>Wait one frame (the same as yielding null).</summary>
    public static readonly object? NextFrame;

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    public static WaitForSeconds Seconds(float s) => new(s);
}
