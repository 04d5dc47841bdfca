/*
 * Turns a drawing callback and a SpritePlan into a PNG, a JSON description and a record in the
 * content context. The caller sets up the plan, adds any physics outlines to Shapes, then calls
 * Write, which renders the picture, saves both outputs and registers the sprite. Two coordinate
 * systems meet here: pixels run down from the top left, while outlines are in world units, y up,
 * with the origin at the pivot. ToLocal converts one way and Write converts back for the record.
 */
using System;
using System.Collections.Generic;
using System.Text;
using SkiaSharp;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Drawing;

/// <summary>What a sprite is: its size, scale, pivot and collision outlines.</summary>
internal sealed class SpritePlan
{
    public SpritePlan(string group, string name, int width, int height)
    {
        Group = group;
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Becomes the folder under sprites/, so group and name together must be unique or one sprite's
    /// output replaces another's.
    /// </summary>
    public string Group { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Divides each pixel distance, so it must not be zero. At 100, a picture 200 pixels wide is 2
    /// units wide.
    /// </summary>
    public double PixelsPerUnit { get; init; } = 100;

    /// <summary>Pivot as a share of width and height, from the bottom-left corner.</summary>
    public double PivotX { get; init; } = 0.5;

    /// <summary>
    /// Measured upwards, unlike pixel rows: 0 puts the origin on the bottom edge and 1 on the top
    /// edge.
    /// </summary>
    public double PivotY { get; init; } = 0.5;

    /// <summary>Drop a soft shadow under everything drawn.</summary>
    public bool Shadow { get; init; } = true;

    /// <summary>White pictures meant for tinting: shown on a dark tile in the contact sheet.</summary>
    public bool LightOnDark { get; init; }

    /// <summary>Physics outlines in sprite-local world units (origin at the pivot, y up).</summary>
    public List<List<P>> Shapes { get; } = [];

    /// <summary>Pixel (top-left origin, y down) to sprite-local world units.</summary>
    public P ToLocal(double px, double py) => new(
        (px - (PivotX * Width)) / PixelsPerUnit,
        (Height - py - (PivotY * Height)) / PixelsPerUnit);

    /// <summary>
    /// Bottom-left corner of the picture in local units. With the default pivot and scale, a 200 by
    /// 100 picture runs from (-1, -0.5) to (1, 0.5).
    /// </summary>
    public P LocalMin => new(-PivotX * Width / PixelsPerUnit, -PivotY * Height / PixelsPerUnit);

    public P LocalMax => new((1 - PivotX) * Width / PixelsPerUnit, (1 - PivotY) * Height / PixelsPerUnit);
}

internal static class SpriteWriter
{
    public static byte[] Render(int width, int height, bool shadow, float shadowOffset, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        if (shadow)
        {
            // The filter acts on the finished layer, so the shadow is cast by the whole
            // silhouette; set on single parts, it would darken the parts beneath them.
            using var filter = SKImageFilter.CreateDropShadow(0, shadowOffset, shadowOffset * 0.7f, shadowOffset * 0.7f, Palette.Shadow);
            using var layer = new SKPaint { ImageFilter = filter };
            canvas.SaveLayer(layer);
            draw(canvas);
            // This composites the layer and its shadow. The callback must match each Save with a
            // Restore, or this call would close the callback's level and leave the layer open.
            canvas.Restore();
        }
        else
        {
            draw(canvas);
        }

        canvas.Flush();
        return Encode(surface);
    }

    public static byte[] Encode(SKSurface surface)
    {
        // The pixmap looks directly into the surface's memory, so the surface must stay alive
        // until encoding is done.
        using var pixmap = surface.PeekPixels();
        // Trying all the row filters at level 9 costs time for a smaller file; PNG stays lossless
        // either way.
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed");
        // Copies the bytes into managed memory, because data is released on return.
        return data.ToArray();
    }

    public static void Write(ContentContext context, SpritePlan plan, Action<SKCanvas> draw)
    {
        // The shadow grows with the shorter side but is at least 3 pixels: 512 by 256 gives about
        // 4.3, and anything under 180 gives 3.
        var shadowOffset = Math.Max(3f, Math.Min(plan.Width, plan.Height) / 60f);
        var png = Render(plan.Width, plan.Height, plan.Shadow, shadowOffset, draw);
        var dir = $"sprites/{plan.Group}/";
        context.WriteBytes(dir + plan.Name + ".png", png);
        // Metadata throws on a bad outline, so a sprite reaches context.Sprites only after all its
        // shapes have passed.
        context.WriteText(dir + plan.Name + ".sprite.json", Metadata(plan));
        var shapesPx = new List<SKPoint[]>();
        foreach (var shape in plan.Shapes)
        {
            var pts = new SKPoint[shape.Count];
            for (var i = 0; i < shape.Count; i++)
            {
                // The inverse of ToLocal. In a 200 by 100 picture with default pivot and scale,
                // local (0.5, 0.25) returns to pixel (150, 25).
                pts[i] = new SKPoint(
                    (float)((shape[i].X * plan.PixelsPerUnit) + (plan.PivotX * plan.Width)),
                    (float)(plan.Height - ((shape[i].Y * plan.PixelsPerUnit) + (plan.PivotY * plan.Height))));
            }

            shapesPx.Add(pts);
        }

        context.Sprites.Add(new SpriteRecord(plan.Group, plan.Name, plan.Width, plan.Height, png, plan.LightOnDark, shapesPx));
    }

    /// <summary>
    /// Builds the JSON by hand with a fixed key order and \n line ends, so the layout does not
    /// depend on the platform.
    /// </summary>
    private static string Metadata(SpritePlan plan)
    {
        var min = plan.LocalMin;
        var max = plan.LocalMax;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(Fmt.Str(plan.Name)).Append(",\n");
        sb.Append("  \"texture\": ").Append(Fmt.Str(plan.Name + ".png")).Append(",\n");
        sb.Append("  \"width\": ").Append(Fmt.Num(plan.Width)).Append(",\n");
        sb.Append("  \"height\": ").Append(Fmt.Num(plan.Height)).Append(",\n");
        sb.Append("  \"pixelsPerUnit\": ").Append(Fmt.Num(plan.PixelsPerUnit)).Append(",\n");
        sb.Append("  \"pivot\": [").Append(Fmt.Num(plan.PivotX)).Append(", ").Append(Fmt.Num(plan.PivotY)).Append("],\n");
        sb.Append("  \"physicsShapes\": [");
        for (var s = 0; s < plan.Shapes.Count; s++)
        {
            var shape = plan.Shapes[s];
            // The check sees the corners as planned, before the clamp below moves any of them.
            if (!Geometry.IsConvexCcw(shape))
            {
                throw new InvalidOperationException($"{plan.Name}: physics shape {s} is not convex and counter-clockwise");
            }

            sb.Append(s == 0 ? "\n    [" : ",\n    [");
            for (var i = 0; i < shape.Count; i++)
            {
                // Clamp into the picture: rounding must never push a corner outside it.
                var x = Math.Clamp(shape[i].X, min.X, max.X);
                var y = Math.Clamp(shape[i].Y, min.Y, max.Y);
                sb.Append(i == 0 ? "[" : ", [").Append(Fmt.Num(x)).Append(", ").Append(Fmt.Num(y)).Append(']');
            }

            sb.Append(']');
        }

        // With no shapes the list closes on its own line as []; otherwise the bracket goes below
        // the last shape.
        sb.Append(plan.Shapes.Count > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
