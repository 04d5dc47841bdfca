/*
 * Makes a sprite for each capital letter, scaled from the font's outlines, with a convex collision
 * shape around it. Run loads the typeface once and passes it to WriteLetter, which gets a scaled
 * path from GlyphPath, centres it, and uses that same path for both ConvexShape and the drawing.
 * The path must be centred before the shape is built, or the collision shape would not match the
 * picture.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The 26 capital letters of the letters game, in the literacy font, each with one
/// convex physics shape that encloses the glyph and its outline.</summary>
internal sealed class LettersStep : IContentStep
{
    public const int Height = 512;
    public const float Outline = 14f;
    public const int MaxShapePoints = 16;
    private const float CapHeightPx = 410f;
    private const float MaxGlyphPx = 436f;
    private const float SideMargin = 30f;

    public string Name => "letters";

    /// <summary>
    /// Wraps round when the index passes the end of the palette, so colours repeat. A negative
    /// index would throw.
    /// </summary>
    public static SKColor ColourOf(int index) => Palette.LetterColours[index % Palette.LetterColours.Length];

    public void Run(ContentContext context)
    {
        using var typeface = SKTypeface.FromFile(FontsStep.AndikaBold)
            ?? throw new InvalidOperationException($"cannot load {FontsStep.AndikaBold}");
        for (var i = 0; i < 26; i++)
        {
            var letter = ((char)('A' + i)).ToString();
            WriteLetter(context, typeface, letter, ColourOf(i));
        }
    }

    /// <summary>
    /// Scales by the height of H so that letters share one cap height, unless a taller glyph would
    /// pass maxHeightPx. If H measured 70 and Q 85, Q would take 436 / 85 = 5.13 rather than 410 /
    /// 70 = 5.86. The floor of 1 avoids dividing by zero for an empty glyph. The caller disposes
    /// the path.
    /// </summary>
    public static SKPath GlyphPath(SKTypeface typeface, string text, float capHeightPx, float maxHeightPx)
    {
        using var font = new SKFont(typeface, 100f);
        using var probe = font.GetTextPath("H", new SKPoint(0, 0));
        var capAt100 = probe.Bounds.Height;
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var scale = Math.Min(capHeightPx / capAt100, maxHeightPx / Math.Max(1f, path.Bounds.Height));
        path.Transform(SKMatrix.CreateScale(scale, scale));
        return path;
    }

    private static void WriteLetter(ContentContext context, SKTypeface typeface, string letter, SKColor colour)
    {
        using var glyph = GlyphPath(typeface, letter, CapHeightPx, MaxGlyphPx);
        var b = glyph.Bounds;
        // Rounds up to a multiple of 4: a glyph 301.5 wide needs 389.5 and gets 392.
        var width = (int)(Math.Ceiling((b.Width + (2 * Outline) + (2 * SideMargin)) / 4) * 4);
        // Centre the glyph; leave a little more room below for the shadow.
        var dx = (width / 2f) - b.MidX;
        var dy = (Height / 2f) - 4f - b.MidY;
        glyph.Transform(SKMatrix.CreateTranslation(dx, dy));

        var plan = new SpritePlan("letters", "letter_" + letter, width, Height) { PixelsPerUnit = 100 };
        plan.Shapes.Add(ConvexShape(plan, glyph, Outline));
        SpriteWriter.Write(context, plan, canvas => Ink.Shape(canvas, glyph, colour, Outline));
    }

    /// <summary>The hull of the path grown by the outline, cut down to at most 16 corners.</summary>
    public static List<P> ConvexShape(SpritePlan plan, SKPath path, float outlinePx)
    {
        var pts = new List<P>();
        using (var measure = new SKPathMeasure(path, false))
        {
            // The measure starts on the first contour, so the body runs before NextContour is
            // asked for another.
            do
            {
                var length = measure.Length;
                for (var d = 0f; d <= length; d += 1.5f)
                {
                    if (measure.GetPosition(d, out var pos))
                    {
                        pts.Add(plan.ToLocal(pos.X, pos.Y));
                    }
                }
            }
            while (measure.NextContour());
        }

        var hull = Geometry.Hull(pts);
        // The outline is divided into local units, since the points were already converted by
        // ToLocal.
        var grown = Geometry.Hull(Geometry.Grow(hull, outlinePx / plan.PixelsPerUnit));
        return Geometry.SimplifyEnclosing(grown, MaxShapePoints, plan.LocalMin, plan.LocalMax);
    }
}
