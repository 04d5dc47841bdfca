using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Games.Tracing;

/// <summary>
/// A child who waits sees where the stroke to trace goes on: a glow pulses on the cursor, which
/// sits on the stroke's start dot until the child moves it, and a hand drags it a little way
/// along the stroke.
/// </summary>
public sealed class TracingHint : IdleHint
{
    /// <summary>How far along the stroke the hand drags, in world units.</summary>
    public const float DragDistance = 2.5f;

    /// <summary>The glow's width over the cursor's touch circle.</summary>
    public const float GlowAcross = 2.4f;

    protected override bool CanHint() =>
        GameDirector.Instance is { } director && director.IsAlive()
        && director.CurrentPath < director.paths.Length
        && director.Cursor is { Dragging: false } cursor && cursor.IsAlive()
        && !ShellBusy;

    protected override bool Choose(ref HintGesture hint)
    {
        if (GameDirector.Instance is not { } director || director.Cursor is not { } cursor
            || director.paths[director.CurrentPath].GetComponent<LineRenderer>() is not { positionCount: >= 2 } line)
        {
            return false;
        }

        var from = cursor.Transform.Position;
        hint = HintGesture.Tap(from, GlowAcross);
        hint.To = Ahead(line, from, DragDistance);
        return true;
    }

    /// <summary>The point <paramref name="distance"/> further along the polyline than its point nearest <paramref name="from"/> (its end at most).</summary>
    public static Vec3 Ahead(LineRenderer line, Vec3 from, float distance)
    {
        System.ArgumentNullException.ThrowIfNull(line);
        var n = line.positionCount;
        var segment = 0;
        var onSegment = line.GetPosition(0);
        var nearest = float.MaxValue;
        for (var i = 1; i < n; i++)
        {
            var a = line.GetPosition(i - 1);
            var d = line.GetPosition(i) - a;
            var lengthSq = d.SqrMagnitude;
            var t = lengthSq > 0f ? System.Math.Clamp(Vec3.Dot(from - a, d) / lengthSq, 0f, 1f) : 0f;
            var p = a + (d * t);

            // Strictly nearer: where a closed stroke meets its start, the start wins.
            var gap = (from - p).SqrMagnitude;
            if (gap < nearest - 1e-6f)
            {
                nearest = gap;
                segment = i;
                onSegment = p;
            }
        }

        var left = distance;
        var at = onSegment;
        for (var i = segment; i < n; i++)
        {
            var next = line.GetPosition(i);
            var length = (next - at).Magnitude;
            if (length >= left)
            {
                return at + ((next - at) * (left / length));
            }

            left -= length;
            at = next;
        }

        return at;
    }
}
