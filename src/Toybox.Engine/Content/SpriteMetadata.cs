using System;
using System.IO;
using System.Text.Json.Serialization;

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
    /// <summary>The smallest scale: a one-pixel picture a hundred units wide.</summary>
    public const double MinPixelsPerUnit = 0.01;

    /// <summary>The largest scale: a picture of the largest size a tenth of a unit wide.</summary>
    public const double MaxPixelsPerUnit = 200_000;

    /// <summary>How far outside the picture the pivot may lie, in the picture's widths and heights.</summary>
    public const double MaxPivot = 10;

    /// <summary>How far from the pivot a collision outline may reach, in world units.</summary>
    public const double MaxShapeCoordinate = 1000;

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
            text = ContentFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses metadata text; <paramref name="source"/> names it in error messages. Unknown fields are refused.</summary>
    public static SpriteMetadata Parse(string json, string source)
    {
        var file = JsonFile.Read(json, SpriteMetadataJson.Default.SpriteMetadataFile, source, WrongKind);
        var name = Required(file.Name, source, "name");
        var texture = Required(file.Texture, source, "texture");
        var width = Positive(file.Width, source, "width");
        var height = Positive(file.Height, source, "height");
        var ppu = Finite(file.PixelsPerUnit ?? throw JsonFile.Bad(source, "pixelsPerUnit", "is missing"), source, "pixelsPerUnit");
        if (!(ppu > 0))
        {
            throw JsonFile.Bad(source, "pixelsPerUnit", "must be greater than 0");
        }

        // The game divides by it and draws with what comes out: a scale a picture never has
        // (nothing, or a picture a million units wide) is refused here.
        if (ppu < MinPixelsPerUnit || ppu > MaxPixelsPerUnit)
        {
            throw JsonFile.Bad(source, "pixelsPerUnit", $"must be between {MinPixelsPerUnit} and {MaxPixelsPerUnit}");
        }

        var pivot = Point(file.Pivot ?? throw JsonFile.Bad(source, "pivot", "is missing"), source, "pivot", MaxPivot);
        var shapesIn = file.PhysicsShapes ?? throw JsonFile.Bad(source, "physicsShapes", "is missing");
        var shapes = new Vec2[shapesIn.Length][];
        for (var s = 0; s < shapesIn.Length; s++)
        {
            var field = $"physicsShapes[{s}]";
            var polygon = shapesIn[s] ?? throw JsonFile.Bad(source, field, "must be an array of [x, y] points");
            if (polygon.Length < 3)
            {
                throw JsonFile.Bad(source, field, "needs at least 3 points");
            }

            shapes[s] = new Vec2[polygon.Length];
            for (var p = 0; p < polygon.Length; p++)
            {
                shapes[s][p] = Point(polygon[p], source, $"{field}[{p}]", MaxShapeCoordinate);
            }
        }

        return new SpriteMetadata(name, texture, width, height, (float)ppu, pivot, shapes);
    }

    // What each field must be when the file gives it a value of the wrong kind.
    private static (string Field, string Problem) WrongKind(string path)
    {
        if (path.StartsWith("physicsShapes", StringComparison.Ordinal))
        {
            // physicsShapes[s][p][c]: the point is named; the polygon or the list when that is what is wrong.
            var depth = path.Split('[').Length - 1;
            return depth switch
            {
                3 => (path[..path.LastIndexOf('[')], "must be a number"),
                2 => (path, "must be an array of two numbers [x, y]"),
                1 => (path, "must be an array of [x, y] points"),
                _ => ("physicsShapes", "must be an array of polygons"),
            };
        }

        return path switch
        {
            "width" or "height" => (path, "must be a whole number greater than 0"),
            "pixelsPerUnit" => (path, "must be a number"),
            "name" or "texture" => (path, "must be a non-empty string"),
            _ when path.StartsWith("pivot", StringComparison.Ordinal) => ("pivot", "must be an array of two numbers [x, y]"),
            _ => (path, "has a value of the wrong kind"),
        };
    }

    private static string Required(string? value, string source, string field) =>
        value is null ? throw JsonFile.Bad(source, field, "is missing")
        : value.Length == 0 ? throw JsonFile.Bad(source, field, "must be a non-empty string")
        : value;

    private static int Positive(int? value, string source, string field) =>
        value is null ? throw JsonFile.Bad(source, field, "is missing")
        : value.Value <= 0 ? throw JsonFile.Bad(source, field, "must be a whole number greater than 0")
        : value.Value > PngImage.MaxSide ? throw JsonFile.Bad(source, field, $"must be at most {PngImage.MaxSide} pixels")
        : value.Value;

    private static double Finite(double value, string source, string field) =>
        double.IsFinite(value) ? value : throw JsonFile.Bad(source, field, "must be a finite number");

    private static Vec2 Point(double[]? xy, string source, string field, double limit)
    {
        if (xy is not { Length: 2 })
        {
            throw JsonFile.Bad(source, field, "must be an array of two numbers [x, y]");
        }

        var x = Finite(xy[0], source, field);
        var y = Finite(xy[1], source, field);
        if (Math.Abs(x) > limit || Math.Abs(y) > limit)
        {
            throw JsonFile.Bad(source, field, $"must lie between -{limit} and {limit}");
        }

        return new Vec2((float)x, (float)y);
    }
}

/// <summary>The stored shape of a sprite metadata file, as the generator writes it.</summary>
internal sealed class SpriteMetadataFile
{
    public string? Name { get; set; }

    public string? Texture { get; set; }

    public int? Width { get; set; }

    public int? Height { get; set; }

    public double? PixelsPerUnit { get; set; }

    public double[]? Pivot { get; set; }

    public double[][]?[]? PhysicsShapes { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SpriteMetadataFile))]
internal sealed partial class SpriteMetadataJson : JsonSerializerContext
{
}
