/*
 * Checks two rendering rules: reading a renderer's material gives it a private copy, and a
 * sprite's bounds come from its texture size, pivot and pixels per unit.
 */
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class RenderModelTests
{
    [Fact]
    public void A_renderers_own_material_is_its_own_even_after_cloning()
    {
        using var host = TestGame.Bare();
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        a.material.Color = Rgba.Black;
        var b = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;

        Assert.Same(a.sharedMaterial, b.sharedMaterial);
        // Until this read the clone shares a's copy; now b gets its own, so this write and the
        // next miss both a and the default.
        b.material.Color = Rgba.White;
        b.sharedMaterial.RenderQueue += 999;

        Assert.Equal(Rgba.Black, a.sharedMaterial.Color);
        Assert.Equal(3000, a.sharedMaterial.RenderQueue);
        Assert.Equal(3999, b.sharedMaterial.RenderQueue);
        Assert.Equal(3000, Material.SpritesDefault.RenderQueue);
    }

    [Fact]
    public void Sprite_bounds_follow_the_pivot_and_pixels_per_unit()
    {
        var s = new Sprite(new Texture2D(200, 100), "s", 100f, new Vec2(0.25f, 0.5f));
        // 200 by 100 pixels at 100 per unit is 2 by 1 units; a pivot at a quarter of the width
        // leaves 0.5 to the left and 1.5 to the right.
        Assert.Equal(new Vec3(-0.5f, -0.5f, 0), s.Bounds.Min);
        Assert.Equal(new Vec3(1.5f, 0.5f, 0), s.Bounds.Max);
    }
}
