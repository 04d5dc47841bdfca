using System;

namespace Toybox.Engine;

/// <summary>Where a draw command's pixels can be: the box a backend may clip it to and the box that changes when it does.</summary>
public static class DrawBounds
{
    // A GUI button's outline is drawn on its edge, two pixels thick.
    private const float OutlinePixels = 3f;

    /// <summary>
    /// The box, in screen pixels from the top-left corner, around every pixel <paramref name="c"/>
    /// can touch; false when it cannot be told (text without a measure), and the command may then
    /// touch any pixel.
    /// </summary>
    public static bool TryGet(in DrawCommand c, ITextMeasure? measure, out Rect box)
    {
        switch (c.Kind)
        {
            case DrawKind.Text:
                return TryGetText(in c, measure, out box);
            case DrawKind.GuiButton:
                {
                    var r = c.ScreenRect;
                    var outline = Rect.FromMinMax(r.x - OutlinePixels, r.y - OutlinePixels, r.xMax + OutlinePixels, r.yMax + OutlinePixels);
                    if (!TryGetText(in c, measure, out var label))
                    {
                        box = outline;
                        return false;
                    }

                    box = Union(outline, label);
                    return true;
                }

            default:
                box = c.ScreenRect;
                return true;
        }
    }

    /// <summary>The top-left corner of text of <paramref name="size"/> placed in <paramref name="rect"/> as <paramref name="alignment"/> says (y down).</summary>
    public static Vec2 TextOrigin(Rect rect, Vec2 size, TextAnchor alignment)
    {
        var (hx, vy) = GridLayout.AlignmentFactors(alignment);
        return new Vec2(rect.x + ((rect.width - size.x) * hx), rect.y + ((rect.height - size.y) * vy));
    }

    public static Rect Union(Rect a, Rect b) =>
        Rect.FromMinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    /// <summary>True when the two boxes share some area.</summary>
    public static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static bool TryGetText(in DrawCommand c, ITextMeasure? measure, out Rect box)
    {
        box = c.ScreenRect;
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
        {
            // Nothing is drawn.
            box = new Rect(c.ScreenRect.x, c.ScreenRect.y, 0f, 0f);
            return true;
        }

        if (measure is null)
        {
            return false;
        }

        var size = measure.MeasureText(c.Text, c.FontName, c.FontSize);
        var at = TextOrigin(c.ScreenRect, size, c.Alignment);

        // Glyphs reach a little past their advance (overhangs, accents) and the origin is rounded to a pixel.
        var pad = 2f + (c.FontSize * 0.25f);
        box = Rect.FromMinMax(at.x - pad, at.y - pad, at.x + size.x + pad, at.y + size.y + pad);
        return true;
    }
}
