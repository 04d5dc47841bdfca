using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json.Serialization;
using Toybox.Engine;

namespace Toybox.Scenery;

/// <summary>The art kit's named colours and the splash colour, from <c>data/palette.json</c>.</summary>
public sealed class Palette
{
    public const string File = "data/palette.json";

    private readonly Dictionary<string, Rgba> colors = new(StringComparer.Ordinal);

    /// <summary>The opening screen's colour.</summary>
    public Rgba Splash { get; private set; } = Rgba.FromHex(0xFFD33D);

    /// <summary>A named colour, or <paramref name="fallback"/> when the palette has none of that name.</summary>
    public Rgba Get(string name, Rgba fallback) => colors.TryGetValue(name, out var c) ? c : fallback;

    /// <summary>The content's palette; a missing or broken file is logged and gives the fallbacks.</summary>
    public static Palette Load(ContentLibrary content, PlatformLog log)
    {
        var palette = new Palette();
        var path = content.PathOf(File);
        if (path is null)
        {
            return palette;
        }

        try
        {
            var file = JsonFile.Read(ContentFile.ReadAllText(path), PaletteJson.Default.PaletteFile, path, static field => (field, "must be a colour text \"#RRGGBB\""));
            if (file.Splash is not null)
            {
                palette.Splash = ParseHex(file.Splash);
            }

            if (file.Colors is not null)
            {
                foreach (var (name, hex) in file.Colors)
                {
                    palette.colors[name] = ParseHex(hex);
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            log.Error($"Palette '{path}' could not be read: {e.Message}");
        }

        return palette;
    }

    /// <summary>"#RRGGBB" to a colour.</summary>
    public static Rgba ParseHex(string? text)
    {
        if (text is null || text.Length != 7 || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB");
        }

        return Rgba.FromHex(rgb);
    }
}

/// <summary>The stored shape of <c>data/palette.json</c>.</summary>
internal sealed class PaletteFile
{
    public string? Splash { get; set; }

    public Dictionary<string, string>? Colors { get; set; }

    /// <summary>Each letter's colour (the puzzle maker's; the game draws the letters' own pictures).</summary>
    public Dictionary<string, string>? Letters { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PaletteFile))]
internal sealed partial class PaletteJson : JsonSerializerContext
{
}
