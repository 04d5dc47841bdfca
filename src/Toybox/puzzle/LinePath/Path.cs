using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Puzzle.LinePath;

/// <summary>
/// A polyline measured along its length: per-segment lengths and directions, and the progress
/// (0 at the first point, 1 at the last) of every point, so points can be looked up by progress.
/// </summary>
public sealed class Path
{
    /// <summary>Points closer than this to their predecessor add nothing.</summary>
    private const float MinPointDistance = 0.01f;

    public float totalLength;

    public List<PathPoint> points = new();

    public PathPoint? first;

    /// <summary>Adds a point at the end and measures the path again.</summary>
    public void AppendPoint(Vec2 point) => InsertPoint(point, points.Count, skipOrganize: false);

    /// <summary>A new point at <paramref name="progress"/> along the path (its sign is ignored), with the direction of its segment; null when the path has no segment.</summary>
    public PathPoint? GetPointAtProgress(float progress)
    {
        if (first?.next is null || first.next.progress < 0f)
        {
            return null;
        }

        var t = MathF.Min(MathF.Abs(progress), 1f);
        var s = first;
        while (s.next is not null && s.next.progress < t)
        {
            s = s.next;
        }

        if (s.length == 0f)
        {
            return null;
        }

        var f = (t - s.progress) / (s.length / totalLength);
        return new PathPoint(s.x + (s.xChange * f), s.y + (s.yChange * f)) { angle = s.angle };
    }

    /// <summary>Empties the path.</summary>
    public void Dispose()
    {
        points.Clear();
        totalLength = 0f;
        first = null;
    }

    private void InsertPoint(Vec2 point, int index, bool skipOrganize)
    {
        if (index > 0 && Vec2.Distance(point, points[index - 1].point) < MinPointDistance)
        {
            return;
        }

        var p = new PathPoint(point.x, point.y);
        if (points.Count == 0)
        {
            points.Add(p);
        }
        else
        {
            points.Insert(index, p);
        }

        if (!skipOrganize)
        {
            Organize();
        }
    }

    private void Organize()
    {
        totalLength = 0f;
        var n = points.Count;
        if (n == 0)
        {
            first = null;
            return;
        }

        if (n == 1)
        {
            var only = points[0];
            first = only;
            only.length = 0f;
            only.xChange = 0f;
            only.yChange = 0f;
            only.progress = 0f;
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            if (i == n - 1)
            {
                p.length = 0f;
                p.next = null;
                continue;
            }

            var next = points[i + 1];
            p.next = next;
            p.xChange = next.x - p.x;
            p.yChange = next.y - p.y;
            p.length = MathF.Sqrt((p.xChange * p.xChange) + (p.yChange * p.yChange));
            totalLength += p.length;
        }

        first = points[0];
        var sum = 0f;
        for (var p = first; p is not null; p = p.next)
        {
            p.progress = sum / totalLength;
            sum += p.length;
        }

        for (var p = first; p is not null; p = p.next)
        {
            p.angle = MathF.Atan2(p.yChange, p.xChange);
        }
    }

    /// <summary>One vertex of a path.</summary>
    public sealed class PathPoint
    {
        public float x;

        public float y;

        public Vec2 point;

        /// <summary>Distance along the path from the first point, over the total length; -1 until the path is measured.</summary>
        public float progress = -1f;

        /// <summary>The vector to the next point.</summary>
        public float xChange;

        public float yChange;

        /// <summary>Distance to the next point; 0 for the last one.</summary>
        public float length;

        /// <summary>Direction to the next point, radians.</summary>
        public float angle;

        public PathPoint? next;

        public PathPoint(float x, float y)
        {
            this.x = x;
            this.y = y;
            point = new Vec2(x, y);
        }
    }
}
