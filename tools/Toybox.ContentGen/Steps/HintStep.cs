using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>
/// What a waiting child is shown: a friendly pointing hand (its pivot at the fingertip, so it
/// is placed where it touches) and a soft glow that pulses over the thing to touch.
/// </summary>
internal sealed class HintStep : IContentStep
{
    public string Name => "hint";

    public void Run(ContentContext context)
    {
        // 1.6 units tall at 100 px a unit: big enough to read as a hand over a piece, small
        // enough not to hide it. The fingertip is at the top left, the wrist at the bottom right.
        var hand = new SpritePlan("hint", "hint_hand", 160, 200) { PivotX = 38.0 / 160, PivotY = 1 - (16.0 / 200), Shadow = true };
        SpriteWriter.Write(context, hand, c =>
        {
            const float outline = 6f;
            using var finger = Ink.RoundRect(24, 10, 30, 96, 15);
            using var palm = Ink.RoundRect(26, 74, 104, 90, 34);
            using var knuckle1 = Ink.RoundRect(54, 62, 28, 52, 14);
            using var knuckle2 = Ink.RoundRect(80, 68, 28, 48, 14);
            using var knuckle3 = Ink.RoundRect(104, 78, 26, 42, 13);
            using var thumb = Ink.RoundRect(8, 104, 56, 28, 14);
            using var cuff = Ink.RoundRect(58, 156, 82, 34, 12);
            Ink.Shape(c, cuff, Palette.Sky, outline);
            using var body = Shapes.Union(finger, palm, knuckle1, knuckle2, knuckle3);
            Ink.Shape(c, body, Palette.Cream, outline);
            Ink.Shape(c, thumb, Palette.Cream, outline);

            // The knuckles' creases and a rosy nail, in the outline's colour and the cheeks'.
            using var crease = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Color = Palette.Outline };
            c.DrawLine(82, 84, 82, 100, crease);
            c.DrawLine(106, 92, 106, 106, crease);
            Ink.Dot(c, 39, 26, 7, Palette.Lighter(Palette.Cheek, 0.3f));
        });

        var glow = new SpritePlan("hint", "hint_glow", 256, 256) { Shadow = false, LightOnDark = true };
        SpriteWriter.Write(context, glow, c =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateRadialGradient(
                new SKPoint(128, 128),
                126,
                [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0)],
                [0.35f, 0.62f, 0.72f, 1f],
                SKShaderTileMode.Clamp);
            c.DrawCircle(128, 128, 126, paint);
        });
    }
}
