using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Toybox.Engine;
using Toybox.Puzzle;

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

    // At half size a pixel is 0.02 across: a margin of a few of them covers the rounding.
    private const float RoughMargin = 0.06f;

    private readonly byte[] alpha;
    private readonly byte[] halfAlpha;
    private readonly int halfWidth;
    private readonly int halfHeight;

    private LetterPicture(string reference, Sprite sprite, P[] outline, Box rect, P[] ink, byte[] alpha)
    {
        Reference = reference;
        Sprite = sprite;
        Outline = outline;
        Rect = rect;
        Ink = ink;
        this.alpha = alpha;
        halfWidth = sprite.Rect.Width / 2;
        halfHeight = sprite.Rect.Height / 2;
        halfAlpha = new byte[halfWidth * halfHeight];
        var width = sprite.Rect.Width;
        for (var row = 0; row < halfHeight; row++)
        {
            for (var col = 0; col < halfWidth; col++)
            {
                var i = (2 * row * width) + (2 * col);
                halfAlpha[(row * halfWidth) + col] = Math.Max(Math.Max(alpha[i], alpha[i + 1]), Math.Max(alpha[i + width], alpha[i + width + 1]));
            }
        }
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
        using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException("Cannot read the picture '" + png + "'.");
        if (bitmap.Width != sprite.Rect.Width || bitmap.Height != sprite.Rect.Height)
        {
            throw new InvalidDataException("Sprite '" + reference + "' is not its whole picture file.");
        }

        var alpha = new byte[bitmap.Width * bitmap.Height];
        for (var row = 0; row < bitmap.Height; row++)
        {
            for (var col = 0; col < bitmap.Width; col++)
            {
                alpha[(row * bitmap.Width) + col] = bitmap.GetPixel(col, row).Alpha;
            }
        }

        return new LetterPicture(reference, sprite, outline, rect, ReadInk(bitmap, sprite, rect), alpha);
    }

    /// <summary>
    /// Whether a piece cut to the convex <paramref name="mesh"/> shows one chunk a child can hold,
    /// judged on the picture at half size (four times quicker, for planning; each pixel keeps the most
    /// opaque of its four, so no sliver is lost) with a little to spare; the plan kept is checked exactly.
    /// </summary>
    public bool RoughlyGrabbable(P[] mesh)
    {
        var outline = new Vec2[mesh.Length];
        for (var i = 0; i < mesh.Length; i++)
        {
            outline[i] = new Vec2((float)mesh[i].X, (float)mesh[i].Y);
        }

        var m = PieceInk.MeasureConvex(halfAlpha, halfWidth, halfHeight, Sprite.PixelsPerUnit / 2f, new Vec2((float)Rect.MinX, (float)Rect.MaxY), outline);
        return m.IsGrabbable && m.Width >= PieceInk.MinWidth + RoughMargin && m.Area >= PieceInk.MinArea + RoughMargin;
    }

    /// <summary>How the ink inside a piece cut to the convex <paramref name="mesh"/> measures up.</summary>
    public PieceInk.Measure InkOf(P[] mesh)
    {
        var outline = new Vec2[mesh.Length];
        for (var i = 0; i < mesh.Length; i++)
        {
            outline[i] = new Vec2((float)mesh[i].X, (float)mesh[i].Y);
        }

        return PieceInk.MeasureConvex(alpha, Sprite.Rect.Width, Sprite.Rect.Height, Sprite.PixelsPerUnit, new Vec2((float)Rect.MinX, (float)Rect.MaxY), outline);
    }

    /// <summary>How the ink inside a cut piece's mesh (in the picture's coordinates) measures up.</summary>
    public PieceInk.Measure InkOf(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var points = new Vec2[vertices.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = vertices[i].XY;
        }

        return PieceInk.MeasureMesh(alpha, Sprite.Rect.Width, Sprite.Rect.Height, Sprite.PixelsPerUnit, new Vec2((float)Rect.MinX, (float)Rect.MaxY), points, mesh.Triangles);
    }

    private static P[] ReadInk(SKBitmap bitmap, Sprite sprite, Box rect)
    {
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
