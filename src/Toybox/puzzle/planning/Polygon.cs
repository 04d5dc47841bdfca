/*
 * Plane geometry that the cut planning rests on, worked out in doubles on points, boxes, lines and
 * closed polygons given as vertex arrays. The last vertex joins back to the first, so the loops
 * take the next index modulo the length. A line is a unit normal and an offset, and its signed
 * distance decides which side a point is on; clipping and chords are built on that sign.
 * CutPlanner projects ink onto a normal, sets the offset, clips a part into two sides and rates
 * them by area and narrowest width. Several results, narrowest width among them, hold just for
 * convex input, which PlanPicture checks with IsConvex before any cut.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Puzzle.Planning;

/// <summary>A point in double precision: planning in doubles keeps the choices stable across machines.</summary>
internal readonly record struct P(double X, double Y)
{
    public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);

    public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);

    public static P operator *(P a, double k) => new(a.X * k, a.Y * k);

    public double Dot(P o) => (X * o.X) + (Y * o.Y);

    public static P From(Vec2 v) => new(v.x, v.y);
}

/// <summary>An axis-aligned box.</summary>
internal readonly record struct Box(double MinX, double MinY, double MaxX, double MaxY)
{
    public double Width => MaxX - MinX;

    public double Height => MaxY - MinY;

    public Box Offset(double dx, double dy) => new(MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);

    public Box Grow(double d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);

    /// <summary>
    /// Strict comparisons: boxes that merely share an edge do not overlap, whereas Inside accepts
    /// touching edges.
    /// </summary>
    public bool Overlaps(Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;

    public bool Inside(Box o) => MinX >= o.MinX && MaxX <= o.MaxX && MinY >= o.MinY && MaxY <= o.MaxY;
}

/// <summary>A straight line: the points p with n·p = c, n a unit normal. "Below" is n·p &lt; c.</summary>
internal readonly record struct Line(P Normal, double C)
{
    /// <summary>
    /// The angle is that of the normal, not of the line: 0 degrees gives the upright line x = c.
    /// Adding 180 degrees turns the normal round and so swaps below and above.
    /// </summary>
    public static Line AtAngle(double degrees, double c)
    {
        var r = degrees * Math.PI / 180.0;
        return new Line(new P(Math.Cos(r), Math.Sin(r)), c);
    }

    public P Direction => new(-Normal.Y, Normal.X);

    /// <summary>
    /// This is a true distance just because the normal has length 1; it is negative below the line.
    /// </summary>
    public double Side(P p) => Normal.Dot(p) - C;
}

/// <summary>Convex polygon helpers.</summary>
internal static class Polygon
{
    public static P[] From(Vec2[] points)
    {
        var r = new P[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            r[i] = P.From(points[i]);
        }

        return r;
    }

    /// <summary>The part of <paramref name="poly"/> below (or above) the line.</summary>
    public static P[] Clip(P[] poly, Line line, bool below)
    {
        var result = new List<P>(poly.Length + 2);
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // The sign is flipped for the lower side so that the kept side is at or above zero
            // either way. A vertex exactly on the line is kept by both sides.
            var sa = below ? -line.Side(a) : line.Side(a);
            var sb = below ? -line.Side(b) : line.Side(b);
            if (sa >= 0)
            {
                result.Add(a);
            }

            if ((sa >= 0) != (sb >= 0))
            {
                // One distance is negative and the other is not, so the divisor cannot be zero:
                // distances 1 and -3 give t = 0.25. A vertex on the line can come out twice,
                // leaving a zero-length edge.
                var t = sa / (sa - sb);
                result.Add(a + ((b - a) * t));
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Shoelace sum: positive for anticlockwise vertices with y upwards, negative for clockwise
    /// ones such as RectPolygon's.
    /// </summary>
    public static double SignedArea(P[] poly)
    {
        var s = 0.0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            s += (a.X * b.Y) - (b.X * a.Y);
        }

        return s / 2;
    }

    public static double Area(P[] poly) => Math.Abs(SignedArea(poly));

    public static P Centroid(P[] poly)
    {
        double cx = 0, cy = 0, a = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            var cross = (p.X * q.Y) - (q.X * p.Y);
            a += cross;
            cx += (p.X + q.X) * cross;
            cy += (p.Y + q.Y) * cross;
        }

        // Here a is twice the signed area, hence the 3 * a below. With almost no area that
        // division would blow up, so the first vertex stands in.
        if (Math.Abs(a) < 1e-12)
        {
            return poly.Length > 0 ? poly[0] : new P(0, 0);
        }

        return new P(cx / (3 * a), cy / (3 * a));
    }

    /// <summary>The narrowest width of a convex polygon: the least, over its edges, of the farthest vertex from the edge's line.</summary>
    public static double MinWidth(P[] poly)
    {
        var best = double.MaxValue;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Length] - a;
            var len = Math.Sqrt(e.Dot(e));
            // Repeated vertices give an edge without a direction, and dividing by its length would
            // spoil the result.
            if (len < 1e-9)
            {
                continue;
            }

            var far = 0.0;
            foreach (var p in poly)
            {
                far = Math.Max(far, Math.Abs((e.X * (p.Y - a.Y)) - (e.Y * (p.X - a.X))) / len);
            }

            best = Math.Min(best, far);
        }

        // With no usable edge the width is 0, which fails CutPlanner's minimum.
        return best == double.MaxValue ? 0 : best;
    }

    public static Box Bounds(P[] poly)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var p in poly)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        return new Box(minX, minY, maxX, maxY);
    }

    /// <summary>True when every turn of the closed path goes the same way (collinear points allowed).</summary>
    public static bool IsConvex(P[] poly, double tolerance = 1e-6)
    {
        if (poly.Length < 3)
        {
            return false;
        }

        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var c = poly[(i + 2) % poly.Length];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            // The tolerance applies to a cross product, so it scales with both edge lengths and is
            // not a distance.
            if (Math.Abs(cross) <= tolerance)
            {
                continue;
            }

            var s = Math.Sign(cross);
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        // A path that never turns has no inside and is refused.
        return sign != 0;
    }

    /// <summary>True when <paramref name="p"/> lies inside the convex polygon or within <paramref name="tolerance"/> of it.</summary>
    public static bool Contains(P[] convex, P p, double tolerance)
    {
        // Multiplying by the winding's sign makes d positive inside for either vertex order.
        var orientation = Math.Sign(SignedArea(convex));
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var e = convex[(i + 1) % convex.Length] - a;
            var len = Math.Sqrt(e.Dot(e));
            if (len < 1e-12)
            {
                continue;
            }

            var d = orientation * ((e.X * (p.Y - a.Y)) - (e.Y * (p.X - a.X))) / len;
            if (d < -tolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Where the line runs through the convex polygon: the parameter range along its direction from the foot of the normal, or null.</summary>
    public static (double From, double To)? Chord(P[] convex, Line line)
    {
        var origin = line.Normal * line.C;
        var dir = line.Direction;
        double lo = double.MaxValue, hi = double.MinValue;
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Length];
            var sa = line.Side(a);
            var sb = line.Side(b);
            // Edges strictly to one side are skipped; those touching the line stay, so a chord
            // through a corner keeps its end.
            if ((sa >= 0) == (sb >= 0) && sa != 0 && sb != 0)
            {
                continue;
            }

            // An edge lying along the line gives its start here, and the following edge supplies
            // its other end.
            var t = sa == sb ? 0 : sa / (sa - sb);
            var x = a + ((b - a) * t);
            var u = (x - origin).Dot(dir);
            lo = Math.Min(lo, u);
            hi = Math.Max(hi, u);
        }

        // Touching at a single corner gives equal ends, and a miss leaves the starting extremes,
        // so both return null. For the unit square and x = 0.5 the range is 0 to 1.
        return lo < hi ? (lo, hi) : null;
    }
}
