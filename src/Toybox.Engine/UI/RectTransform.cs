namespace Toybox.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units (y up): the anchors are
/// normalised points of the parent's rectangle, the pivot a normalised point of this one.
/// <see cref="anchoredPosition"/> places the pivot relative to the anchor point, and
/// <see cref="sizeDelta"/> is the size beyond the anchors' span (the whole size when both anchors meet).
/// The object's local scale scales the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100f, 100f);

    /// <summary>This element's rectangle in its parent's layout space, from the last layout.</summary>
    public Rect rect { get; internal set; }

    /// <summary>Where the element was last drawn, in screen pixels from the bottom-left corner.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Stretches over the whole parent (anchors at the corners, no extra size).</summary>
    public void Stretch()
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        sizeDelta = Vec2.Zero;
        anchoredPosition = Vec2.Zero;
    }

    /// <summary>This element's rectangle inside <paramref name="parent"/>.</summary>
    public Rect Compute(Rect parent)
    {
        var aMinX = parent.x + (parent.width * anchorMin.x);
        var aMinY = parent.y + (parent.height * anchorMin.y);
        var aMaxX = parent.x + (parent.width * anchorMax.x);
        var aMaxY = parent.y + (parent.height * anchorMax.y);
        var w = aMaxX - aMinX + sizeDelta.x;
        var h = aMaxY - aMinY + sizeDelta.y;
        var pivotX = aMinX + ((aMaxX - aMinX) * pivot.x) + anchoredPosition.x;
        var pivotY = aMinY + ((aMaxY - aMinY) * pivot.y) + anchoredPosition.y;
        return new Rect(pivotX - (w * pivot.x), pivotY - (h * pivot.y), w, h);
    }
}
