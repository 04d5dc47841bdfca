using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>
/// The strokes of every letter and digit, as SVG path data in <c>data/tracing_strokes.json</c>:
/// <c>{"characters": {"A": ["M 0,-50 L -34,50", ...], ...}}</c>, each character's strokes in the
/// order and direction they are written, x to the right and y down, the cap height from −50 to 50.
/// </summary>
public static class TracingStrokes
{
    public const string File = "data/tracing_strokes.json";

    /// <summary>World units per stroke unit: characters stand 7 units tall, centred on the origin.</summary>
    public const float Scale = 0.07f;

    /// <summary>Every character's stroke definitions; a missing or unreadable file is logged and gives none.</summary>
    public static Dictionary<char, List<string>> Load(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var result = new Dictionary<char, List<string>>();
        var path = content.PathOf(File);
        if (path is null || !System.IO.File.Exists(path))
        {
            log.Error("Tracing: no stroke file at '" + File + "'; the characters have no strokes.");
            return result;
        }

        try
        {
            using var doc = JsonDocument.Parse(ContentFile.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("characters", out var all) || all.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("expected an object with a \"characters\" object");
            }

            foreach (var p in all.EnumerateObject())
            {
                if (p.Name.Length != 1 || p.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException("characters." + p.Name + ": expected one character with an array of path data");
                }

                var strokes = new List<string>();
                foreach (var s in p.Value.EnumerateArray())
                {
                    strokes.Add(s.GetString() ?? throw new InvalidDataException("characters." + p.Name + ": a stroke is not text"));
                }

                result[p.Name[0]] = strokes;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Error("Tracing: stroke file '" + path + "' could not be read: " + e.Message);
            result.Clear();
        }

        return result;
    }

    /// <summary>
    /// The world points of one stroke, sampled as the path drawer draws it; null (logged) when the
    /// definition cannot be read or gives fewer than two points.
    /// </summary>
    public static List<Vec3>? Points(string definition, char character, int stroke, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var points = SVGPathDrawer.SamplePoints(definition, Scale);
            if (points.Count >= 2)
            {
                return points;
            }

            log.Error($"Tracing: stroke {stroke + 1} of '{character}' ({Field(character, stroke)}) in {File} has fewer than two points; it is left out.");
        }
        catch (FormatException e)
        {
            log.Error($"Tracing: stroke {stroke + 1} of '{character}' ({Field(character, stroke)}) in {File} cannot be read ({e.Message}); it is left out.");
        }

        return null;
    }

    private static string Field(char character, int stroke) =>
        "characters." + character + "[" + stroke.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
}
