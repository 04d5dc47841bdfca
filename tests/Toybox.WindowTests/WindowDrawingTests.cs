/*
 * Draws small scenes in the real window and checks single pixels, so a failure points to one
 * drawing rule: tint, sorting, texture coordinates, gui, capture, input or partial redraw. The
 * constructor gives each test a fresh world with a blue camera on the platform supplied by the
 * fixture. A test builds objects, runs an exact number of frames with Frame, and turns world
 * points into pixels with ToPixel. Where the back buffer itself matters, a component reads it at
 * the end of each frame instead. Settings changed on the platform are put back, as it outlives the
 * test.
 */
using System;
using System.Collections;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

[Collection("window")]
public sealed class WindowDrawingTests : IDisposable
{
    private static readonly Rgba Sky = new(0f, 0f, 1f, 1f);
    private readonly RaylibPlatform platform;
    private readonly World world;

    public WindowDrawingTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        world = new World(platform, new WorldOptions { ThrowOnError = true, FindContent = false });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.backgroundColor = Sky);
    }

    /// <summary>Pixels per world unit: 800 pixels show 10 units.</summary>
    private float Ppu => platform.ScreenHeight / 10f;

    /// <summary>
    /// World y grows upwards and pixel y downwards, hence the minus. In a window 800 pixels high,
    /// Ppu is 80, so the world point (2, 1) lies 160 pixels right of the centre and at row 400 - 80
    /// = 320.
    /// </summary>
    private (int X, int Y) ToPixel(float wx, float wy) =>
        ((int)((platform.ScreenWidth / 2f) + (wx * Ppu)), (int)((platform.ScreenHeight / 2f) - (wy * Ppu)));

    /// <summary>
    /// Advances the world before reading, so changes made just before the call are in the picture.
    /// Tests that depend on what happens in a particular frame pass 1.
    /// </summary>
    private Pixels Frame(int frames = 2)
    {
        for (var i = 0; i < frames; i++)
        {
            world.RunFrame(1f / 60f);
        }

        var data = platform.ReadPixels(out var w, out var h);
        return new Pixels(data, w, h);
    }

    /// <summary>
    /// The 4 by 4 texture at 4 pixels per unit is one unit wide, so the scale equals the side
    /// length in world units. The texture is white, so the tint shows unchanged.
    /// </summary>
    private static SpriteRenderer Square(string name, Vec2 at, float size, Rgba color, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vec3(size, size, 1f);
        return o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = new Sprite(Texture2D.Solid(4, 4, Rgba.White), "white", 4f);
            r.color = color;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        });
    }

    [WindowFact]
    public void A_tinted_sprite_is_drawn_in_its_colour_at_its_place()
    {
        // Covers x 1.5 to 2.5 and y 0.5 to 1.5, so the probes at 2.4 and 2.6 lie a tenth of a unit
        // inside and outside its right edge.
        Square("red", new Vec2(2f, 1f), 1f, new Rgba(1f, 0f, 0f, 1f));

        var px = Frame();

        var (cx, cy) = ToPixel(2f, 1f);
        Assert.True(px.Near(cx, cy, new Rgba(1, 0, 0)), px.Describe(cx, cy));
        var (ex, ey) = ToPixel(2.4f, 1.4f);
        Assert.True(px.Near(ex, ey, new Rgba(1, 0, 0)), "inside the corner: " + px.Describe(ex, ey));
        var (ox, oy) = ToPixel(2.6f, 1f);
        Assert.True(px.Near(ox, oy, Sky), "beside the sprite: " + px.Describe(ox, oy));
        Assert.True(px.Near(5, 5, Sky));
    }

    [WindowFact]
    public void Sorting_order_layer_and_raised_render_queue_decide_what_is_on_top()
    {
        // Three overlapping pairs, each probed at a point both members cover. The green square is
        // made before the red one, so creation order alone can't put it on top. The white square
        // has order -10 against 100, so it can win only by its layer.
        Square("green high order", new Vec2(0f, 0f), 2f, new Rgba(0, 1, 0), "Default", 5);
        Square("red low order", new Vec2(0.5f, 0f), 2f, new Rgba(1, 0, 0), "Default", 1);
        Square("white foreground", new Vec2(-3f, 0f), 2f, Rgba.White, "Foreground", -10);
        Square("black default", new Vec2(-3.5f, 0f), 2f, Rgba.Black, "Default", 100);
        var mesh = new SceneObject("raised mesh");
        mesh.Transform.Position = new Vec3(3f, 0f, 0f);
        mesh.AddComponent<MeshFilter>(f => f.mesh = Quad(1f, 0f, 0f, 1f, 1f));
        var mr = mesh.AddComponent<MeshRenderer>();
        mr.material.Color = new Rgba(1, 1, 0);
        // Raised relative to the material's own queue. The mesh must then beat even a sprite on
        // the UI layer with order 1000.
        mr.material.RenderQueue += 999;
        Square("magenta on UI layer", new Vec2(3.5f, 0f), 2f, new Rgba(1, 0, 1), "UI", 1000);

        var px = Frame();

        var overlap = ToPixel(0.25f, 0f);
        Assert.True(px.Near(overlap.X, overlap.Y, new Rgba(0, 1, 0)), "higher order on top: " + px.Describe(overlap.X, overlap.Y));
        var layers = ToPixel(-3.25f, 0f);
        Assert.True(px.Near(layers.X, layers.Y, Rgba.White), "later layer on top: " + px.Describe(layers.X, layers.Y));
        var queue = ToPixel(3.25f, 0f);
        Assert.True(px.Near(queue.X, queue.Y, new Rgba(1, 1, 0)), "raised queue on top: " + px.Describe(queue.X, queue.Y));
    }

    [WindowFact]
    public void A_textured_mesh_shows_the_texture_where_its_coordinates_say()
    {
        var mesh = new SceneObject("mesh");
        mesh.AddComponent<MeshFilter>(f => f.mesh = Quad(2f, 0f, 0f, 1f, 1f));
        mesh.AddComponent<MeshRenderer>().material.MainTexture = DemoScene.CheckerTexture(64);
        var part = new SceneObject("part");
        part.Transform.Position = new Vec3(4f, 0f, 0f);

        // Only the bottom-right quarter of the texture, stretched over the whole piece.
        part.AddComponent<MeshFilter>(f => f.mesh = Quad(1f, 0.5f, 0f, 1f, 0.5f));
        part.AddComponent<MeshRenderer>().material.MainTexture = DemoScene.CheckerTexture(64);

        var px = Frame();

        // The colours are indexed top-left, top-right, bottom-left, bottom-right. Both probes of
        // the small piece expect the last one: the point (3.2, 0.8) maps to u 0.55 and v 0.45,
        // still inside the bottom-right quarter. A texture drawn upside down would show the
        // top-right colour there.
        var q = DemoScene.QuadrantColors;
        (float X, float Y, Rgba Color, string What)[] probes =
        {
            (-1f, 1f, q[0], "top-left"),
            (1f, 1f, q[1], "top-right"),
            (-1f, -1f, q[2], "bottom-left"),
            (1f, -1f, q[3], "bottom-right"),
            (3.2f, 0.8f, q[3], "sub-rectangle, top-left"),
            (4.8f, -0.8f, q[3], "sub-rectangle, bottom-right"),
        };
        foreach (var p in probes)
        {
            var (x, y) = ToPixel(p.X, p.Y);
            Assert.True(px.Near(x, y, p.Color), $"{p.What}: {px.Describe(x, y)}");
        }
    }

    private sealed class Tint : Component
    {
        public Texture2D? black;

        protected override void Awake() => black = Texture2D.Solid(2, 2, Rgba.Black);

        protected override void OnGui() => Gui.DrawTexture(new Rect(0, 0, Screen.Width / 2f, Screen.Height), black, new Rgba(0, 0, 0, 0.5f));
    }

    [WindowFact]
    public void The_gui_pass_tints_over_the_scene()
    {
        Square("white", Vec2.Zero, 20f, Rgba.White);
        new SceneObject("tint").AddComponent<Tint>();

        var px = Frame();

        var (r, g, b, a) = px.At(100, 100);
        // Half-transparent black over white gives about 127; the range leaves room for rounding.
        Assert.InRange(r, 120, 135);
        // The three channels must match, so the tint adds no hue, and the result stays opaque
        // although the tint is not.
        Assert.Equal((r, r, 255), (g, b, a));
        Assert.True(px.Near(platform.ScreenWidth - 100, 100, Rgba.White), px.Describe(platform.ScreenWidth - 100, 100));
    }

    /// <summary>
    /// Takes one capture at the end of the frame in which Go is called. OnGui draws nothing while
    /// shot is null, so the capture can't contain itself; from the next frame on it covers the
    /// whole screen.
    /// </summary>
    private sealed class Capturer : Component
    {
        public Texture2D? shot;

        public void Go() => StartRoutine(Run());

        protected override void OnGui()
        {
            if (shot is not null)
            {
                Gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), shot, Rgba.White);
            }
        }

        private IEnumerator Run()
        {
            yield return new WaitForEndOfFrame();
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [WindowFact]
    public void A_capture_holds_the_frame_just_drawn_and_draws_back_the_right_way_up()
    {
        var red = Square("red", new Vec2(-4f, 3f), 1f, new Rgba(1, 0, 0));
        var cap = new SceneObject("cap").AddComponent<Capturer>();
        Frame(1);
        cap.Go();
        Frame(1);
        Assert.NotNull(cap.shot);
        var shot = platform.ReadTexture(cap.shot!, out var w, out var h);
        var captured = new Pixels(shot, w, h);
        // The square is in the upper half, so a flipped picture would fail: at 800 pixels high its
        // centre is at row 160, and upside down it would be at row 640.
        var (rx, ry) = ToPixel(-4f, 3f);
        Assert.True(captured.Near(rx, ry, new Rgba(1, 0, 0)), "captured: " + captured.Describe(rx, ry));

        // The sprite moves away; the capture drawn over the screen still shows it where it was.
        red.Transform.Position = new Vec3(4f, -3f, 0f);
        // The sprite itself is now in the opposite corner, so red at the old place can come only
        // from the capture.
        var px = Frame(1);
        Assert.True(px.Near(rx, ry, new Rgba(1, 0, 0)), "drawn back: " + px.Describe(rx, ry));
        cap.shot!.Release();
    }

    [WindowFact]
    public void An_injected_tap_clicks_a_ui_button()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRaycaster>();
        var b = new SceneObject("Button");
        b.Transform.SetParent(canvas.Transform, false);
        b.AddComponent<RectTransform>(r => r.sizeDelta = new Vec2(300, 200));
        b.AddComponent<Image>(i => i.color = new Rgba(0, 1, 0));
        var clicks = 0;
        b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var centre = new Vec2(platform.ScreenWidth / 2f, platform.ScreenHeight / 2f);

        // A tap needs two frames, one that sees the pointer held and one that sees it released.
        // The picture is taken during the press, and the click is counted after the release.
        platform.InjectPointer(centre, held: true);
        var px = Frame(1);
        platform.InjectPointer(centre, held: false);
        Frame(1);

        Assert.Equal(1, clicks);
        Assert.True(px.Near((int)centre.x, (int)centre.y, new Rgba(0, 1, 0)), px.Describe((int)centre.x, (int)centre.y));
    }

    /// <summary>
    /// Keeps the back buffer of the latest frame. A null drawn means the platform had nothing to
    /// read for that frame, which the tests take as proof that nothing was drawn.
    /// </summary>
    private sealed class BackBufferReader : Component
    {
        public RaylibPlatform? platform;
        public Pixels? drawn;

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                var data = platform!.ReadBackBuffer(out var w, out var h);
                drawn = data is null ? null : new Pixels(data, w, h);
            }
        }
    }

    [WindowFact]
    public void The_window_shows_a_moving_piece_over_a_kept_backdrop_and_a_changed_backdrop()
    {
        var ground = Square("ground", Vec2.Zero, 30f, new Rgba(0, 0, 1));
        Square("wash", Vec2.Zero, 30f, new Rgba(1, 1, 1, 0.5f), order: 1);
        var piece = Square("piece", new Vec2(-4f, 0f), 1f, new Rgba(1, 0, 0), order: 2);
        var reader = new SceneObject("reader").AddComponent<BackBufferReader>(r => r.platform = platform);
        // The wash is half-transparent white over blue: half of (0, 0, 1) plus half of (1, 1, 1)
        // gives (0.5, 0.5, 1).
        var washed = new Rgba(0.5f, 0.5f, 1f);

        // Frames drawn whole keep the pieces that stay as one picture; the changed rectangles of
        // the frames after are drawn over it.
        platform.FullRedraw = true;
        try
        {
            for (var i = 0; i < 4; i++)
            {
                piece.Transform.Position = new Vec3(-4f + i, 0f, 0f);
                Frame(1);
                Assert.NotNull(reader.drawn);
            }
        }
        finally
        {
            // Partial redraw starts here. The reset sits in a finally so that a failed assertion
            // doesn't leave full redraw on for later users of the platform.
            platform.FullRedraw = false;
        }

        Assert.True(platform.BackdropPieces >= 2, "the ground and the wash are kept as one picture");
        // Moves the piece to x = 0 and then to x = 1. The last frame must therefore draw it at 1
        // and restore the washed ground at 0, where it stood one frame earlier.
        for (var i = 4; i < 6; i++)
        {
            piece.Transform.Position = new Vec3(-4f + i, 0f, 0f);
            Frame(1);
            Assert.NotNull(reader.drawn);
        }

        var px = reader.drawn!.Value;
        var (nx, ny) = ToPixel(1f, 0f);
        Assert.True(px.Near(nx, ny, new Rgba(1, 0, 0)), "the piece where it is now: " + px.Describe(nx, ny));
        var (ox, oy) = ToPixel(0f, 0f);
        Assert.True(px.Near(ox, oy, washed), "where it was: " + px.Describe(ox, oy));

        // Nothing moves: nothing is drawn.
        Frame(1);
        Assert.Null(reader.drawn);

        // Changing a kept piece must renew the backdrop, wash included: half green plus half white
        // gives (0.5, 1, 0.5), not plain green.
        ground.color = new Rgba(0, 1, 0);
        Frame(1);
        px = reader.drawn!.Value;
        Assert.True(px.Near(ox, oy, new Rgba(0.5f, 1f, 0.5f)), "the changed ground under the wash: " + px.Describe(ox, oy));
        Assert.True(px.Near(nx, ny, new Rgba(1, 0, 0)), "the piece stays on top: " + px.Describe(nx, ny));
    }

    [WindowFact]
    public void A_picture_not_drawn_for_a_while_is_let_go_and_drawn_right_when_it_comes_back()
    {
        var keep = platform.KeepUndrawnTextureFrames;
        // A short limit keeps the test quick; the old value is put back in the finally.
        platform.KeepUndrawnTextureFrames = 10;
        try
        {
            var picture = Square("picture", new Vec2(-3f, 0f), 1f, Rgba.White);
            // The picture gets a texture of its own, so no other sprite keeps it in use. Its tint
            // is white, so the yellow seen at the end comes from the texture.
            picture.sprite = new Sprite(Texture2D.Solid(4, 4, new Rgba(1, 1, 0)), "yellow", 4f);
            var mover = Square("mover", new Vec2(3f, 0f), 0.5f, new Rgba(1, 0, 0));
            var reader = new SceneObject("reader").AddComponent<BackBufferReader>(r => r.platform = platform);
            var texture = picture.sprite.Texture;
            Frame(1);
            Assert.NotNull(texture.BackendHandle);

            // Frames keep being drawn (something moves), none of them with the picture.
            picture.Enabled = false;
            // The mover steps through ten heights, 0 to 0.9, and then jumps back, so each frame
            // differs from the one before and has to be drawn. The 130 frames go well past the
            // limit of 10.
            for (var i = 0; i < 130; i++)
            {
                mover.Transform.Position = new Vec3(3f, (i % 10) * 0.1f, 0f);
                Frame(1);
            }

            Assert.Null(texture.BackendHandle);
            picture.Enabled = true;
            // A single frame must be enough to bring the picture back, although its backend handle
            // was gone.
            Frame(1);
            var (x, y) = ToPixel(-3f, 0f);
            Assert.True(reader.drawn!.Value.Near(x, y, new Rgba(1, 1, 0)), reader.drawn!.Value.Describe(x, y));
        }
        finally
        {
            platform.KeepUndrawnTextureFrames = keep;
        }
    }

    /// <summary>
    /// A square of side 2 * half around the origin. Corners and texture coordinates share one
    /// order, counter-clockwise from the bottom left, so v0 belongs to the bottom edge; changing
    /// one array means changing the other. The two triangles share the diagonal from corner 0 to
    /// corner 2.
    /// </summary>
    private static Mesh Quad(float half, float u0, float v0, float u1, float v1)
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vec3(-half, -half, 0), new Vec3(half, -half, 0), new Vec3(half, half, 0), new Vec3(-half, half, 0) },
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.Uv = new[] { new Vec2(u0, v0), new Vec2(u1, v0), new Vec2(u1, v1), new Vec2(u0, v1) };
        return m;
    }

    /// <summary>
    /// Clears the injected pointer, which would otherwise stay set on the platform after the test.
    /// The platform itself is not disposed here, since it belongs to the fixture.
    /// </summary>
    public void Dispose()
    {
        platform.InjectPointer(null);
        world.Dispose();
    }
}
