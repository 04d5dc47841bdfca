/*
 * Builds a JSON text by hand in a StringBuilder and writes it in one go, taking the splash and
 * named colours from Palette and the letter colours from LettersStep.
 */
using System.Text;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>Writes data/palette.json: the splash colour, the named colours and each letter's colour.</summary>
internal sealed class PaletteStep : IContentStep
{
    public string Name => "palette";

    public void Run(ContentContext context)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"splash\": ").Append(Fmt.Str(Palette.Hex(Palette.Splash))).Append(",\n");
        sb.Append("  \"colors\": {\n");
        var first = true;
        foreach (var (name, colour) in Palette.Named())
        {
            // The comma goes before each entry but the first, since JSON allows none after the
            // last.
            sb.Append(first ? "    " : ",\n    ").Append(Fmt.Str(name)).Append(": ").Append(Fmt.Str(Palette.Hex(colour)));
            first = false;
        }

        sb.Append("\n  },\n");
        sb.Append("  \"letters\": {\n");
        for (var i = 0; i < 26; i++)
        {
            // Index 0 gives A and 25 gives Z; ColourOf takes the same index.
            var letter = ((char)('A' + i)).ToString();
            sb.Append(i == 0 ? "    " : ",\n    ").Append(Fmt.Str(letter)).Append(": ").Append(Fmt.Str(Palette.Hex(LettersStep.ColourOf(i))));
        }

        sb.Append("\n  }\n}\n");
        context.WriteText("data/palette.json", sb.ToString());
    }
}
