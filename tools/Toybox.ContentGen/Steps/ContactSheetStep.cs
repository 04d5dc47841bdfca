/*
 * Draws the sprites recorded in the context onto one PNG, group by group under headings. Layout
 * first turns the sprite list into positioned items and the total height, because the surface must
 * be sized before anything is drawn. Run then walks the items, painting a heading or a tile with
 * its picture, shape outlines and name. The step sees only sprites recorded earlier in the same
 * run, so it has to come after the steps that draw them.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>content/contact-sheet.png: every picture made in this run, grouped, each with its name,
/// for reviewing the art kit at a glance.</summary>
internal sealed class ContactSheetStep : IContentStep
{
    /// <summary>
    /// Sizes in pixels. The sheet's width follows from them: 8 columns of 220 plus 16 on both sides
    /// make 1792, while the height depends on the sprites.
    /// </summary>
    private const int Cell = 220;
    private const int Columns = 8;
    private const int Pad = 16;
    private const int Label = 30;
    private const int Header = 56;

    public string Name => "contactsheet";

    public void Run(ContentContext context)
    {
        // The font is read from its installed location, not from the output folder, so this step
        // also works when the fonts step was not selected. A failed load throws a type that Main
        // reports as a failed step.
        using var typeface = SKTypeface.FromFile(FontsStep.QuicksandBold)
            ?? throw new InvalidOperationException($"cannot load {FontsStep.QuicksandBold}");
        var layout = Layout(context.Sprites, out var height);
        var width = (Columns * Cell) + (2 * Pad);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Palette.Cream);
        using var title = new SKFont(typeface, 30);
        using var label = new SKFont(typeface, 15);
        using var ink = new SKPaint { IsAntialias = true, Color = Palette.Outline };
        using var tileLight = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF) };
        using var tileDark = new SKPaint { IsAntialias = true, Color = new SKColor(0x4A, 0x44, 0x70) };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        using var shapePaint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 1.2f,
            Color = Palette.Pink.WithAlpha(200),
            PathEffect = SKPathEffect.CreateDash([4, 3], 0),
        };

        foreach (var item in layout)
        {
            if (item.Sprite == null)
            {
                canvas.DrawText(item.Heading, item.Rect.Left, item.Rect.Bottom - 14, SKTextAlign.Left, title, ink);
                continue;
            }

            var r = item.Rect;
            // The bottom 30 pixels of the cell stay free for the name. A 220 pixel cell gives a
            // tile of 208 x 184, and the inset of 10 below leaves the picture 188 x 164.
            var tile = new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - Label);
            canvas.DrawRoundRect(tile, 14, 14, item.Sprite.LightOnDark ? tileDark : tileLight);
            using var image = SKImage.FromEncodedData(item.Sprite.Png);
            var fit = Fit(image.Width, image.Height, SKRect.Inflate(tile, -10, -10));
            canvas.DrawImage(image, fit, sampling);
            DrawShapes(canvas, item.Sprite, fit, shapePaint);
            var text = item.Sprite.Name;
            var size = 15f;
            // Shrinks a long name one point at a time from 15 until it fits the cell less 8
            // pixels. It stops at 9 to stay readable, so a very long name may still run past the
            // cell.
            while (label.MeasureText(text) > r.Width - 8 && size > 9)
            {
                size -= 1;
                label.Size = size;
            }

            canvas.DrawText(text, r.MidX, r.Bottom - 9, SKTextAlign.Center, label, ink);
            // The font object is shared by all items, so its size is put back before the next name
            // is measured.
            label.Size = 15;
        }

        canvas.Flush();
        context.WriteBytes("contact-sheet.png", SpriteWriter.Encode(surface));
    }

    /// <summary>The physics shapes as thin dashed outlines, so a reviewer sees what a tap or a
    /// drop will hit.</summary>
    private static void DrawShapes(SKCanvas canvas, SpriteRecord sprite, SKRect fit, SKPaint paint)
    {
        // Shape points are in the sprite's own pixels and have to follow the picture's scaling. A
        // 400 x 400 sprite drawn at 164 x 164 has a factor of 0.41, so x = 200 lands 82 pixels
        // right of the picture's left edge.
        var sx = fit.Width / sprite.Width;
        var sy = fit.Height / sprite.Height;
        foreach (var shape in sprite.ShapesPx)
        {
            using var path = new SKPath();
            for (var i = 0; i < shape.Length; i++)
            {
                var p = new SKPoint(fit.Left + (shape[i].X * sx), fit.Top + (shape[i].Y * sy));
                if (i == 0)
                {
                    path.MoveTo(p);
                }
                else
                {
                    path.LineTo(p);
                }
            }

            path.Close();
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>
    /// Centres the picture in the box at the largest scale that keeps its proportions, enlarging
    /// small ones too: 32 x 64 in a box of 188 x 164 scales by 2.5625 to 82 x 164.
    /// </summary>
    private static SKRect Fit(int w, int h, SKRect box)
    {
        var s = Math.Min(box.Width / w, box.Height / h);
        var fw = w * s;
        var fh = h * s;
        return new SKRect(box.MidX - (fw / 2), box.MidY - (fh / 2), box.MidX + (fw / 2), box.MidY + (fh / 2));
    }

    /// <summary>
    /// A null Sprite marks a group heading, which is the only kind of item whose Heading is drawn.
    /// </summary>
    private sealed record Item(SKRect Rect, SpriteRecord? Sprite, string Heading);

    /// <summary>
    /// Walks the sprites in recorded order and starts a new heading whenever the group changes, so
    /// a group that returns later gets a second heading. Nine square sprites in one group need two
    /// rows: 16 + 56 + 440 + 16 gives a height of 528.
    /// </summary>
    private static List<Item> Layout(List<SpriteRecord> sprites, out int height)
    {
        var items = new List<Item>();
        var y = (float)Pad;
        var i = 0;
        while (i < sprites.Count)
        {
            var group = sprites[i].Group;
            items.Add(new Item(new SKRect(Pad, y, Pad + (Columns * Cell), y + Header), null, group));
            y += Header;
            // Place the group's pictures on a grid of cells; wide pictures (the background)
            // take 4 x 2 cells so they stay legible.
            var taken = new List<bool[]>();
            var rows = 0;
            // Shares i with the outer loop, which therefore resumes at the first sprite of the
            // next group.
            for (; i < sprites.Count && sprites[i].Group == group; i++)
            {
                var s = sprites[i];
                var wide = s.Width >= s.Height * 1.5;
                var cols = wide ? 4 : 1;
                var rowsNeeded = wide ? 2 : 1;
                var (row, col) = FirstFree(taken, cols, rowsNeeded);
                for (var r = row; r < row + rowsNeeded; r++)
                {
                    for (var c = col; c < col + cols; c++)
                    {
                        taken[r][c] = true;
                    }
                }

                // A later sprite can fill a gap higher up, so the group's depth is the maximum so
                // far, not the last sprite's row.
                rows = System.Math.Max(rows, row + rowsNeeded);
                var x = Pad + (col * Cell);
                var top = y + (row * Cell);
                items.Add(new Item(new SKRect(x, top, x + (cols * Cell), top + (rowsNeeded * Cell)), s, string.Empty));
            }

            y += rows * Cell;
        }

        height = (int)y + Pad;
        return items;
    }

    /// <summary>
    /// Finds the first free block, scanning left to right and then down, and adds empty rows as it
    /// goes so the caller can mark the block at once. After a wide picture at (0,0) and a small one
    /// at (0,4), the next wide one goes to (1,4), and a small one after it steps back to (0,5). The
    /// search ends because a fresh row has room for any block no wider than Columns.
    /// </summary>
    private static (int Row, int Col) FirstFree(List<bool[]> taken, int cols, int rows)
    {
        for (var r = 0; ; r++)
        {
            while (taken.Count < r + rows)
            {
                taken.Add(new bool[Columns]);
            }

            for (var c = 0; c + cols <= Columns; c++)
            {
                var free = true;
                for (var rr = r; rr < r + rows && free; rr++)
                {
                    for (var cc = c; cc < c + cols && free; cc++)
                    {
                        free = !taken[rr][cc];
                    }
                }

                if (free)
                {
                    return (r, c);
                }
            }
        }
    }
}
