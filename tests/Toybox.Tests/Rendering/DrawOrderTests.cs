/*
 * Checks which renderers reach the recorded draw lists, in what order and with what data. Most
 * tests build a small scene through the Scenes2D helpers, step the host once and read the
 * recorder, often as a string of object names in draw order. The last two go below the recorder:
 * one compares the world's set of enabled renderers with a fresh count after each change, the
 * other reads a line's bounds directly.
 */
using Toybox.Engine;
using static Toybox.Tests.Rendering.Scenes2D;

namespace Toybox.Tests.Rendering;

public sealed class DrawOrderTests
{
    [Fact]
    public void Queue_then_layer_then_order_then_depth_then_creation()
    {
        // Objects are created out of draw order on purpose, so creation order can decide only
        // between default-1-first and default-1-second, which tie on everything else.
        using var host = WithCamera();
        Sprite("fg", Vec3.Zero, "Foreground", 0);
        Sprite("bg-high-order", Vec3.Zero, "Background", 50);
        Sprite("default-2", Vec3.Zero, "Default", 2);
        // Same layer and order as the two below, but at z = 5 it lies farther away, so it is drawn
        // before them.
        Sprite("default-1-far", new Vec3(0, 0, 5), "Default", 1);
        Sprite("default-1-first", Vec3.Zero, "Default", 1);
        Sprite("default-1-second", Vec3.Zero, "Default", 1);
        var meshObj = new SceneObject("raised-mesh");
        meshObj.AddComponent<MeshFilter>(f => f.mesh = new Mesh { Vertices = new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0) }, Triangles = new[] { 0, 1, 2 } });
        meshObj.AddComponent<MeshRenderer>().sortingLayerName = "Background";
        // The raised queue outranks the sorting layer: the mesh is in Background, yet it comes
        // after the UI layer.
        meshObj.GetComponent<MeshRenderer>()!.material.RenderQueue += 999;
        Sprite("ui-layer", Vec3.Zero, "UI", -5);

        host.Step();

        Assert.Equal(
            "bg-high-order default-1-far default-1-first default-1-second default-2 fg ui-layer raised-mesh",
            Names(host.Platform.Recorder.Scene));
    }

    [Fact]
    public void Only_visible_renderers_with_something_to_draw_are_listed()
    {
        // Apart from "shown", each object fails for one reason of its own: disabled, inactive, out
        // of view, nothing to draw, or destroyed. The view reaches 8 units to each side (5 * 1280
        // / 800), so x = 100 is far outside.
        using var host = WithCamera();
        Sprite("shown", Vec3.Zero);
        Sprite("disabled", Vec3.Zero).Enabled = false;
        Sprite("inactive", Vec3.Zero).SceneObject.SetActive(false);
        Sprite("off-screen", new Vec3(100, 0, 0));
        new SceneObject("no-sprite").AddComponent<SpriteRenderer>();
        new SceneObject("no-mesh").AddComponent<MeshRenderer>();
        var line = new SceneObject("one-point").AddComponent<LineRenderer>();
        // One point makes no segment, so there is nothing to draw.
        line.positionCount = 1;
        var destroyed = Sprite("destroyed", Vec3.Zero);
        SceneObject.Destroy(destroyed.SceneObject);

        host.Step();

        Assert.Equal("shown", Names(host.Platform.Recorder.Scene));
    }

    [Fact]
    public void Commands_carry_tint_texture_and_the_screen_box()
    {
        using var host = WithCamera();
        var r = Sprite("s", new Vec3(1, 1, 0));
        r.color = new Rgba(1, 0, 0, 0.5f);

        host.Step();

        var c = host.Platform.Recorder.Scene[0];
        Assert.Equal(DrawKind.Sprite, c.Kind);
        Assert.Equal("unit", c.Texture!.Name);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), c.Color);

        // 80 pixels per unit at 800 pixels for 10 units; world (0.5..1.5) from the centre (640, 400).
        Assert.Equal(new Rect(680, 280, 80, 80), c.ScreenRect);
    }

    [Fact]
    public void Masks_are_listed_only_when_something_is_masked()
    {
        using var host = WithCamera();
        new SceneObject("mask").AddComponent<SpriteMask>(m => m.sprite = Unit);
        var s = Sprite("s", Vec3.Zero);
        host.Step();
        Assert.Equal(0, host.Platform.Recorder.Masks.Count);

        // The mask itself hasn't changed. It is listed in the next frame because a sprite now asks
        // for masking.
        s.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        host.Step();
        Assert.Equal("mask", Names(host.Platform.Recorder.Masks));
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, host.Platform.Recorder.Scene[0].MaskInteraction);
    }

    [Fact]
    public void The_renderers_a_frame_looks_at_are_exactly_the_enabled_ones_through_every_change()
    {
        using var host = WithCamera();
        var parent = new SceneObject("parent");
        var child = Sprite("child", Vec3.Zero);
        child.Transform.SetParent(parent.Transform);
        var other = Sprite("other", Vec3.Zero);
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<SpriteRenderer>(r => r.sprite = Unit);

        // Each change, then the list against what is enabled and active now.
        var steps = new (string What, System.Action Do)[]
        {
            ("a renderer disabled", () => other.Enabled = false),
            ("enabled again", () => other.Enabled = true),
            ("its parent deactivated", () => parent.SetActive(false)),
            ("a clone of an inactive tree", () => SceneObject.Instantiate(parent)),
            ("the parent active again", () => parent.SetActive(true)),
            ("a clone of an active tree", () => SceneObject.Instantiate(parent)),
            ("a clone of a template", () => SceneObject.Instantiate(template)),
            ("a renderer destroyed", () => SceneObject.Destroy(other)),
            ("an object destroyed", () => SceneObject.Destroy(parent)),
        };
        foreach (var (what, act) in steps)
        {
            act();
            host.Step();
            var expected = new System.Collections.Generic.HashSet<Renderer>();
            // The expected set is rebuilt from the full list of renderers by asking each for its
            // state, independently of how EnabledRenderers is kept up to date.
            foreach (var r in host.World.Rendering.Renderers)
            {
                if (r.IsActiveAndEnabled)
                {
                    expected.Add(r);
                }
            }

            Assert.True(expected.SetEquals(host.World.Rendering.EnabledRenderers), what);
            // SetEquals ignores duplicates, so the count is what catches a renderer that is listed
            // twice.
            Assert.Equal(expected.Count, host.World.Rendering.EnabledRenderers.Count);
        }
    }

    [Fact]
    public void A_line_box_follows_its_points_and_for_local_points_its_object()
    {
        using var host = WithCamera();
        var line = new SceneObject("line").AddComponent<LineRenderer>(l =>
        {
            l.SetPosition(0, new Vec3(0, 0, 0));
            l.SetPosition(1, new Vec3(1, 1, 0));
        });
        Assert.Equal(new Vec3(1, 1, 0), line.WorldBounds.Max);

        var version = line.PositionsVersion;
        // Setting a point to the value it already has must leave the version alone, so that users
        // of the version see no change.
        line.SetPosition(1, new Vec3(1, 1, 0));
        Assert.Equal(version, line.PositionsVersion);
        line.SetPosition(1, new Vec3(2, 3, 0));
        Assert.Equal(new Vec3(2, 3, 0), line.WorldBounds.Max);

        line.useWorldSpace = false;
        // Only the transform moves here, no point is set, so the box has to follow the object as
        // well as the points: 10 + 2 = 12, then 20 + 2 = 22. Back in world space the object's
        // position no longer counts.
        line.Transform.Position = new Vec3(10, 0, 0);
        Assert.Equal(new Vec3(12, 3, 0), line.WorldBounds.Max);
        line.Transform.Position = new Vec3(20, 0, 0);
        Assert.Equal(new Vec3(22, 3, 0), line.WorldBounds.Max);
        line.useWorldSpace = true;
        Assert.Equal(new Vec3(2, 3, 0), line.WorldBounds.Max);
    }
}
