using System;
using System.Collections.Generic;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>
/// Traces as a child would: presses the cursor where it waits at the start of the stroke to trace,
/// drags it along the stroke at a hand's pace with a little wobble across it, stops just inside the
/// end, and lets go; the next stroke, and after the last the next character, follow by themselves.
/// </summary>
public sealed class TracingAutoplay : IAutoplayPlan
{
    /// <summary>Average speed of the drag along a stroke, world units per second.</summary>
    public const float Speed = 3.2f;

    /// <summary>Largest sideways wobble of the finger off the stroke, world units.</summary>
    public const float Wobble = 0.12f;

    private const float StepLength = 0.25f;

    // The most points one drag is given: a stroke longer than this many steps is walked in longer ones.
    private const int MaxSteps = 2000;

    // Where on the last segment the drag ends: inside the end zone of a line and of a curve.
    private const float EndShare = 0.97f;

    private GameDirector? director;
    private int stroke = -1;
    private float phase;
    private float waves = 2f;

    /// <summary>Strokes dragged to their end and let go so far.</summary>
    public int StrokesTraced { get; private set; }

    public bool Next(World world, AutoplayFinger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        if (!Ready(out var d, out var line))
        {
            return false;
        }

        director = d;
        stroke = d.CurrentPath;
        var seconds = MathF.Max(0.4f, Length(line) / Speed);
        finger.Press(this, d.Cursor!.SceneObject, Vec3.Zero, finger.Random.Range(0.35f, 0.55f), finger.Random.Range(0.08f, 0.15f), seconds);
        phase = finger.Random.Range(0f, MathF.PI * 2f);
        waves = finger.Random.Range(1.5f, 3f);
        return true;
    }

    public bool StillValid(World world) => Ready(out var d, out _) && d == director && d.CurrentPath == stroke;

    public void FillPath(World world, Vec2 pressWorld, List<Vec2> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Ready(out var d, out var line))
        {
            return;
        }

        // The finger keeps the offset it pressed at, as the cursor does.
        var offset = pressWorld - d.Cursor!.Transform.Position.XY;
        var total = Length(line);
        if (!float.IsFinite(total) || total <= 0f)
        {
            return;
        }

        var stepLength = MathF.Max(StepLength, total / MaxSteps);
        var along = 0f;
        var n = line.positionCount;
        for (var i = 1; i < n; i++)
        {
            var a = line.GetPosition(i - 1).XY;
            var b = line.GetPosition(i).XY;
            if (i == n - 1)
            {
                b = Vec2.Lerp(a, b, EndShare);
            }

            var d2 = b - a;
            var length = d2.Magnitude;
            if (length <= 0f)
            {
                continue;
            }

            var across = new Vec2(-d2.y / length, d2.x / length);
            var steps = Math.Max(1, (int)MathF.Ceiling(length / stepLength));
            for (var k = 1; k <= steps; k++)
            {
                var t = (float)k / steps;
                var s = (along + (length * t)) / total;

                // The wobble fades out towards both ends, so the finger starts on the cursor and ends inside the end zone.
                var w = Wobble * MathF.Sin(s * MathF.PI) * MathF.Sin(phase + (s * waves * MathF.PI * 2f));
                path.Add(Vec2.Lerp(a, b, t) + (across * w) + offset);
            }

            along += length;
        }
    }

    public void Finished(World world)
    {
        if (director.IsAlive() && director.CurrentPath > stroke)
        {
            StrokesTraced++;
        }

        director = null;
        stroke = -1;
    }

    private static float Length(LineRenderer line)
    {
        var total = 0f;
        for (var i = 1; i < line.positionCount; i++)
        {
            total += (line.GetPosition(i) - line.GetPosition(i - 1)).Magnitude;
        }

        return total;
    }

    // A character on screen with a stroke to trace, its cursor resting on that stroke's start.
    private static bool Ready(out GameDirector director, out LineRenderer line)
    {
        director = null!;
        line = null!;
        var d = GameDirector.Instance;
        if (!d.IsAlive() || !d.Cursor.IsAlive() || d.Cursor.Dragging || d.CurrentPath >= d.paths.Length)
        {
            return false;
        }

        var path = d.paths[d.CurrentPath];
        if (!path.IsAlive() || !path.IsActiveAndEnabled || path.GetComponent<LineRenderer>() is not { positionCount: >= 2 } l)
        {
            return false;
        }

        director = d;
        line = l;
        return true;
    }
}
