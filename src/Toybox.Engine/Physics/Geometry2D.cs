/*
 * Answers containment, overlap and cast queries for WorldShape2D outlines on behalf of
 * PhysicsWorld2D. Contains, Overlap and Cast branch on the shape's Kind, walk its paths one by
 * one, and hand the arithmetic to small helpers built on cross and dot products. Shapes must be
 * fully built first, because bounds, path ranges and cached convexity are read as they stand;
 * WorldShape2D gets that convexity by calling IsConvex when it closes its paths. Nothing is stored
 * here, and shapes are only read.
 */
using System;

namespace Toybox.Engine;

/// <summary>
/// Exact tests between world outlines. Closed shapes include their boundary: touching counts as
/// overlapping, and a point on an edge is inside.
/// </summary>
internal static class Geometry2D
{
    /// <summary>
    /// Positive when b lies counterclockwise of a (y up), zero when they are parallel or either is
    /// zero; the side tests below rely on that sign.
    /// </summary>
    private static float Cross(Vec2 a, Vec2 b) => (a.x * b.y) - (a.y * b.x);

    /// <summary>Convex when every turn goes the same way and the outline winds around once.</summary>
    public static bool IsConvex(Vec2[] pts, int start, int n)
    {
        if (n < 3)
        {
            return false;
        }

        var sign = 0;
        var xFlips = 0;
        var lastDx = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = pts[start + i];
            var b = pts[start + ((i + 1) % n)];
            var c = pts[start + ((i + 2) % n)];
            var turn = Cross(b - a, c - b);
            // A zero turn comes from a straight run or a repeated point, and neither decides the
            // winding direction.
            if (turn != 0f)
            {
                var s = turn > 0f ? 1 : -1;
                if (sign == 0)
                {
                    sign = s;
                }
                else if (s != sign)
                {
                    return false;
                }
            }

            // A star-shaped outline turns the same way everywhere but reverses its x direction
            // more than twice.
            var dx = b.x - a.x;
            // Vertical edges leave lastDx alone, so a reversal is still seen across them.
            if (dx != 0f)
            {
                if (lastDx != 0f && (dx > 0f) != (lastDx > 0f))
                {
                    xFlips++;
                }

                lastDx = dx;
            }
        }

        // The flip from the last edge back to the first is counted by this closing check.
        var firstDx = 0f;
        // For the square (0,0), (1,0), (1,1), (0,1), dx runs 1, 0, -1, 0: one flip in the loop and
        // one here, giving 2. A pentagram gives 4 and is rejected.
        for (var i = 0; i < n && firstDx == 0f; i++)
        {
            firstDx = pts[start + ((i + 1) % n)].x - pts[start + i].x;
        }

        if (firstDx != 0f && lastDx != 0f && (firstDx > 0f) != (lastDx > 0f))
        {
            xFlips++;
        }

