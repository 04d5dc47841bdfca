/*
 * Builds scenery from simple paths and paints it through Ink, so it shares the outline and shading
 * of the other art. Union, Cloud and Hills return a path that the caller must dispose; the other
 * methods paint straight onto the canvas and dispose their own paths. Coordinates have y pointing
 * down, and sizes are multiples of one width, radius or size argument, so a picture scales as a
 * whole, with the outline width passed separately. Within a picture, parts are painted from back
 * to front.
 */
using System;
using SkiaSharp;

namespace Toybox.ContentGen.Drawing;

/// <summary>Reusable pictures of the art kit (clouds, trees, flowers, faces) shared by steps.</summary>
internal static class Shapes
{
    /// <summary>
    /// Merges overlapping parts into one path, so that a stroke follows the outer edge and does not
    /// cross the inside. It takes ownership of the inputs and disposes each one, so pass fresh
    /// paths and dispose only the result. With no inputs the result is an empty path.
    /// </summary>
    public static SKPath Union(params SKPath[] paths)
    {
        var result = new SKPath();
        foreach (var p in paths)
        {
            using var next = result.Op(p, SKPathOp.Union);
            result.Dispose();
            // The copy is needed because next is disposed at the end of each turn of the loop.
            result = new SKPath(next);
            p.Dispose();
        }

        return result;
    }

    /// <summary>A puffy cloud of overlapping circles on a flat bottom.</summary>
    public static SKPath Cloud(float cx, float cy, float w)
    {
        // The height follows from the width, and the base alone spans all of w. For w = 200, h is
        // 84, and the cloud reaches about 62 above cy and 32 below it.
        var h = w * 0.42f;
        return Union(
            Ink.RoundRect(cx - (w * 0.5f), cy - (h * 0.15f), w, h * 0.5f, h * 0.25f),
            Ink.Circle(cx - (w * 0.26f), cy, h * 0.36f),
            Ink.Circle(cx - (w * 0.02f), cy - (h * 0.22f), h * 0.52f),
            Ink.Circle(cx + (w * 0.24f), cy - (h * 0.02f), h * 0.4f));
    }

    public static void DrawCloud(SKCanvas canvas, float cx, float cy, float w, float outline)
    {
        using var cloud = Cloud(cx, cy, w);
        Ink.Shape(canvas, cloud, Palette.White, outline);
    }

    /// <summary>A smooth closed band along the top of a hill line, down to the bottom edge.</summary>
    public static SKPath Hills(float width, float bottom, params (float X, float Y)[] tops)
    {
        // The band starts and ends 40 beyond the sides and the bottom, which keeps its closing
        // edges and their outline out of view. At least one top is required, and tops should run
        // from left to right.
        var path = new SKPath();
        path.MoveTo(-40, bottom + 40);
        path.LineTo(-40, tops[0].Y);
        var prev = new SKPoint(-40, tops[0].Y);
        foreach (var (x, y) in tops)
        {
            // Both control points sit at the middle x, one at each height, so the curve is level
            // at every top and joins without a kink. From (0, 300) to (200, 240) it passes through
            // (100, 270).
            var mid = (prev.X + x) / 2;
            path.CubicTo(mid, prev.Y, mid, y, x, y);
            prev = new SKPoint(x, y);
        }

        var endY = prev.Y;
        // All the heights are equal here, so this last piece runs level from the final top to
        // beyond the right edge.
        path.CubicTo((prev.X + width + 40) / 2, endY, (prev.X + width + 40) / 2, endY, width + 40, endY);
        path.LineTo(width + 40, bottom + 40);
        path.Close();
        return path;
    }

