using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Toybox.ContentGen.Pipeline;

/// <summary>
/// Writes a character rig file, the one format the game reads for every character drawn in parts:
/// <c>{"characters": [{"name", "mouth"?, "mouthRadius"?, "parts": [...]}]}</c>.
/// </summary>
internal static class RigFile
{
    /// <summary>One part: object name, sprite path, parent part ("" for the rig), place on the parent, order, resting angle.</summary>
    public sealed record Part(string Name, string Sprite, string Parent, double X, double Y, int Order, double Rotation = 0);

    /// <summary>One character; a character that eats has a mouth (place and radius).</summary>
    public sealed record Character(string Name, IReadOnlyList<Part> Parts, (double X, double Y)? Mouth = null, double MouthRadius = 0);

    public static string Write(IReadOnlyList<Character> characters)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"characters\": [\n");
        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            json.Append("    {\"name\": ").Append(Fmt.Str(c.Name));
            if (c.Mouth is { } mouth)
            {
                json.Append(", \"mouth\": [").Append(Fmt.Num(mouth.X)).Append(", ").Append(Fmt.Num(mouth.Y))
                    .Append("], \"mouthRadius\": ").Append(Fmt.Num(c.MouthRadius));
            }

            json.Append(",\n     \"parts\": [\n");
            for (var j = 0; j < c.Parts.Count; j++)
            {
                var p = c.Parts[j];
                json.Append("       {\"name\": ").Append(Fmt.Str(p.Name))
                    .Append(", \"sprite\": ").Append(Fmt.Str(p.Sprite));
                if (p.Parent.Length > 0)
                {
                    json.Append(", \"parent\": ").Append(Fmt.Str(p.Parent));
                }

                json.Append(", \"position\": [").Append(Fmt.Num(p.X)).Append(", ").Append(Fmt.Num(p.Y))
                    .Append("], \"order\": ").Append(p.Order.ToString(CultureInfo.InvariantCulture));
                if (p.Rotation != 0)
                {
                    json.Append(", \"rotation\": ").Append(Fmt.Num(p.Rotation));
                }

                json.Append('}').Append(j < c.Parts.Count - 1 ? ",\n" : "\n");
            }

            json.Append("     ]}").Append(i < characters.Count - 1 ? ",\n" : "\n");
        }

        json.Append("  ]\n}\n");
        return json.ToString();
    }
}
