using System;
using SkiaSharp;

namespace Toybox.ContentGen.Drawing;

/// <summary>The house style: a thick rounded dark outline, a flat fill with a darker band along
/// the bottom and a soft light line along the top. Every picture draws its parts through this.</summary>
internal static class Ink
{
    public static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float outline, bool shade = true)
    {
        using (var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = outline * 2,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            Color = Palette.Outline,
        })
        {
            if (outline > 0)
            {
                canvas.DrawPath(path, stroke);
            }
        }

        Fill(canvas, path, fill, outline, shade);
    }

    /// <summary>The fill and its shading without the outline (for parts whose outline is drawn
    /// once around a group).</summary>
    public static void Fill(SKCanvas canvas, SKPath path, SKColor fill, float outline, bool shade = true)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill };
        if (!shade)
        {
            canvas.DrawPath(path, paint);
            return;
        }

        var bounds = path.Bounds;
        var size = Math.Max(6f, Math.Min(bounds.Width, bounds.Height));
        var band = Math.Clamp(size * 0.07f, 3f, Math.Max(3f, outline * 1.1f));

        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        // Darker base, then the fill shifted up: a darker band remains along the bottom edges.
        paint.Color = Palette.Darker(fill, 0.16f);
        canvas.DrawPath(path, paint);
        using (var shifted = new SKPath(path))
        {
            shifted.Transform(SKMatrix.CreateTranslation(0, -band));
            paint.Color = fill;
            canvas.DrawPath(shifted, paint);
        }

        // A light crescent just inside the upper edges: the shape minus itself moved down.
        using (var inner = new SKPath(path))
        {
            inner.Transform(SKMatrix.CreateTranslation(band * 0.3f, band * 0.9f));
            using var crescent = path.Op(inner, SKPathOp.Difference);
            if (crescent != null)
            {
                canvas.ClipRect(new SKRect(bounds.Left - 10, bounds.Top - 10, bounds.Right + 10, bounds.Top + (bounds.Height * 0.6f)));
                using var shine = new SKPaint
                {
                    IsAntialias = true,
                    Style = SKPaintStyle.Fill,
                    Color = Palette.Lighter(fill, 0.6f).WithAlpha(190),
                    MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, band * 0.15f),
                };
                canvas.DrawPath(crescent, shine);
            }
        }

        canvas.Restore();
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor colour, float width)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            Color = colour,
        };
        canvas.DrawPath(path, paint);
    }

    /// <summary>A line drawn as an outlined tube: dark border, coloured core.</summary>
    public static void Tube(SKCanvas canvas, SKPath path, SKColor colour, float width, float outline)
    {
        Stroke(canvas, path, Palette.Outline, width + (outline * 2));
        Stroke(canvas, path, colour, width);
    }

    public static void Dot(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = colour };
        canvas.DrawCircle(x, y, r, paint);
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>A star with rounded points.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2, float rounding = 0.18f)
    {
        var corners = new SKPoint[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation + (i * MathF.PI / points);
            corners[i] = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        return RoundedPolygon(corners, rounding);
    }

    /// <summary>A polygon whose corners are replaced by quadratic curves (the share of each edge
    /// given by <paramref name="rounding"/>), for the soft, toy-like corners of the style.</summary>
    public static SKPath RoundedPolygon(SKPoint[] corners, float rounding)
    {
        var n = corners.Length;
        var path = new SKPath();
        for (var i = 0; i < n; i++)
        {
            var prev = corners[(i - 1 + n) % n];
            var cur = corners[i];
            var next = corners[(i + 1) % n];
            var a = Lerp(cur, prev, rounding);
            var b = Lerp(cur, next, rounding);
            if (i == 0)
            {
                path.MoveTo(a);
            }
            else
            {
                path.LineTo(a);
            }

            path.QuadTo(cur, b);
        }

        path.Close();
        return path;
    }

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    /// <summary>Friendly eyes: dark ovals with two white glints.</summary>
    public static void Eye(SKCanvas canvas, float x, float y, float r)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.Outline };
        canvas.DrawOval(new SKRect(x - (r * 0.82f), y - r, x + (r * 0.82f), y + r), paint);
        paint.Color = SKColors.White;
        canvas.DrawCircle(x + (r * 0.25f), y - (r * 0.38f), r * 0.34f, paint);
        canvas.DrawCircle(x - (r * 0.28f), y + (r * 0.35f), r * 0.14f, paint);
    }

    /// <summary>A happy closed-mouth smile (an arc with round ends).</summary>
    public static void Smile(SKCanvas canvas, float x, float y, float w, float depth, float width)
    {
        using var path = new SKPath();
        path.MoveTo(x - (w / 2), y);
        path.QuadTo(x, y + (depth * 2), x + (w / 2), y);
        Stroke(canvas, path, Palette.Outline, width);
    }
}
