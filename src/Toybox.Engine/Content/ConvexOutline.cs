using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>A point in double precision, for outline planning that must come out the same on every machine.</summary>
public readonly record struct Point2D(double X, double Y)
{
    public static Point2D operator +(Point2D a, Point2D b) => new(a.X + b.X, a.Y + b.Y);

    public static Point2D operator -(Point2D a, Point2D b) => new(a.X - b.X, a.Y - b.Y);

    public static Point2D operator *(Point2D a, double s) => new(a.X * s, a.Y * s);

    public static double Cross(Point2D o, Point2D a, Point2D b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}

/// <summary>
/// Convex outlines for physics shapes: the hull of a picture's points, cut down to a few corners
/// without ever cutting into the picture. The content generator shapes the shipped pictures with
/// these, and the authoring tool shapes an author's own picture the same way.
/// </summary>
public static class ConvexOutline
{
    /// <summary>Alpha from which a pixel counts as part of the picture.</summary>
    public const byte OpaqueAlpha = 8;

    /// <summary>
    /// The outline of the opaque pixels of an RGBA8 picture (rows from the top) in sprite-local
    /// units: counter-clockwise, convex, at most <paramref name="maxPoints"/> corners, inside the
    /// picture's rectangle. Null when no pixel is opaque.
    /// </summary>
    public static Vec2[]? FromOpaquePixels(byte[] rgba, int width, int height, float pixelsPerUnit, Vec2 pivot, int maxPoints)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var ppu = (double)pixelsPerUnit;
        var ox = pivot.x * width;
        var oy = pivot.y * height;
        Point2D Local(double px, double rowFromTop) => new((px - ox) / ppu, (height - rowFromTop - oy) / ppu);

        // Each row's first and last opaque pixel holds every corner the hull can have.
        var pts = new List<Point2D>();
        for (var y = 0; y < height; y++)
        {
            var first = -1;
            var last = -1;
            var row = (long)y * width * 4;
            for (var x = 0; x < width; x++)
            {
                if (rgba[row + (x * 4) + 3] >= OpaqueAlpha)
                {
                    if (first < 0)
                    {
                        first = x;
                    }

                    last = x;
                }
            }

            if (first >= 0)
            {
                pts.Add(Local(first, y));
                pts.Add(Local(first, y + 1));
                pts.Add(Local(last + 1, y));
                pts.Add(Local(last + 1, y + 1));
            }
        }

        if (pts.Count == 0)
        {
            return null;
        }

        var hull = Hull(pts);
        var simple = SimplifyEnclosing(hull, maxPoints, Local(0, height), Local(width, 0));
        var result = new Vec2[simple.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vec2((float)simple[i].X, (float)simple[i].Y);
        }

        return result;
    }

    /// <summary>Counter-clockwise convex hull (y up), no collinear points (monotone chain).</summary>
    public static List<Point2D> Hull(IReadOnlyList<Point2D> input)
    {
        var pts = new List<Point2D>(input);
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (pts.Count < 3)
        {
            return pts;
        }

        var hull = new Point2D[pts.Count * 2];
        var k = 0;
        for (var i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && Point2D.Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        for (int i = pts.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Point2D.Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        var result = new List<Point2D>(k - 1);
        for (var i = 0; i < k - 1; i++)
        {
            result.Add(hull[i]);
        }

        return result;
    }

    /// <summary>Points of a circle around every point: the hull of the result encloses the
    /// shape grown by <paramref name="radius"/> (an outline stroke around it).</summary>
    public static List<Point2D> Grow(IReadOnlyList<Point2D> pts, double radius, int steps = 16)
    {
        var result = new List<Point2D>(pts.Count * steps);
        foreach (var p in pts)
        {
            for (var i = 0; i < steps; i++)
            {
                var a = i * Math.PI * 2 / steps;
                // Circumscribed polygon of the circle, so the hull truly encloses the disc.
                var r = radius / Math.Cos(Math.PI / steps);
                result.Add(new Point2D(p.X + (r * Math.Cos(a)), p.Y + (r * Math.Sin(a))));
            }
        }

        return result;
    }

    /// <summary>Cuts a convex CCW polygon down to at most <paramref name="maxPoints"/> vertices
    /// while keeping it convex and enclosing the original: each round removes the edge whose
    /// neighbours, extended to meet, add the least area, and never lets the new corner leave
    /// the allowed box.</summary>
    public static List<Point2D> SimplifyEnclosing(List<Point2D> hull, int maxPoints, Point2D boxMin, Point2D boxMax)
    {
        var poly = new List<Point2D>(hull);
        DropNearlyStraight(poly);
        while (poly.Count > maxPoints)
        {
            var n = poly.Count;
            var best = -1;
            var bestArea = double.MaxValue;
            var bestPoint = default(Point2D);
            for (var i = 0; i < n; i++)
            {
                var a0 = poly[(i - 1 + n) % n];
                var a1 = poly[i];
                var b0 = poly[(i + 1) % n];
                var b1 = poly[(i + 2) % n];
                if (!Intersect(a0, a1, b1, b0, out var x))
                {
                    continue;
                }

                // The corner must lie ahead of a1 along edge a0->a1 and ahead of b0 along b1->b0.
                var d1 = a1 - a0;
                var d2 = b0 - b1;
                if (Dot(x - a1, d1) < -1e-9 || Dot(x - b0, d2) < -1e-9)
                {
                    continue;
                }

                if (x.X < boxMin.X || x.Y < boxMin.Y || x.X > boxMax.X || x.Y > boxMax.Y)
                {
                    continue;
                }

                var area = Math.Abs(Point2D.Cross(a1, x, b0)) * 0.5;
                if (area < bestArea)
                {
                    bestArea = area;
                    best = i;
                    bestPoint = x;
                }
            }

            if (best < 0)
            {
                throw new InvalidOperationException("cannot simplify the hull inside its box");
            }

            var j = (best + 1) % n;
            poly[best] = bestPoint;
            poly.RemoveAt(j);
            DropNearlyStraight(poly);
        }

        return poly;
    }

    public static bool IsConvexCcw(IReadOnlyList<Point2D> poly)
    {
        var n = poly.Count;
        if (n < 3)
        {
            return false;
        }

        for (var i = 0; i < n; i++)
        {
            if (Point2D.Cross(poly[i], poly[(i + 1) % n], poly[(i + 2) % n]) <= 0)
            {
                return false;
            }
        }

        return true;
    }

    private static void DropNearlyStraight(List<Point2D> poly)
    {
        // Only truly straight or repeated corners go: dropping anything else would cut a
        // sliver off the shape, and the edge removal above handles those safely.
        for (var i = 0; i < poly.Count && poly.Count > 3;)
        {
            var n = poly.Count;
            var a = poly[(i - 1 + n) % n];
            var b = poly[i];
            var c = poly[(i + 1) % n];
            if (Dist(a, b) < 1e-6 || Point2D.Cross(a, b, c) / Math.Max(1e-9, Dist(a, c)) < 1e-6)
            {
                poly.RemoveAt(i);
                i = 0;
            }
            else
            {
                i++;
            }
        }
    }

    private static double Dot(Point2D a, Point2D b) => (a.X * b.X) + (a.Y * b.Y);

    private static double Dist(Point2D a, Point2D b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    /// <summary>Intersection of the lines through (p0, p1) and (q0, q1).</summary>
    private static bool Intersect(Point2D p0, Point2D p1, Point2D q0, Point2D q1, out Point2D x)
    {
        var r = p1 - p0;
        var s = q1 - q0;
        var denom = (r.X * s.Y) - (r.Y * s.X);
        if (Math.Abs(denom) < 1e-12)
        {
            x = default;
            return false;
        }

        var t = (((q0.X - p0.X) * s.Y) - ((q0.Y - p0.Y) * s.X)) / denom;
        x = p0 + (r * t);
        return true;
    }
}
