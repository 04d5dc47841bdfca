/*
 * Draws the particle textures on transparent canvases through the local Write, which gives them a
 * common sprite plan and hands the drawing callback to SpriteWriter. Solid shapes go through
 * ShadedWhite for a soft grey lower edge, while the dot, sparkle and ring set up their own paint.
 * Colours stay white or pale because a tint multiplies them, and a darker texture would muddy the
 * result.
 */
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>Particle textures: white or lightly shaded so that particle colours tint them.</summary>
internal sealed class EffectsStep : IContentStep
{
    public string Name => "fx";

    public void Run(ContentContext context)
    {
        Write(context, "fx_dot", 64, 64, c =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            // Solid white out to 55% of the radius, 16.5 of 30 pixels, then a fade that reaches
            // zero exactly at the circle's edge, so no rim shows.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30, [SKColors.White, SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(32, 32, 30, paint);
        });

        Write(context, "fx_star", 128, 128, c =>
        {
            using var star = Ink.Star(64, 68, 58, 27, 5, -System.MathF.PI / 2, 0.2f);
            ShadedWhite(c, star, 4);
        });

        Write(context, "fx_confetti", 32, 64, c =>
        {
            using var strip = Ink.RoundRect(4, 3, 24, 58, 6);
            ShadedWhite(c, strip, 3);
        });

        Write(context, "fx_sparkle", 128, 128, c =>
        {
            using (var glow = new SKPaint { IsAntialias = true })
            {
                // The glow starts at alpha 150 of 255 and is gone at 40 pixels; it is drawn first
                // so that the sharp star lies on top.
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 40, [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
                c.DrawCircle(64, 64, 40, glow);
            }

            using var sparkle = new SKPath();
            // The four tips lie 4 pixels inside the canvas. The control points sit only 6 pixels
            // from the centre lines, which pulls the sides inward and makes the points slender.
            sparkle.MoveTo(64, 4);
            sparkle.QuadTo(70, 58, 124, 64);
            sparkle.QuadTo(70, 70, 64, 124);
            sparkle.QuadTo(58, 70, 4, 64);
            sparkle.QuadTo(58, 58, 64, 4);
            sparkle.Close();
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(sparkle, paint);
        });

        Write(context, "fx_heart", 128, 128, c =>
        {
            using var heart = new SKPath();
            // Runs from the bottom tip up the left side and down the right. The halves mirror each
            // other around x = 64, so matching x values add up to 128, as 20 and 108 do; move both
            // together to keep the heart even.
            heart.MoveTo(64, 112);
            heart.CubicTo(20, 84, 6, 60, 10, 40);
            heart.CubicTo(14, 16, 48, 8, 64, 34);
            heart.CubicTo(80, 8, 114, 16, 118, 40);
            heart.CubicTo(122, 60, 108, 84, 64, 112);
            heart.Close();
            ShadedWhite(c, heart, 5);
        });

        // A crumb for bites: an irregular rounded lump (tinted to the snack's colour).
        Write(context, "fx_crumb", 64, 64, c =>
        {
            using var crumb = Ink.RoundedPolygon(
            [
                new SKPoint(14, 22), new SKPoint(34, 8), new SKPoint(54, 18), new SKPoint(58, 40), new SKPoint(40, 56), new SKPoint(16, 50),
            ], 0.3f);
            ShadedWhite(c, crumb, 4);
        });

        Write(context, "fx_ring", 128, 128, c =>
        {
            // The 10 pixel stroke is centred on radius 54 and covers 49 to 59, leaving 5 pixels
            // before the canvas edge for the blur to fade out.
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = SKColors.White };
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawCircle(64, 64, 54, paint);
        });
    }

    /// <summary>
    /// LightOnDark is set because the drawings are white or nearly so; the contact sheet puts
    /// sprites with that flag on a dark tile, where they can be seen.
    /// </summary>
    private static void Write(ContentContext context, string name, int w, int h, System.Action<SKCanvas> draw)
    {
        var plan = new SpritePlan("fx", name, w, h) { PixelsPerUnit = 100, Shadow = false, LightOnDark = true };
        SpriteWriter.Write(context, plan, draw);
    }

    /// <summary>White with a pale grey underside, so the tinted particle still looks round.</summary>
    private static void ShadedWhite(SKCanvas c, SKPath path, float band)
    {
        // Fills the whole shape grey, then covers it with a white copy moved up by band pixels, so
        // grey remains only along the lower edges. The clip stops the moved copy from sticking out
        // above the outline.
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xD8, 0xDC, 0xE8) };
        c.DrawPath(path, paint);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // Transform changes a path in place, so a copy is moved and the caller's path stays as it
        // was.
        using var top = new SKPath(path);
        top.Transform(SKMatrix.CreateTranslation(0, -band));
        paint.Color = SKColors.White;
        c.DrawPath(top, paint);
        c.Restore();
    }
}
