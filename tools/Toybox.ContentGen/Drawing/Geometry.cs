using System;
using System.Collections.Generic;

namespace Toybox.ContentGen.Drawing;

internal readonly record struct P(double X, double Y)
{
    public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
    public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);
    public static P operator *(P a, double s) => new(a.X * s, a.Y * s);

    public static double Cross(P o, P a, P b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}

/// <summary>Convex outlines for physics shapes: the hull of a glyph, cut down to a few points
/// without ever cutting into the glyph.</summary>
internal static class Geometry
{
    /// <summary>Counter-clockwise convex hull (y up), no collinear points (monotone chain).</summary>
    public static List<P> Hull(IReadOnlyList<P> input)
    {
        var pts = new List<P>(input);
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (pts.Count < 3)
        {
            return pts;
        }

        var hull = new P[pts.Count * 2];
        var k = 0;
        for (var i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && P.Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        for (int i = pts.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && P.Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        var result = new List<P>(k - 1);
        for (var i = 0; i < k - 1; i++)
        {
            result.Add(hull[i]);
        }

        return result;
    }

    /// <summary>Points of a circle around every point: the hull of the result encloses the
    /// shape grown by <paramref name="radius"/> (an outline stroke around it).</summary>
    public static List<P> Grow(IReadOnlyList<P> pts, double radius, int steps = 16)
    {
        var result = new List<P>(pts.Count * steps);
        foreach (var p in pts)
        {
            for (var i = 0; i < steps; i++)
            {
                var a = i * Math.PI * 2 / steps;
                // Circumscribed polygon of the circle, so the hull truly encloses the disc.
                var r = radius / Math.Cos(Math.PI / steps);
                result.Add(new P(p.X + (r * Math.Cos(a)), p.Y + (r * Math.Sin(a))));
            }
        }

        return result;
    }

    /// <summary>Cuts a convex CCW polygon down to at most <paramref name="maxPoints"/> vertices
    /// while keeping it convex and enclosing the original: each round removes the edge whose
    /// neighbours, extended to meet, add the least area, and never lets the new corner leave
    /// the allowed box.</summary>
    public static List<P> SimplifyEnclosing(List<P> hull, int maxPoints, P boxMin, P boxMax)
    {
        var poly = new List<P>(hull);
        DropNearlyStraight(poly);
        while (poly.Count > maxPoints)
        {
            var n = poly.Count;
            var best = -1;
            var bestArea = double.MaxValue;
            var bestPoint = default(P);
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

                var area = Math.Abs(P.Cross(a1, x, b0)) * 0.5;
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

    public static bool IsConvexCcw(IReadOnlyList<P> poly)
    {
        var n = poly.Count;
        if (n < 3)
        {
            return false;
        }

        for (var i = 0; i < n; i++)
        {
            if (P.Cross(poly[i], poly[(i + 1) % n], poly[(i + 2) % n]) <= 0)
            {
                return false;
            }
        }

        return true;
    }

    public static List<P> Circle(P centre, double radius, int points)
    {
        var result = new List<P>(points);
        for (var i = 0; i < points; i++)
        {
            var a = i * Math.PI * 2 / points;
            result.Add(new P(centre.X + (radius * Math.Cos(a)), centre.Y + (radius * Math.Sin(a))));
        }

        return result;
    }

    private static void DropNearlyStraight(List<P> poly)
    {
        // Only truly straight or repeated corners go: dropping anything else would cut a
        // sliver off the shape, and the edge removal above handles those safely.
        for (var i = 0; i < poly.Count && poly.Count > 3;)
        {
            var n = poly.Count;
            var a = poly[(i - 1 + n) % n];
            var b = poly[i];
            var c = poly[(i + 1) % n];
            if (Dist(a, b) < 1e-6 || P.Cross(a, b, c) / Math.Max(1e-9, Dist(a, c)) < 1e-6)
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

    private static double Dot(P a, P b) => (a.X * b.X) + (a.Y * b.Y);

    private static double Dist(P a, P b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    /// <summary>Intersection of the lines through (p0, p1) and (q0, q1).</summary>
    private static bool Intersect(P p0, P p1, P q0, P q1, out P x)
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
