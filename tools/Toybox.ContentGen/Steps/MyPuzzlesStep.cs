using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The family puzzles' launcher icon: a framed picture with one puzzle piece lifted out of it.</summary>
internal sealed class MyPuzzlesStep : IContentStep
{
    public string Name => "mypuzzles";

    public void Run(ContentContext context) => ShellArtStep.Icon(context, "icon_my_puzzles", Palette.Pink, MyPuzzlesIcon);

    private static void MyPuzzlesIcon(SKCanvas canvas)
    {
        // The frame, tilted a little, with a sunny hill in it: a picture from home.
        canvas.Save();
        canvas.RotateDegrees(-6, 236, 250);
        using var frame = Ink.RoundRect(98, 110, 276, 250, 30);
        Ink.Shape(canvas, frame, Palette.Yellow, 12);
        using var view = Ink.RoundRect(130, 142, 212, 186, 16);
        canvas.Save();
        canvas.ClipPath(view, SKClipOperation.Intersect, true);
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 142), new SKPoint(0, 300), [Palette.SkyTop, Palette.SkyBottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(130, 142, 212, 186, sky);
        }

        Shapes.Sun(canvas, 292, 186, 28, 5);
        using (var hill = Shapes.Hills(480, 330, (120, 290), (210, 250), (300, 276), (360, 262)))
        {
            Ink.Shape(canvas, hill, Palette.HillMid, 6);
        }

        // The hole the piece came out of.
        using var hole = Piece(232, 250, 76);
        Ink.Fill(canvas, hole, Palette.Darker(Palette.HillMid, 0.35f), 5, false);
        canvas.Restore();
        Ink.Stroke(canvas, view, Palette.Outline, 6);
        canvas.Restore();

        // The piece itself, lifted out and waiting to go back, with a heart on it.
        canvas.Save();
        canvas.RotateDegrees(12, 352, 352);
        using var piece = Piece(352, 352, 100);
        Ink.Shape(canvas, piece, Palette.Orange, 12);
        using var heart = Heart(350, 356, 34);
        Ink.Shape(canvas, heart, Palette.Red, 5, false);
        canvas.Restore();
    }

    // A jigsaw piece centred at (cx, cy), a square of side s with a knob on its top and its right.
    private static SKPath Piece(float cx, float cy, float s)
    {
        var h = s / 2;
        var knob = s * 0.2f;
        using var body = Ink.RoundRect(cx - h, cy - h, s, s, s * 0.12f);
        using var top = Ink.Circle(cx, cy - h, knob);
        using var right = Ink.Circle(cx + h, cy, knob);
        return Shapes.Union(body, top, right);
    }

    private static SKPath Heart(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy + r);
        path.CubicTo(cx - (r * 1.6f), cy - (r * 0.1f), cx - (r * 0.7f), cy - (r * 1.3f), cx, cy - (r * 0.45f));
        path.CubicTo(cx + (r * 0.7f), cy - (r * 1.3f), cx + (r * 1.6f), cy - (r * 0.1f), cx, cy + r);
        path.Close();
        return path;
    }
}