        return xFlips <= 2;
    }

    /// <summary>
    /// A zero cross product puts p on the infinite line, and the box limits it to the stretch
    /// between the ends. When a equals b, only that very point passes.
    /// </summary>
    public static bool OnSegment(Vec2 p, Vec2 a, Vec2 b) =>
        Cross(b - a, p - a) == 0f &&
        p.x >= MathF.Min(a.x, b.x) && p.x <= MathF.Max(a.x, b.x) &&
        p.y >= MathF.Min(a.y, b.y) && p.y <= MathF.Max(a.y, b.y);

    /// <summary>Point in a closed path (even-odd rule), boundary included.</summary>
    public static bool PointInPath(Vec2 p, Vec2[] pts, int start, int n)
    {
        if (n == 0)
        {
            return false;
        }

        var inside = false;
        // j trails i by one, so the first edge tested is the one closing the path.
        var j = start + n - 1;
        for (var i = start; i < start + n; i++)
        {
            var a = pts[i];
            var b = pts[j];
            // Checked before the parity count, which alone would accept some boundary points and
            // refuse others.
            if (OnSegment(p, a, b))
            {
                return true;
            }

            // Comparing strictly on both ends counts a vertex level with p consistently for its
            // two edges, and skips horizontal edges, which would divide by zero below.
            if ((a.y > p.y) != (b.y > p.y))
            {
                var x = a.x + ((p.y - a.y) / (b.y - a.y) * (b.x - a.x));
                if (p.x < x)
                {
                    inside = !inside;
                }
            }

            j = i;
        }

        return inside;
    }

    private static int Orientation(Vec2 a, Vec2 b, Vec2 c)
    {
        var v = Cross(b - a, c - a);
        return v > 0f ? 1 : v < 0f ? -1 : 0;
    }

    /// <summary>Closed segments ab and cd share a point.</summary>
    public static bool SegmentsIntersect(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        var o1 = Orientation(a, b, c);
        var o2 = Orientation(a, b, d);
        var o3 = Orientation(c, d, a);
        var o4 = Orientation(c, d, b);
        // The ends of each segment fall on different sides of the other's line, or one end lies on
        // it.
        if (o1 != o2 && o3 != o4)
        {
            return true;
        }

        // Reached by collinear or zero-length segments, where orientations cannot decide and an
        // end of one must lie on the other.
        return (o1 == 0 && OnSegment(c, a, b)) || (o2 == 0 && OnSegment(d, a, b)) ||
               (o3 == 0 && OnSegment(a, c, d)) || (o4 == 0 && OnSegment(b, c, d));
    }

    public static float SqrDistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        var len2 = Vec2.Dot(ab, ab);
        // Clamping keeps the nearest point on the segment: for p (3,1) and segment (0,0) to (2,0),
        // 6/4 becomes 1, q is (2,0) and the result is 2. A zero-length segment measures to a.
        var t = len2 > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var q = a + (ab * t);
        return (p - q).SqrMagnitude;
    }

    /// <summary>Whether the shape contains the point.</summary>
    public static bool Contains(WorldShape2D s, Vec2 p)
    {
        if (p.x < s.Min.x || p.x > s.Max.x || p.y < s.Min.y || p.y > s.Max.y)
        {
            return false;
        }

        switch (s.Kind)
        {
            case WorldShapeKind.Circle:
                return (p - s.Center).SqrMagnitude <= s.Radius * s.Radius;
            case WorldShapeKind.Polygons:
                // Paths add up: a path nested in another does not cut a hole.
                for (var k = 0; k < s.PathCount; k++)
                {
                    if (PointInPath(p, s.Points, s.PathStart(k), s.PathLength(k)))
                    {
                        return true;
                    }
                }

                return false;
            default:
                return false;
        }
    }

    /// <summary>Whether two shapes share at least one point.</summary>
    public static bool Overlap(WorldShape2D a, WorldShape2D b)
    {
        // Empty shapes need their own check because their bounds are left at the default, which
        // could still meet another box. Strict comparisons let touching boxes through.
        if (a.IsEmpty || b.IsEmpty || a.Max.x < b.Min.x || b.Max.x < a.Min.x || a.Max.y < b.Min.y || b.Max.y < a.Min.y)
        {
            return false;
        }

        if (a.Kind == WorldShapeKind.Circle)
        {
            if (b.Kind == WorldShapeKind.Circle)
            {
                var r = a.Radius + b.Radius;
                return (a.Center - b.Center).SqrMagnitude <= r * r;
            }

            return CircleOverlapsOutline(a.Center, a.Radius, b);
        }

        if (b.Kind == WorldShapeKind.Circle)
        {
            return CircleOverlapsOutline(b.Center, b.Radius, a);
        }

        for (var i = 0; i < a.PathCount; i++)
        {
            for (var j = 0; j < b.PathCount; j++)
            {
                if (PathsOverlap(a, i, b, j))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool PathsOverlap(WorldShape2D a, int pa, WorldShape2D b, int pb)
    {
        var pts = a.Points;
        var qts = b.Points;
        int sa = a.PathStart(pa), na = a.PathLength(pa), sb = b.PathStart(pb), nb = b.PathLength(pb);
        if (na == 0 || nb == 0)
        {
            return false;
        }

        var aClosed = a.Kind == WorldShapeKind.Polygons;
        var bClosed = b.Kind == WorldShapeKind.Polygons;
        // The separating axis test holds only for convex outlines. It runs both ways because the
        // separating normal may belong to either outline.
        if (aClosed && bClosed && a.IsPathConvex(pa) && b.IsPathConvex(pb))
        {
            return !HasSeparatingAxis(pts, sa, na, qts, sb, nb) && !HasSeparatingAxis(qts, sb, nb, pts, sa, na);
        }

        // General outlines: they meet when some edges cross or one holds a vertex of the other.
        var ea = aClosed ? na : na - 1;
        var eb = bClosed ? nb : nb - 1;
        // A chain of n points has n - 1 edges. For a single point the count is raised to 1 and the
        // modulo pairs the point with itself, so it is tested as a zero-length segment.
        for (var i = 0; i < Math.Max(ea, 1); i++)
        {
            var a0 = pts[sa + i];
            var a1 = pts[sa + ((i + 1) % na)];
            for (var j = 0; j < Math.Max(eb, 1); j++)
            {
                if (SegmentsIntersect(a0, a1, qts[sb + j], qts[sb + ((j + 1) % nb)]))
                {
                    return true;
                }
            }
        }

        // With no edges meeting, a path is wholly inside the other or wholly outside, so one
        // vertex settles it.
        return (bClosed && PointInPath(pts[sa], qts, sb, nb)) || (aClosed && PointInPath(qts[sb], pts, sa, na));
    }

    private static bool HasSeparatingAxis(Vec2[] p, int sp, int np, Vec2[] q, int sq, int nq)
    {
        for (var i = 0; i < np; i++)
        {
            var e = p[sp + ((i + 1) % np)] - p[sp + i];
            // The edge normal is not normalised, since both projections are scaled alike and only
            // compared with each other.
            var axis = new Vec2(-e.y, e.x);
            if (axis.x == 0f && axis.y == 0f)
            {
                continue;
            }

            Project(p, sp, np, axis, out var minP, out var maxP);
            Project(q, sq, nq, axis, out var minQ, out var maxQ);
            if (maxP < minQ || maxQ < minP)
            {
                return true;
            }
        }

        return false;
    }

    private static void Project(Vec2[] pts, int start, int n, Vec2 axis, out float min, out float max)
    {
        // Seeding from the first point requires n of at least 1; PathsOverlap returns earlier for
        // empty paths.
        min = max = Vec2.Dot(pts[start], axis);
        for (var i = 1; i < n; i++)
        {
            var d = Vec2.Dot(pts[start + i], axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static bool CircleOverlapsOutline(Vec2 c, float r, WorldShape2D s)
    {
        var r2 = r * r;
        var closed = s.Kind == WorldShapeKind.Polygons;
        for (var k = 0; k < s.PathCount; k++)
        {
            int start = s.PathStart(k), n = s.PathLength(k);
            if (n == 0)
            {
                continue;
            }

            // Catches a small circle deep inside a path, whose edges are all farther away than r.
            if (closed && PointInPath(c, s.Points, start, n))
            {
                return true;
            }

            var edges = closed ? n : n - 1;
            for (var i = 0; i < Math.Max(edges, 1); i++)
            {
                if (SqrDistanceToSegment(c, s.Points[start + i], s.Points[start + ((i + 1) % n)]) <= r2)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The smallest t in [0, tMax] at which origin + dir·t touches the shape (0 when the origin is
    /// inside), or a negative number when it never does.
    /// </summary>
    public static float Cast(WorldShape2D s, Vec2 origin, Vec2 dir, float tMax)
    {
        if (s.IsEmpty)
        {
            return -1f;
        }

        if (s.Kind == WorldShapeKind.Circle)
        {
            return CastCircle(s.Center, s.Radius, origin, dir, tMax);
        }

        var closed = s.Kind == WorldShapeKind.Polygons;
        var best = float.PositiveInfinity;
        for (var k = 0; k < s.PathCount; k++)
        {
            int start = s.PathStart(k), n = s.PathLength(k);
            if (n == 0)
            {
                continue;
            }

            if (closed && PointInPath(origin, s.Points, start, n))
            {
                // No other path can give a smaller t, so the search ends here.
                return 0f;
            }

            var edges = closed ? n : n - 1;
            for (var i = 0; i < Math.Max(edges, 1); i++)
            {
                var t = CastSegment(s.Points[start + i], s.Points[start + ((i + 1) % n)], origin, dir, tMax);
                if (t >= 0f && t < best)
                {
                    best = t;
                }
            }
        }

        return float.IsPositiveInfinity(best) ? -1f : best;
    }

    private static float CastSegment(Vec2 p, Vec2 q, Vec2 o, Vec2 d, float tMax)
    {
        var e = q - p;
        var w = p - o;
        var denom = Cross(d, e);
        // Solves o + d·t = p + e·u. From (0,0) along (1,0) to the edge (3,-1)–(3,1), denom is 2, t
        // is 3 and u is 0.5.
        if (denom != 0f)
        {
            var t = Cross(w, e) / denom;
            var u = Cross(w, d) / denom;
            return t >= 0f && t <= tMax && u >= 0f && u <= 1f ? t : -1f;
        }

        // Parallel and off the cast's line, so they never meet. Zero-length edges also come here,
        // as their denom is 0.
        if (Cross(w, d) != 0f)
        {
            return -1f;
        }

        // Collinear: the cast enters where the edge's nearer end lies along it.
        var dd = Vec2.Dot(d, d);
        // Needs a nonzero d; Linecast and Raycast turn zero-length casts into point queries
        // beforehand.
        var t0 = Vec2.Dot(w, d) / dd;
        var t1 = Vec2.Dot(q - o, d) / dd;
        var lo = MathF.Min(t0, t1);
        var hi = MathF.Max(t0, t1);
        if (hi < 0f || lo > tMax)
        {
            return -1f;
        }

        // A negative lo means the origin already lies on the edge, so the hit is at 0.
        return MathF.Max(lo, 0f);
    }

    private static float CastCircle(Vec2 c, float r, Vec2 o, Vec2 d, float tMax)
    {
        var f = o - c;
        var cc = Vec2.Dot(f, f) - (r * r);
        if (cc <= 0f)
        {
            return 0f;
        }

        var a = Vec2.Dot(d, d);
        var b = 2f * Vec2.Dot(f, d);
        var disc = (b * b) - (4f * a * cc);
        // A negative discriminant means the line misses the circle; a zero direction would divide
        // by zero below.
        if (disc < 0f || a == 0f)
        {
            return -1f;
        }

        // The smaller root is the entry point. For centre (5,0), radius 2 and a cast from (0,0)
        // along (1,0), disc is 16 and t is (10 - 4) / 2 = 3. A negative t puts the circle behind
        // the origin.
        var t = (-b - MathF.Sqrt(disc)) / (2f * a);
        return t >= 0f && t <= tMax ? t : -1f;
    }
}
