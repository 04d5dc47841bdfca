using System;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>The rectangle mesh of a sprite renderer's picture, for cutting.</summary>
public static class SpriteMeshConstructor
{
    public const string NullSpriteMessage = "Cannot cut from null sprite!";

    /// <summary>
    /// Four corners of the sprite's local bounds (top left, top right, bottom right, bottom left),
    /// two triangles, and the whole texture mapped onto them.
    /// </summary>
    public static Mesh ConstructFromRendererBounds(SpriteRenderer renderer)
    {
        var mesh = ConstructForCutting(renderer);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The same mesh without normals: cutting reads only its outline and texture coordinates.</summary>
    internal static Mesh ConstructForCutting(SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var mesh = new Mesh();
        var sprite = renderer.sprite;
        if (sprite is null)
        {
            throw new InvalidOperationException(NullSpriteMessage);
        }

        mesh.name = sprite.Name;
        var bounds = sprite.Bounds;
        var min = bounds.Min.XY;
        var max = bounds.Max.XY;
        var vertices = new[]
        {
            new Vec3(min.x, max.y, 0f),
            new Vec3(max.x, max.y, 0f),
            new Vec3(max.x, min.y, 0f),
            new Vec3(min.x, min.y, 0f),
        };
        var triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var uv = new[] { new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(1f, 0f), new Vec2(0f, 0f) };
        mesh.TakeOwned(vertices, triangles, uv);
        return mesh;
    }
}
