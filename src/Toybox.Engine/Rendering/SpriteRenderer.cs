using System.Numerics;

namespace Toybox.Engine;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer()
        : base(Material.SpritesDefault)
    {
    }

    public Sprite? sprite;

    public Rgba color = Rgba.White;

    public SpriteMaskInteraction maskInteraction = SpriteMaskInteraction.None;

    public bool flipX;

    public bool flipY;

    public override Bounds WorldBounds => RenderMath.WorldBounds(Transform, sprite?.Bounds ?? default);
}

/// <summary>A sprite-shaped mask: renderers set to show inside or outside masks are clipped by it.</summary>
public sealed class SpriteMask : Component, IWorldRegistered
{
    public Sprite? sprite;

    /// <summary>Pixels of the mask sprite with alpha below this do not mask.</summary>
    public float alphaCutoff = 0.2f;

    public Bounds WorldBounds => RenderMath.WorldBounds(Transform, sprite?.Bounds ?? default);

    void IWorldRegistered.OnRegistered(World world) => world.Rendering.AddMask(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Rendering.RemoveMask(this);
}

internal static class RenderMath
{
    /// <summary>World bounds of local bounds under a transform (the box around the four transformed corners).</summary>
    public static Bounds WorldBounds(Transform t, Bounds local)
    {
        var m = t.LocalToWorld;
        var min = local.Min;
        var max = local.Max;
        var a = Vector3.Transform(new Vector3(min.x, min.y, 0), m);
        var b = Vector3.Transform(new Vector3(max.x, min.y, 0), m);
        var c = Vector3.Transform(new Vector3(max.x, max.y, 0), m);
        var d = Vector3.Transform(new Vector3(min.x, max.y, 0), m);
        var lo = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var hi = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        return Bounds.FromMinMax(lo, hi);
    }
}
