using System;
using System.Globalization;
using System.Text.RegularExpressions;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// One cutting segment of a recipe, written as "[(x1, y1), (x2, y2)]". The points are relative to
/// the position of the piece being cut, which stands at the world origin while a puzzle is built.
/// </summary>
[Serializable]
public sealed partial class Cut
{
    public Vec2 start;

    public Vec2 end;

    public Cut()
    {
    }

    public Cut(Vec2 start, Vec2 end)
    {
        this.start = start;
        this.end = end;
    }

    /// <summary>The cut in its recorded notation, seven decimals per number.</summary>
    public override string ToString() => ToString("F7");

    /// <summary>The cut in notation with <paramref name="format"/> for every number, always with "." as decimal point.</summary>
    public string ToString(string format)
    {
        var inv = CultureInfo.InvariantCulture;
        return "[(" + start.x.ToString(format, inv) + ", " + start.y.ToString(format, inv) + "), (" +
               end.x.ToString(format, inv) + ", " + end.y.ToString(format, inv) + ")]";
    }

    /// <summary>Reads a cut from its notation; text around the bracketed form is ignored.</summary>
    /// <exception cref="FormatException">No cut in the text, or one of its numbers is not a number.</exception>
    public static Cut Parse(string cut)
    {
        ArgumentNullException.ThrowIfNull(cut);
        var match = Notation().Match(cut.Trim());
        if (!match.Success)
        {
            throw new FormatException("Not a cut: \"" + cut + "\"; expected [(x1, y1), (x2, y2)].");
        }

        return new Cut(
            new Vec2(Number(match.Groups[1].Value), Number(match.Groups[2].Value)),
            new Vec2(Number(match.Groups[3].Value), Number(match.Groups[4].Value)));
    }

    // The recorded recipes were written on devices of any language; their numbers always use ".".
    // A number too long for a float reads as infinity, which this notation could not write back.
    private static float Number(string text)
    {
        var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(value)
            ? value
            : throw new FormatException("Not a cut: the number \"" + text + "\" is too large for a coordinate.");
    }

    [GeneratedRegex(@"\[\(([-\d.]+), ?([-\d.]+)\), \(([-\d.]+), ?([-\d.]+)\)\]", RegexOptions.CultureInvariant)]
    private static partial Regex Notation();
}
