using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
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
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("splash", out var splash))
            {
                palette.Splash = ParseHex(splash.GetString());
            }

            if (root.TryGetProperty("colors", out var named))
            {
                foreach (var p in named.EnumerateObject())
                {
                    palette.colors[p.Name] = ParseHex(p.Value.GetString());
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or InvalidOperationException)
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
