namespace Toybox.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Size)
{
    public Vec3 Extents => Size * 0.5f;

    public Vec3 Min => Center - Extents;

    public Vec3 Max => Center + Extents;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vec2 p) => p.x >= Min.x && p.x <= Max.x && p.y >= Min.y && p.y <= Max.y;
}