    public static void Tree(SKCanvas canvas, float x, float groundY, float size, float outline)
    {
        // The trunk sinks 0.05 of size below groundY, so the tree does not seem to float. Size is
        // not the full height: the crown reaches 1.31 times as high, 131 for a size of 100.
        using var trunk = Ink.RoundRect(x - (size * 0.09f), groundY - (size * 0.55f), size * 0.18f, size * 0.6f, size * 0.06f);
        Ink.Shape(canvas, trunk, Palette.Brown, outline);
        using var crown = Union(
            Ink.Circle(x, groundY - (size * 0.95f), size * 0.36f),
            Ink.Circle(x - (size * 0.26f), groundY - (size * 0.72f), size * 0.27f),
            Ink.Circle(x + (size * 0.26f), groundY - (size * 0.72f), size * 0.27f));
        Ink.Shape(canvas, crown, Palette.Green, outline);
        Ink.Dot(canvas, x - (size * 0.12f), groundY - (size * 0.98f), size * 0.05f, Palette.Red);
        Ink.Dot(canvas, x + (size * 0.18f), groundY - (size * 0.78f), size * 0.05f, Palette.Red);
        Ink.Dot(canvas, x - (size * 0.24f), groundY - (size * 0.66f), size * 0.05f, Palette.Red);
    }

    public static void Flower(SKCanvas canvas, float x, float y, float r, SKColor petals, float outline)
    {
        // The stem starts at the flower's centre and is painted first, so the petals cover its
        // upper end. For r = 20 it ends 52 below y, and the petals reach 23 out from the centre.
        using var stem = new SKPath();
        stem.MoveTo(x, y);
        stem.LineTo(x, y + (r * 2.6f));
        Ink.Tube(canvas, stem, Palette.HillNear, r * 0.35f, outline * 0.6f);
        using var petal = Union(
            Ink.Circle(x, y - (r * 0.6f), r * 0.55f),
            Ink.Circle(x + (r * 0.6f), y, r * 0.55f),
            Ink.Circle(x, y + (r * 0.6f), r * 0.55f),
            Ink.Circle(x - (r * 0.6f), y, r * 0.55f));
        Ink.Shape(canvas, petal, petals, outline, false);
        // The four petals leave a small gap in the middle, which this disc covers.
        using var centre = Ink.Circle(x, y, r * 0.42f);
        Ink.Shape(canvas, centre, Palette.Yellow, outline * 0.6f, false);
    }

    /// <summary>A smiling sun with rounded rays.</summary>
    public static void Sun(SKCanvas canvas, float cx, float cy, float r, float outline)
    {
        for (var i = 0; i < 10; i++)
        {
            // Rays are 0.628 radians apart and 0.4 wide at the base, which leaves gaps between
            // them; the 0.15 turns the whole ring slightly.
            var a = (i * MathF.PI * 2 / 10) + 0.15f;
            var tip = new SKPoint(cx + (MathF.Cos(a) * r * 1.55f), cy + (MathF.Sin(a) * r * 1.55f));
            var l = new SKPoint(cx + (MathF.Cos(a - 0.2f) * r * 1.05f), cy + (MathF.Sin(a - 0.2f) * r * 1.05f));
            var rr = new SKPoint(cx + (MathF.Cos(a + 0.2f) * r * 1.05f), cy + (MathF.Sin(a + 0.2f) * r * 1.05f));
            using var ray = Ink.RoundedPolygon([tip, rr, l], 0.3f);
            Ink.Shape(canvas, ray, Palette.Orange, outline, false);
        }

        // Painted after the rays, so the disc's outline lies over their inner ends.
        using var disc = Ink.Circle(cx, cy, r);
        Ink.Shape(canvas, disc, Palette.Sun, outline);
        Face(canvas, cx, cy + (r * 0.05f), r);
    }

    /// <summary>Two glinting eyes, pink cheeks and a smile, scaled to a head of radius r.</summary>
    public static void Face(SKCanvas canvas, float cx, float cy, float r)
    {
        Ink.Eye(canvas, cx - (r * 0.34f), cy - (r * 0.12f), r * 0.14f);
        Ink.Eye(canvas, cx + (r * 0.34f), cy - (r * 0.12f), r * 0.14f);
        Ink.Dot(canvas, cx - (r * 0.56f), cy + (r * 0.2f), r * 0.13f, Palette.Cheek.WithAlpha(200));
        Ink.Dot(canvas, cx + (r * 0.56f), cy + (r * 0.2f), r * 0.13f, Palette.Cheek.WithAlpha(200));
        // The mouth is half of r wide and dips 0.16 of r at its middle: 50 and 16 for r = 100.
        Ink.Smile(canvas, cx, cy + (r * 0.2f), r * 0.5f, r * 0.16f, r * 0.09f);
    }
}
