using System;
using System.IO;
using Toybox.Engine;

namespace Toybox.Puzzle.Planning;

/// <summary>What cutting a picture by plan needs beside the plan: the picture's pixels, the parts' outlines and the segments to cut along.</summary>
internal static class AutoCut
{
    /// <summary>
    /// Cut segments stop this far inside the part being cut, so that whatever layers a scene's
    /// player casts against, the segment meets no neighbour, only that part.
    /// </summary>
    public const double SegmentInset = 0.05;

    /// <summary>
    /// Pixels on the longer side of the copy of a picture that is planned on: the plan's lines are in
    /// world units, and at this size a pixel is a fiftieth of a finger while planning takes a moment.
    /// </summary>
    public const int PlanningSide = 256;

    /// <summary>
    /// The picture of <paramref name="sprite"/> as the planner sees it, from a copy at most
    /// <see cref="PlanningSide"/> pixels on its longer side, or null with the reason when its pixels
    /// cannot be had.
    /// </summary>
    public static PlanPicture? PictureOf(Sprite sprite, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        problem = null;
        try
        {
            var texture = sprite.Texture;
            var rgba = texture.Pixels ?? (texture.SourcePath is { } file ? PngImage.Load(file).Rgba : null);
            if (rgba is null || rgba.Length != sprite.Rect.Width * sprite.Rect.Height * 4)
            {
                problem = "its pixels are not at hand";
                return null;
            }

            var small = PictureFile.ScaleDown(new PngImage(sprite.Rect.Width, sprite.Rect.Height, rgba), PlanningSide);
            var alpha = new byte[small.Width * small.Height];
            for (var i = 0; i < alpha.Length; i++)
            {
                alpha[i] = small.Rgba[(i * 4) + 3];
            }

            // The same picture in the world, in fewer pixels.
            var ppu = sprite.PixelsPerUnit * small.Width / sprite.Rect.Width;
            var copy = new Sprite(new Texture2D(small.Width, small.Height, sprite.Name), sprite.Name, ppu, sprite.Pivot);
            copy.SetPhysicsShapes([sprite.GetPhysicsShape(0)]);
            return new PlanPicture(sprite.Name, copy, alpha);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The part's collider outline where it is in the world.</summary>
    public static P[] Outline(SceneObject part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var collider = part.GetComponent<PolygonCollider2D>() ?? throw new InvalidOperationException("'" + part.Name + "' has no polygon collider.");
        var outline = Polygon.From(collider.GetPath(0));
        var at = P.From((Vec2)part.Transform.Position);
        for (var i = 0; i < outline.Length; i++)
        {
            outline[i] += at;
        }

        return outline;
    }

    /// <summary>The stretch of <paramref name="line"/> across the convex <paramref name="outline"/>, <see cref="SegmentInset"/> inside it at both ends; null when the line misses it.</summary>
    public static (P Start, P End)? Segment(P[] outline, Line line)
    {
        if (Polygon.Chord(outline, line) is not { } chord)
        {
            return null;
        }

        var foot = line.Normal * line.C;
        return (foot + (line.Direction * (chord.From + SegmentInset)), foot + (line.Direction * (chord.To - SegmentInset)));
    }
}
