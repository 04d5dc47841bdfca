namespace Toybox.Engine;

/// <summary>
/// Measures text as the platform draws it. Only the platform knows its fonts' glyphs; with a
/// measure, a label that changes marks only the pixels its text covers as changed (without one,
/// the whole screen).
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width and height in pixels of <paramref name="text"/> drawn <paramref name="fontSize"/> pixels tall in the named font.</summary>
    Vec2 MeasureText(string text, string? fontName, float fontSize);
}
