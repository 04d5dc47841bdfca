using System;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>
/// Splits a closed convex outline in two along an infinite line. Everything is single precision,
/// and the line is kept as y = a·x + b: vertical lines become very steep ones, which decides which
/// half of a vertical cut counts as "below" and puts crossings with vertical edges a little off the
/// edge. Pieces cut from the same outline agree on those choices, so halves still fit together.
/// </summary>
public static class ShapeCutter
{
    /// <summary>The error raised when a line meets an outline more than twice.</summary>
    public const string NonConvexMessage =
        "SpriteCutter cannot cut through non-convex shapes! Adjust your colliders shapes to be convex!";

    /// <summary>The two outlines of one cut; both are set once the cut has returned.</summary>
    public sealed class CutResult
    {
        /// <summary>The part strictly below the line.</summary>
        public Vec2[] firstSidePoints = Array.Empty<Vec2>();

        /// <summary>The part on or above the line.</summary>
        public Vec2[] secondSidePoints = Array.Empty<Vec2>();
    }

    /// <summary>
    /// Cuts <paramref name="shape"/> (closed implicitly, not changed) along the line through
    /// <paramref name="lineStart"/> and <paramref name="lineEnd"/>. Points keep the outline's
    /// order; each crossing point is added to both sides where the outline crosses the line.
    /// </summary>
    public static CutResult CutShapeIntoTwo(Vec2 lineStart, Vec2 lineEnd, Vec2[] shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return CutShapeIntoTwo(lineStart, lineEnd, (ReadOnlySpan<Vec2>)shape);
    }

    /// <summary>As <see cref="CutShapeIntoTwo(Vec2, Vec2, Vec2[])"/>, for an outline held in a scratch buffer.</summary>
    internal static CutResult CutShapeIntoTwo(Vec2 lineStart, Vec2 lineEnd, ReadOnlySpan<Vec2> shape)
    {
        var line = new InfiniteLine(lineStart, lineEnd);
        var n = shape.Length;

        // A first pass sizes both sides, so each is built straight into an array of its own.
        var below = 0;
        var crossings = 0;
        var lastBelow = n > 0 && line.PointBelowLine(shape[n - 1]);
        var prevBelow = lastBelow;
        for (var i = 0; i < n; i++)
        {
            var curBelow = line.PointBelowLine(shape[i]);
            if (prevBelow != curBelow)
            {
                crossings++;
            }

            if (curBelow)
            {
                below++;
            }

            prevBelow = curBelow;
        }

        if (crossings >= 3)
        {
            throw new InvalidOperationException(NonConvexMessage);
        }

        var first = below + crossings == 0 ? Array.Empty<Vec2>() : new Vec2[below + crossings];
        var second = n - below + crossings == 0 ? Array.Empty<Vec2>() : new Vec2[n - below + crossings];
        var f = 0;
        var s = 0;
        prevBelow = lastBelow;
        for (var i = 0; i < n; i++)
        {
            var cur = shape[i];
            var curBelow = line.PointBelowLine(cur);
            if (prevBelow != curBelow)
            {
                var edge = new InfiniteLine(shape[i == 0 ? n - 1 : i - 1], cur);
                var p = line.IntersectionWithOtherLine(edge);
                first[f++] = p;
                second[s++] = p;
            }

            if (curBelow)
            {
                first[f++] = cur;
            }
            else
            {
                second[s++] = cur;
            }

            prevBelow = curBelow;
        }

        return new CutResult { firstSidePoints = first, secondSidePoints = second };
    }

    /// <summary>A line y = a·x + b through two points; a vertical pair gets a run of 0.01.</summary>
    private readonly struct InfiniteLine
    {
        private readonly float a;
        private readonly float b;

        public InfiniteLine(Vec2 segmentRepresentationStart, Vec2 segmentRepresentationEnd)
        {
            float dx = segmentRepresentationEnd.x - segmentRepresentationStart.x;
            float dy = segmentRepresentationEnd.y - segmentRepresentationStart.y;
            float mx = segmentRepresentationStart.x + segmentRepresentationEnd.x;
            float my = segmentRepresentationStart.y + segmentRepresentationEnd.y;
            if (dy == 0f)
            {
                a = 0f;
                b = segmentRepresentationStart.y;
            }
            else
            {
                float run = dx == 0f ? 0.01f : dx;
                a = dy / run;
                float t = mx * a;
                b = (my - t) * 0.5f;
            }
        }

        public bool PointBelowLine(Vec2 point)
        {
            float lineY = (point.x * a) + b;
            return point.y < lineY;
        }

        public bool IntersectsWithSegment(Vec2 start, Vec2 end) => PointBelowLine(start) ^ PointBelowLine(end);

        public Vec2 IntersectionWithOtherLine(in InfiniteLine other)
        {
            float x = (other.b - b) / (a - other.a);
            float y = b + (a * x);
            return new Vec2(x, y);
        }
    }
}
