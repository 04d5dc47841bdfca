using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Engine;

namespace Toybox.Puzzle.Planning;

/// <summary>
/// A picture as the cut planner sees it: its physics outline (what the colliders are cut
/// from), its rectangle (what the meshes are cut from) and sample points of its ink, so that
/// pieces can be balanced by what the child actually sees, and the clean-piece rule (one solid
/// chunk at least a finger wide) measured on its pixels.
/// </summary>
internal sealed class PlanPicture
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

    /// <param name="reference">What names the picture in messages (a content path, or the author's file).</param>
    /// <param name="sprite">The picture: one convex physics shape, its texture the whole picture.</param>
    /// <param name="alpha">The picture's opacity, a byte a pixel, rows from the top.</param>
    public PlanPicture(string reference, Sprite sprite, byte[] alpha)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(alpha);
        if (sprite.PhysicsShapeCount != 1)
        {
            throw new InvalidDataException("Sprite '" + reference + "' has " + sprite.PhysicsShapeCount + " physics shapes; a picture to cut needs exactly one.");
        }

        var outline = Polygon.From(sprite.GetPhysicsShape(0));
        if (!Polygon.IsConvex(outline))
        {
            throw new InvalidDataException("The physics shape of '" + reference + "' is not convex.");
        }

        if (alpha.Length != sprite.Rect.Width * sprite.Rect.Height)
        {
            throw new InvalidDataException("Sprite '" + reference + "' is not its whole picture.");
        }

        var b = sprite.Bounds;
        Reference = reference;
        Sprite = sprite;
        Outline = outline;
        Rect = new Box(b.Min.x, b.Min.y, b.Max.x, b.Max.y);
        Ink = ReadInk(alpha, sprite.Rect.Width, sprite.Rect.Height, sprite.PixelsPerUnit, Rect);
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

    /// <summary>What names the picture: a content path under sprites/ ("letters/letter_A"), or an author's file.</summary>
    public string Reference { get; }

    public Sprite Sprite { get; }

    /// <summary>The single convex physics shape.</summary>
    public P[] Outline { get; }

    /// <summary>The sprite's bounds around its pivot: the mesh before any cut, and the picture's area on screen.</summary>
    public Box Rect { get; }

    /// <summary>Centres of sampled opaque pixels, in world units around the pivot.</summary>
    public P[] Ink { get; }

    public P[] RectPolygon => [new(Rect.MinX, Rect.MaxY), new(Rect.MaxX, Rect.MaxY), new(Rect.MaxX, Rect.MinY), new(Rect.MinX, Rect.MinY)];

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

    private static P[] ReadInk(byte[] alpha, int width, int height, float ppu, Box rect)
    {
        var ink = new List<P>();
        for (var row = SampleStep / 2; row < height; row += SampleStep)
        {
            for (var col = SampleStep / 2; col < width; col += SampleStep)
            {
                if (alpha[(row * width) + col] >= InkAlpha)
                {
                    // Rows run from the top of the picture.
                    ink.Add(new P(rect.MinX + ((col + 0.5) / ppu), rect.MaxY - ((row + 0.5) / ppu)));
                }
            }
        }

        return ink.ToArray();
    }
}
