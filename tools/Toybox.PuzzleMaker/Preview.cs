/*
 * Renders one puzzle to an off-screen surface and saves it as a PNG. Write sets one transform at
 * the start, so all later drawing, including that of DrawPicture and PathOf, is in puzzle units
 * with y up. Layers go from back to front: frames, the faint picture, then the pieces in list
 * order, so a later piece covers an earlier one where they overlap.
 */
using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Toybox.Puzzle.Planning;

namespace Toybox.PuzzleMaker;

/// <summary>
/// A picture of a puzzle as it waits to be played, for the people who check the output: the
/// screens of 4:3 and 16:9, the safe area, the faint whole letter and every piece at its waiting
/// place with its collider outline and its place in the order of appearance.
/// </summary>
internal static class Preview
{
    private const float PixelsPerUnit = 40f;
    /// <summary>
    /// Half extents in puzzle units, a little larger than the widest (8.9) and tallest (6) frame
    /// below, so that the frame lines stay inside the image. The width comes to 2 * 9 * 40 = 720
    /// pixels.
    /// </summary>
    private const float HalfWidth = 9f;
    private const float HalfHeight = 6.2f;

    public static void Write(string path, PlanPicture picture, IReadOnlyList<PreviewPiece> pieces)
    {
        var width = (int)(2 * HalfWidth * PixelsPerUnit);
        var height = (int)(2 * HalfHeight * PixelsPerUnit);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xFF, 0xF8, 0xE7));
        canvas.Translate(width / 2f, height / 2f);
        // Translate comes before Scale, so the origin sits in the middle: x = -9 lands on pixel
        // column 0, and y = 5 lands 200 pixels above the centre.
        canvas.Scale(PixelsPerUnit, -PixelsPerUnit);

        using var frame = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 0.04f, Color = new SKColor(0x88, 0x88, 0x88), IsAntialias = true };
        canvas.DrawRect(new SKRect(-8f, -6f, 8f, 6f), frame);
        canvas.DrawRect(new SKRect(-8.9f, -5f, 8.9f, 5f), frame);
        frame.Color = new SKColor(0x3D, 0xB1, 0x4E);
        canvas.DrawRect(new SKRect((float)WaitingLayout.SafeArea.MinX, (float)WaitingLayout.SafeArea.MinY, (float)WaitingLayout.SafeArea.MaxX, (float)WaitingLayout.SafeArea.MaxY), frame);

        using var bitmap = SKBitmap.Decode(picture.Sprite.Texture.SourcePath!);
        var rect = new SKRect((float)picture.Rect.MinX, (float)picture.Rect.MinY, (float)picture.Rect.MaxX, (float)picture.Rect.MaxY);
        using var faint = new SKPaint { Color = new SKColor(0, 0, 0, 60) };
        DrawPicture(canvas, bitmap, rect, 0, 0, faint);

        using var piecePaint = new SKPaint { IsAntialias = true };
        using var outline = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 0.03f, Color = new SKColor(0x2B, 0x24, 0x4D), IsAntialias = true };
        using var label = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var font = new SKFont { Size = 0.5f };
        foreach (var piece in pieces)
        {
            // The clip and the picture move by the same offset, so the clip uncovers just the part
            // of the picture that belongs to this piece.
            using var clip = PathOf(piece.Mesh, piece.Dx, piece.Dy);
            canvas.Save();
            canvas.ClipPath(clip, antialias: true);
            DrawPicture(canvas, bitmap, rect, (float)piece.Dx, (float)piece.Dy, piecePaint);
            // Clips can only shrink, so without this Restore the outline and the next piece would
            // be cut to this piece's shape.
            canvas.Restore();
            using var shape = PathOf(piece.Outline, piece.Dx, piece.Dy);
            canvas.DrawPath(shape, outline);

            var c = Polygon.Centroid(piece.Outline);
            canvas.Save();
            canvas.Translate((float)(c.X + piece.Dx), (float)(c.Y + piece.Dy));
            // Undoes the y flip for the text, which would otherwise stand upside down. Order
            // counts from 0 and the label from 1.
            canvas.Scale(1f, -1f);
            canvas.DrawText((piece.Order + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0f, 0f, font, label);
            canvas.Restore();
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces an existing file but does not create the folder, which must be there already.
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    // The canvas's y axis points up, the picture's rows down.
    private static void DrawPicture(SKCanvas canvas, SKBitmap bitmap, SKRect rect, float dx, float dy, SKPaint paint)
    {
        canvas.Save();
        // Together with the flip this maps y to dy + Top + Bottom - y, which mirrors the picture
        // inside its own rectangle. With Top -2, Bottom 3 and dy 0, the first row goes from -2 to
        // 3.
        canvas.Translate(dx, dy + rect.Top + rect.Bottom);
        canvas.Scale(1f, -1f);
        canvas.DrawBitmap(bitmap, rect, paint);
        canvas.Restore();
    }

    /// <summary>
    /// The caller owns the returned path and disposes it. Close joins the last vertex to the first,
    /// so the polygon need not repeat its starting point.
    /// </summary>
    private static SKPath PathOf(P[] polygon, double dx, double dy)
    {
        var path = new SKPath();
        for (var i = 0; i < polygon.Length; i++)
        {
            var x = (float)(polygon[i].X + dx);
            var y = (float)(polygon[i].Y + dy);
            if (i == 0)
            {
                path.MoveTo(x, y);
            }
            else
            {
                path.LineTo(x, y);
            }
        }

        path.Close();
        return path;
    }
}

/// <summary>One piece in a preview: mesh and collider outline around the slot, waiting offset, place in the order.</summary>
internal sealed record PreviewPiece(P[] Mesh, P[] Outline, double Dx, double Dy, int Order);
