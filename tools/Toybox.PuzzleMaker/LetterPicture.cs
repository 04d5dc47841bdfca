using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Toybox.Engine;

namespace Toybox.PuzzleMaker;

/// <summary>
/// A letter picture as the planner sees it: its physics outline (what the colliders are cut
/// from), its rectangle (what the meshes are cut from) and sample points of its ink, so that
/// pieces can be balanced by what the child actually sees.
/// </summary>
internal sealed class LetterPicture
{
    // Every second pixel in each direction: a quarter of the pixels is plenty to balance areas.
    private const int SampleStep = 2;
    private const byte InkAlpha = 128;

    private LetterPicture(string reference, Sprite sprite, P[] outline, Box rect, P[] ink)
    {
        Reference = reference;
        Sprite = sprite;
        Outline = outline;
        Rect = rect;
        Ink = ink;
    }

    /// <summary>Content path under sprites/, e.g. "letters/letter_A".</summary>
    public string Reference { get; }

    public Sprite Sprite { get; }

    /// <summary>The single convex physics shape.</summary>
    public P[] Outline { get; }

    /// <summary>The sprite's bounds around its pivot: the mesh before any cut, and the picture's area on screen.</summary>
    public Box Rect { get; }

    /// <summary>Centres of sampled opaque pixels, in world units around the pivot.</summary>
    public P[] Ink { get; }

    public P[] RectPolygon => [new(Rect.MinX, Rect.MaxY), new(Rect.MaxX, Rect.MaxY), new(Rect.MaxX, Rect.MinY), new(Rect.MinX, Rect.MinY)];

    public static LetterPicture Load(ContentLibrary content, string reference)
    {
        var sprite = content.LoadSprite(reference) ?? throw new InvalidDataException("No sprite '" + reference + "' in the content.");
        if (sprite.PhysicsShapeCount != 1)
        {
            throw new InvalidDataException("Sprite '" + reference + "' has " + sprite.PhysicsShapeCount + " physics shapes; a letter needs exactly one.");
        }

        var outline = Polygon.From(sprite.GetPhysicsShape(0));
        if (!Polygon.IsConvex(outline))
        {
            throw new InvalidDataException("The physics shape of '" + reference + "' is not convex.");
        }

        var b = sprite.Bounds;
        var rect = new Box(b.Min.x, b.Min.y, b.Max.x, b.Max.y);
        var png = sprite.Texture.SourcePath ?? throw new InvalidDataException("Sprite '" + reference + "' has no picture file.");
        return new LetterPicture(reference, sprite, outline, rect, ReadInk(png, sprite, rect));
    }

    private static P[] ReadInk(string png, Sprite sprite, Box rect)
    {
        using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException("Cannot read the picture '" + png + "'.");
        var ppu = sprite.PixelsPerUnit;
        var ink = new List<P>();
        for (var row = SampleStep / 2; row < bitmap.Height; row += SampleStep)
        {
            for (var col = SampleStep / 2; col < bitmap.Width; col += SampleStep)
            {
                if (bitmap.GetPixel(col, row).Alpha >= InkAlpha)
                {
                    // Rows run from the top of the picture.
                    ink.Add(new P(rect.MinX + ((col + 0.5) / ppu), rect.MaxY - ((row + 0.5) / ppu)));
                }
            }
        }

        return ink.ToArray();
    }
}
