using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Toybox.Engine;

/// <summary>
/// What the content generator writes beside each picture (<c>name.sprite.json</c>): the
/// picture's size in pixels, its scale, its pivot and its collision outlines. The headless
/// platform works from this alone, without decoding the picture.
/// </summary>
/// <param name="Name">The sprite's name, e.g. "letter_A".</param>
/// <param name="Texture">The picture's file name, relative to the metadata file.</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="PixelsPerUnit">Pixels per world unit at scale 1.</param>
/// <param name="Pivot">Pivot as a share of width and height, from the bottom-left corner.</param>
/// <param name="PhysicsShapes">Polygons in sprite-local world units (origin at the pivot, y up).</param>
public sealed record SpriteMetadata(
    string Name,
    string Texture,
    int Width,
    int Height,
    float PixelsPerUnit,
    Vec2 Pivot,
    Vec2[][] PhysicsShapes)
{
    /// <summary>Lower-left corner of the picture in sprite-local world units.</summary>
    public Vec2 BoundsMin => new(-Pivot.x * Width / PixelsPerUnit, -Pivot.y * Height / PixelsPerUnit);

    /// <summary>Upper-right corner of the picture in sprite-local world units.</summary>
    public Vec2 BoundsMax => new((1 - Pivot.x) * Width / PixelsPerUnit, (1 - Pivot.y) * Height / PixelsPerUnit);

    /// <summary>Size of the picture in world units at scale 1.</summary>
    public Vec2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Reads a metadata file. A missing or malformed field raises an
    /// <see cref="InvalidDataException"/> whose message names the file and the field.</summary>
    public static SpriteMetadata Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses metadata text; <paramref name="source"/> names it in error messages.</summary>
    public static SpriteMetadata Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad(source, "(root)", "must be an object");
            }

            var name = ReadString(root, source, "name");
            var texture = ReadString(root, source, "texture");
            var width = ReadPositiveInt(root, source, "width");
            var height = ReadPositiveInt(root, source, "height");
            var ppu = ReadNumber(Field(root, source, "pixelsPerUnit"), source, "pixelsPerUnit");
            if (!(ppu > 0))
            {
                throw Bad(source, "pixelsPerUnit", "must be greater than 0");
            }

            var pivot = ReadPoint(Field(root, source, "pivot"), source, "pivot");
            var shapesElement = Field(root, source, "physicsShapes");
            if (shapesElement.ValueKind != JsonValueKind.Array)
            {
                throw Bad(source, "physicsShapes", "must be an array of polygons");
            }

            var shapes = new List<Vec2[]>();
            var s = 0;
            foreach (var polygon in shapesElement.EnumerateArray())
            {
                var field = $"physicsShapes[{s}]";
                if (polygon.ValueKind != JsonValueKind.Array)
                {
                    throw Bad(source, field, "must be an array of [x, y] points");
                }

                var points = new List<Vec2>();
                var p = 0;
                foreach (var point in polygon.EnumerateArray())
                {
                    points.Add(ReadPoint(point, source, $"{field}[{p}]"));
                    p++;
                }

                if (points.Count < 3)
                {
                    throw Bad(source, field, "needs at least 3 points");
                }

                shapes.Add(points.ToArray());
                s++;
            }

            return new SpriteMetadata(name, texture, width, height, (float)ppu, pivot, shapes.ToArray());
        }
    }

    private static JsonElement Field(JsonElement root, string source, string field)
    {
        if (!root.TryGetProperty(field, out var value))
        {
            throw Bad(source, field, "is missing");
        }

        return value;
    }

    private static string ReadString(JsonElement root, string source, string field)
    {
        var value = Field(root, source, field);
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw Bad(source, field, "must be a non-empty string");
        }

        return value.GetString()!;
    }

    private static int ReadPositiveInt(JsonElement root, string source, string field)
    {
        var value = Field(root, source, field);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n) || n <= 0)
        {
            throw Bad(source, field, "must be a whole number greater than 0");
        }

        return n;
    }

    private static double ReadNumber(JsonElement value, string source, string field)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Bad(source, field, "must be a number");
        }

        var d = value.GetDouble();
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            throw Bad(source, field, "must be a finite number");
        }

        return d;
    }

    private static Vec2 ReadPoint(JsonElement value, string source, string field)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            throw Bad(source, field, "must be an array of two numbers [x, y]");
        }

        var x = ReadNumber(value[0], source, field);
        var y = ReadNumber(value[1], source, field);
        return new Vec2((float)x, (float)y);
    }

    private static InvalidDataException Bad(string source, string field, string problem) =>
        new($"{source}: \"{field}\" {problem}");
}
