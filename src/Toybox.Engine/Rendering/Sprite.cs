using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// A picture to draw: a rectangle of a texture, its pixels per world unit, a pivot (normalised, from
/// the bottom-left corner of the rectangle) and physics shapes (polygons in sprite-local world
/// units, origin at the pivot) that polygon colliders take their outline from.
/// </summary>
public sealed class Sprite : EngineObject
{
    private readonly List<Vec2[]> physicsShapes = new();

    public Sprite(Texture2D texture, string name, float pixelsPerUnit = 100f, Vec2? pivot = null, RectInt? rect = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Name = name;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Pivot = pivot ?? new Vec2(0.5f, 0.5f);
        Rect = rect ?? new RectInt(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>The sprite's part of the texture, in pixels (x, y from the top-left of the texture).</summary>
    public RectInt Rect { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Normalised pivot from the bottom-left corner of <see cref="Rect"/>.</summary>
    public Vec2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vec2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds (origin at the pivot).</summary>
    public Bounds Bounds
    {
        get
        {
            var s = WorldSize;
            var min = new Vec3(-Pivot.x * s.x, -Pivot.y * s.y, 0f);
            return Bounds.FromMinMax(min, min + new Vec3(s.x, s.y, 0f));
        }
    }

    public int PhysicsShapeCount => physicsShapes.Count;

    /// <summary>A copy of physics shape <paramref name="index"/>.</summary>
    public Vec2[] GetPhysicsShape(int index) => (Vec2[])physicsShapes[index].Clone();

    /// <summary>Replaces the physics shapes (copied).</summary>
    public void SetPhysicsShapes(IEnumerable<Vec2[]> shapes)
    {
        physicsShapes.Clear();
        foreach (var s in shapes)
        {
            physicsShapes.Add((Vec2[])s.Clone());
        }
    }

    public override string ToString() => $"Sprite '{Name}'";
}

/// <summary>A rectangle in whole pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
