using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.ContentGen.Drawing;

internal readonly record struct P(double X, double Y)
{
    public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
    public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);
    public static P operator *(P a, double s) => new(a.X * s, a.Y * s);

    public static double Cross(P o, P a, P b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}

/// <summary>Convex outlines for physics shapes, planned by the engine's <see cref="ConvexOutline"/>
/// so that the game shapes an author's picture exactly as the shipped ones are shaped.</summary>
internal static class Geometry
{
    /// <summary>Counter-clockwise convex hull (y up), no collinear points.</summary>
    public static List<P> Hull(IReadOnlyList<P> input) => From(ConvexOutline.Hull(To(input)));

    /// <summary>Points of a circle around every point: the hull of the result encloses the
    /// shape grown by <paramref name="radius"/> (an outline stroke around it).</summary>
    public static List<P> Grow(IReadOnlyList<P> pts, double radius, int steps = 16) => From(ConvexOutline.Grow(To(pts), radius, steps));

    /// <summary>Cuts a convex CCW polygon down to at most <paramref name="maxPoints"/> vertices
    /// while keeping it convex, enclosing the original and inside the box.</summary>
    public static List<P> SimplifyEnclosing(List<P> hull, int maxPoints, P boxMin, P boxMax) =>
        From(ConvexOutline.SimplifyEnclosing(To(hull), maxPoints, new Point2D(boxMin.X, boxMin.Y), new Point2D(boxMax.X, boxMax.Y)));

    public static bool IsConvexCcw(IReadOnlyList<P> poly) => ConvexOutline.IsConvexCcw(To(poly));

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

    private static List<Point2D> To(IReadOnlyList<P> pts)
    {
        var r = new List<Point2D>(pts.Count);
        foreach (var p in pts)
        {
            r.Add(new Point2D(p.X, p.Y));
        }

        return r;
    }

    private static List<P> From(List<Point2D> pts)
    {
        var r = new List<P>(pts.Count);
        foreach (var p in pts)
        {
            r.Add(new P(p.X, p.Y));
        }

        return r;
    }
}
