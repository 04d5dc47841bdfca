/*
 * Holds the fixed colours of the art and the arithmetic that derives shades from them. Drawing
 * code reads the fields directly, while Named pairs a chosen set of them with string keys for
 * export. Lighter and Darker both go through Mix, which blends channel by channel, and Hex turns a
 * colour into text. Nothing here changes after the static fields are set up, but their order of
 * declaration matters.
 */
using System.Collections.Generic;
using SkiaSharp;

namespace Toybox.ContentGen.Drawing;

/// <summary>The one palette every picture is drawn from. Names are written to palette.json so
/// that the game can tint with the same colours.</summary>
internal static class Palette
{
    public static readonly SKColor Outline = new(0x2B, 0x24, 0x4D);
    /// <summary>
    /// The fourth value is alpha: 0x60 is 96 of 255, so what lies under the shadow still shows
    /// through.
    /// </summary>
    public static readonly SKColor Shadow = new(0x1A, 0x14, 0x3A, 0x60);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Cream = new(0xFF, 0xF3, 0xD6);

    /// <summary>
    /// Splash and LetterColours copy colours from this group, and static initialisers run from top
    /// to bottom. These fields must stay above them, or the copies would be taken while the colours
    /// are still transparent defaults.
    /// </summary>
    public static readonly SKColor Red = new(0xFF, 0x4F, 0x5E);
    public static readonly SKColor Orange = new(0xFF, 0x92, 0x2B);
    public static readonly SKColor Yellow = new(0xFF, 0xD3, 0x3D);
    public static readonly SKColor Lime = new(0xA3, 0xE0, 0x48);
    public static readonly SKColor Green = new(0x3D, 0xC2, 0x6E);
    public static readonly SKColor Teal = new(0x22, 0xC7, 0xC0);
    public static readonly SKColor Sky = new(0x4C, 0xC3, 0xFF);
    public static readonly SKColor Blue = new(0x3F, 0x7C, 0xF2);
    public static readonly SKColor Purple = new(0x9B, 0x6B, 0xF2);
    public static readonly SKColor Pink = new(0xFF, 0x6F, 0xB5);
    public static readonly SKColor Brown = new(0xB8, 0x6B, 0x35);
    public static readonly SKColor Grey = new(0xB8, 0xBE, 0xD6);

    public static readonly SKColor SkyTop = new(0x62, 0xC4, 0xFF);
    public static readonly SKColor SkyBottom = new(0xD4, 0xF2, 0xFF);
    public static readonly SKColor HillFar = new(0x8F, 0xDD, 0x7A);
    public static readonly SKColor HillMid = new(0x5C, 0xCB, 0x5F);
    public static readonly SKColor HillNear = new(0x3D, 0xB1, 0x4E);
    public static readonly SKColor Sun = new(0xFF, 0xD8, 0x3D);

    public static readonly SKColor LionFur = new(0xFF, 0xC9, 0x4A);
    public static readonly SKColor LionMane = new(0xE8, 0x74, 0x2A);
    public static readonly SKColor LionManeDark = new(0xC9, 0x5A, 0x1E);
    public static readonly SKColor LionMuzzle = new(0xFF, 0xEB, 0xC2);
    public static readonly SKColor Cheek = new(0xFF, 0x8F, 0xA8);

    /// <summary>The colour the opening screen is cleared with.</summary>
    public static readonly SKColor Splash = Yellow;

    /// <summary>Letters cycle through these, so neighbours in the alphabet never share a colour.</summary>
    public static readonly SKColor[] LetterColours = [Red, Orange, Yellow, Green, Sky, Purple, Pink, Teal, Blue, Lime];

    /// <summary>
    /// The keys are plain strings, separate from the field names, so renaming a field leaves the
    /// key alone and a new field is exported only once it gets a line here. Shadow, LionManeDark
    /// and Splash are not listed.
    /// </summary>
    public static IEnumerable<(string Name, SKColor Colour)> Named()
    {
        yield return ("outline", Outline);
        yield return ("white", White);
        yield return ("cream", Cream);
        yield return ("red", Red);
        yield return ("orange", Orange);
        yield return ("yellow", Yellow);
        yield return ("lime", Lime);
        yield return ("green", Green);
        yield return ("teal", Teal);
        yield return ("sky", Sky);
        yield return ("blue", Blue);
        yield return ("purple", Purple);
        yield return ("pink", Pink);
        yield return ("brown", Brown);
        yield return ("grey", Grey);
        yield return ("skyTop", SkyTop);
        yield return ("skyBottom", SkyBottom);
        yield return ("hillFar", HillFar);
        yield return ("hillMid", HillMid);
        yield return ("hillNear", HillNear);
        yield return ("sun", Sun);
        yield return ("lionFur", LionFur);
        yield return ("lionMane", LionMane);
        yield return ("lionMuzzle", LionMuzzle);
        yield return ("cheek", Cheek);
    }

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // The subtraction is done in int, so a channel can fall as well as rise: from 255 towards
        // 43 at 0.16 gives 221.08, stored as 221. The clamp keeps a t outside 0 to 1 from wrapping
        // the byte.
        byte L(byte x, byte y) => (byte)System.Math.Clamp((int)System.MathF.Round(x + ((y - x) * t)), 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>
    /// White is opaque, so a translucent colour also gains alpha: 96 becomes 152 at the default t.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, White, t);

    /// <summary>
    /// The target borrows the alpha of c, so only the colour moves. It is a dark violet and not
    /// black, so a low blue channel rises: 43 becomes 49 for Orange at the default t.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.18f) => Mix(c, new SKColor(0x2B, 0x14, 0x4D, c.Alpha), t);

    /// <summary>
    /// Alpha goes last, and only when the colour is not opaque: Outline gives #2B244D, Shadow gives
    /// #1A143A60.
    /// </summary>
    public static string Hex(SKColor c) => c.Alpha == 255
        ? $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}"
        : $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}";
}
