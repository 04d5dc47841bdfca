namespace Toybox.Engine;

/// <summary>Base of drawn UI elements: a colour, and whether the element catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Rgba color = Rgba.White;

    /// <summary>When false the pointer passes through this element.</summary>
    public bool raycastTarget = true;
}

/// <summary>A sprite stretched over its rectangle (a plain colour when there is no sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Keeps the sprite's proportions inside the rectangle, centred.</summary>
    public bool preserveAspect;
}

/// <summary>A text label in its rectangle, in a bundled font chosen by name.</summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;

    /// <summary>Bundled font name, e.g. "Andika" or "Quicksand".</summary>
    public string font = "Andika";

    /// <summary>Text height in canvas units.</summary>
    public float fontSize = 14f;

    public TextAnchor alignment = TextAnchor.UpperLeft;
}
