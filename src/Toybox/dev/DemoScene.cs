/*
 * Builds a fixed picture of the engine's drawing features, plus a tap counter that runs on top of
 * it. Build lays down camera, sprites, mask, mesh and lines in world space, calls BuildUi for the
 * canvas, and adds the DemoFeedback object last. Textures are computed in memory by DiscTexture
 * and CheckerTexture, so no picture files are loaded. After that only DemoFeedback acts: Awake
 * makes its tones, Start hooks the UI button by name, Update and the button's click raise the
 * count, and OnGui draws it. The link between the two classes is the object name "Play Button" and
 * the AudioSource that shares DemoFeedback's object.
 */
using System;
using Toybox.Engine;

namespace Toybox.Dev;

/// <summary>
/// The start scene until the launcher exists: one of every kind of drawing the engine does, so a
/// glance at the window (or a screenshot) shows that each works. Sprites with tints on several
/// sorting layers and orders, a masked sprite, a textured mesh piece with its own texture
/// coordinates, a dashed polyline and a smooth one, a UI panel with text, a button and a grid,
/// a GUI-pass tint over everything, and a generated sound on every tap.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Colours of the four quadrants of the checker texture: top-left, top-right, bottom-left, bottom-right.</summary>
    public static readonly Rgba[] QuadrantColors =
    {
        Rgba.FromHex(0xE53935), Rgba.FromHex(0x43A047), Rgba.FromHex(0x1E88E5), Rgba.FromHex(0xFDD835),
    };

    /// <summary>Registers the scene at build index 0.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(0, Name, Build);

    public static void Build(Scene scene, World world)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vec3(0f, 0f, -10f);
        camObj.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = Rgba.FromHex(0x87CEEB);
        });

        // The last argument is pixels per world unit: 128 / 64 makes the disc 2 units across, and
        // 4 / 4 makes the square 1 unit, so the square's scale is also its size in the world.
        var disc = new Sprite(DiscTexture(128), "disc", 64f);
        var square = new Sprite(Texture2D.Solid(4, 4, Rgba.White, "white"), "square", 4f);

        // Ground on the background layer, then overlapping discs whose sorting order decides the overlap.
        Sprite(square, "Ground", new Vec3(0f, -4f, 0f), new Vec3(20f, 2.2f, 1f), Rgba.FromHex(0x7CB342), "Background", 0);
        // The centres lie about 1.1 units apart from one disc to the next, less than the 2-unit
        // diameter, so they overlap. Red (order 2) covers orange (order 1) within one layer;
        // purple covers both with order 0 because the layer is compared before the order.
        Sprite(disc, "Disc Red", new Vec3(-6.5f, 1.8f, 0f), Vec3.One, Rgba.FromHex(0xEF5350), "Default", 2);
        Sprite(disc, "Disc Orange", new Vec3(-5.6f, 1.2f, 0f), Vec3.One, Rgba.FromHex(0xFFA726), "Default", 1);
        Sprite(disc, "Disc Purple", new Vec3(-4.7f, 1.8f, 0f), Vec3.One, Rgba.FromHex(0xAB47BC), "Foreground", 0);

        // A square shown only inside a disc-shaped mask.
        var masked = Sprite(square, "Masked Square", new Vec3(-5.6f, -1.6f, 0f), new Vec3(2.4f, 2.4f, 1f), Rgba.FromHex(0x26C6DA), "Default", 0);
        masked.GetComponent<SpriteRenderer>()!.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var mask = new SceneObject("Mask");
        // The mask sits 0.6 to the right of the square on purpose. It spans x -6.2 to -3.8 and the
        // square -6.8 to -4.4, so the visible part is rounded on the left and ends at the square's
        // own edge on the right.
        mask.Transform.Position = new Vec3(-5.0f, -1.6f, 0f);
        mask.Transform.LocalScale = new Vec3(1.2f, 1.2f, 1f);
        mask.AddComponent<SpriteMask>(m => m.sprite = disc);

        // A mesh piece showing mostly the top-right quadrant of the checker, drawn above every sprite by its queue.
        var checker = CheckerTexture(64);
        var meshObj = new SceneObject("Mesh Piece");
        meshObj.Transform.Position = new Vec3(-1.5f, 0.5f, 0f);
        var mesh = new Mesh
        {
            name = "quad",
            Vertices = new[] { new Vec3(-1.2f, -1.2f, 0f), new Vec3(1.2f, -1.2f, 0f), new Vec3(1.2f, 1.2f, 0f), new Vec3(-1.2f, 1.2f, 0f) },
        };
        // Two triangles share the diagonal from corner 0 to corner 2. These indices and the Uv
        // entries below refer to Vertices by position, so the three arrays must change together,
        // and the normals are computed only once vertices and triangles are both set.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // Coordinates run from 0.25 to 1, so the top-right quadrant (0.5 to 1) fills two thirds of
        // each side and strips of the other three colours show at the left and bottom. A mesh that
        // ignored its Uv would show four equal quarters instead.
        mesh.Uv = new[] { new Vec2(0.25f, 0.25f), new Vec2(1f, 0.25f), new Vec2(1f, 1f), new Vec2(0.25f, 1f) };
        mesh.RecalculateNormals();
        meshObj.AddComponent<MeshFilter>(f => f.mesh = mesh);
        var mr = meshObj.AddComponent<MeshRenderer>();
        mr.material.MainTexture = checker;
        mr.material.RenderQueue += 999;
        // This disc overlaps the mesh's top-right corner and has a high order on the Foreground
        // layer, so it would show on top if the raised render queue stopped working.
        var under = Sprite(disc, "Disc Under Mesh", new Vec3(-0.4f, 1.3f, 0f), Vec3.One, Rgba.FromHex(0x8D6E63), "Foreground", 10);
        under.GetComponent<SpriteRenderer>()!.sortingOrder = 10;

        // A dashed zigzag made of short two-point lines, and a smooth polyline with a width and colour ramp.
        DashedPolyline(new[] { new Vec2(1.5f, -2.5f), new Vec2(3f, 0f), new Vec2(4.5f, -2.5f), new Vec2(6f, 0f) }, 0.35f, 0.2f, Rgba.FromHex(0xFFFFFF));
        var lineObj = new SceneObject("Ramp Line");
        lineObj.AddComponent<LineRenderer>(l =>
        {
            // The count comes first so that indices 0 to 3 exist when the points are set.
            l.positionCount = 4;
            l.SetPosition(0, new Vec3(1.5f, 2.5f, 0f));
            l.SetPosition(1, new Vec3(3f, 3.5f, 0f));
            l.SetPosition(2, new Vec3(4.5f, 2.5f, 0f));
            l.SetPosition(3, new Vec3(6f, 3.5f, 0f));
            l.startWidth = 0.1f;
            l.endWidth = 0.4f;
            l.startColor = Rgba.FromHex(0x3949AB);
            l.endColor = Rgba.FromHex(0xF4511E);
            l.sortingLayerName = "Foreground";
        });

        BuildUi(disc);

        // The AudioSource is added before DemoFeedback because Awake looks it up once and keeps
        // the result. The UI is built earlier so that Start can find its button.
        var fx = new SceneObject("Demo Feedback");
        fx.AddComponent<AudioSource>(a => a.playOnAwake = false);
        fx.AddComponent<DemoFeedback>();
    }

    private static void BuildUi(Sprite disc)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRaycaster>();

        // Anchor and pivot are both the top centre, so the offset of -20 is the gap between the
        // canvas's top edge and the title's.
        var title = UiObject("Title", canvasObj, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -20f), new Vec2(900f, 110f), new Vec2(0.5f, 1f));
        title.AddComponent<Text>(t =>
        {
            t.text = "Toybox";
            t.font = "Quicksand";
            t.fontSize = 90f;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Rgba.FromHex(0x283593);
            // The title takes no pointer hits, so a tap on it counts as a tap on the scene.
            t.raycastTarget = false;
        });

        var panel = UiObject("Panel", canvasObj, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-30f, 30f), new Vec2(520f, 430f), new Vec2(1f, 0f));
        panel.AddComponent<Image>(i => i.color = new Rgba(1f, 1f, 1f, 0.85f));
        panel.AddComponent<CanvasGroup>();

        // The anchors stretch across the panel, so the width of -40 is relative: 520 - 40 = 480.
        // Three columns need 3 × 130 + 2 × 20 = 430 and two rows need 2 × 100 + 20 = 220, which
        // fit in 480 by 240; check these sums when changing cell size or count.
        var grid = UiObject("Grid", panel, new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0f, -20f), new Vec2(-40f, 240f), new Vec2(0.5f, 1f));
        grid.AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vec2(130f, 100f);
            g.spacing = new Vec2(20f, 20f);
            g.constraintCount = 3;
            g.childAlignment = TextAnchor.UpperCenter;
        });
        uint[] cellColors = { 0xEF5350, 0xFFA726, 0xFFEE58, 0x66BB6A, 0x42A5F5, 0xAB47BC };
        for (var i = 0; i < cellColors.Length; i++)
        {
            var cell = new SceneObject($"Cell {i}");
            cell.Transform.SetParent(grid.Transform, false);
            cell.AddComponent<RectTransform>();
            // A local inside the loop gives each lambda its own colour, whereas the loop variable
            // is shared by all passes.
            var color = Rgba.FromHex(cellColors[i]);
            cell.AddComponent<Image>(im =>
            {
                im.sprite = disc;
                im.color = color;
                im.preserveAspect = true;
            });
        }

        // DemoFeedback.Start finds this object by its name; after a rename here alone, clicks
        // would silently do nothing.
        var button = UiObject("Play Button", panel, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(360f, 110f), new Vec2(0.5f, 0f));
        button.AddComponent<Image>(i => i.color = Rgba.FromHex(0x5C6BC0));
        button.AddComponent<Button>();
        // Anchors from zero to one with zero size make the label fill the button whatever its
        // size.
        var label = UiObject("Label", button, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero, new Vec2(0.5f, 0.5f));
        label.AddComponent<Text>(t =>
        {
            t.text = "Play";
            t.font = "Andika";
            t.fontSize = 56f;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Rgba.White;
        });
    }

    private static SceneObject UiObject(string name, SceneObject parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 position, Vec2 size, Vec2 pivot)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchorMin;
            r.anchorMax = anchorMax;
            r.anchoredPosition = position;
            r.sizeDelta = size;
            r.pivot = pivot;
        });
        return o;
    }

    private static SceneObject Sprite(Sprite sprite, string name, Vec3 position, Vec3 scale, Rgba color, string layer, int order)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.color = color;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        });
        return o;
    }

    /// <summary>
    /// Spacing is measured from dash start to dash start, so 0.35 with a dash of 0.2 leaves gaps of
    /// 0.15. It must be above zero or the inner loop would not end. The pattern starts afresh at
    /// each corner.
    /// </summary>
    private static void DashedPolyline(Vec2[] points, float spacing, float dash, Rgba color)
    {
        var root = new SceneObject("Dashes");
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var len = Vec2.Distance(a, b);
            var dir = (b - a) / len;
            // Only whole dashes are drawn. A segment of length 2.92 gets eight, starting at 0 to
            // 2.45; a ninth would end at 3.0. Two equal points give length 0, so with a positive
            // dash the loop never runs and the undefined direction goes unused.
            for (var s = 0f; s + dash <= len; s += spacing)
            {
                var p0 = a + (dir * s);
                var p1 = a + (dir * (s + dash));
                var d = new SceneObject("Dash");
                d.Transform.SetParent(root.Transform, false);
                d.AddComponent<LineRenderer>(l =>
                {
                    l.positionCount = 2;
                    l.SetPosition(0, p0);
                    l.SetPosition(1, p1);
                    l.startWidth = 0.12f;
                    l.endWidth = 0.12f;
                    l.startColor = color;
                    l.endColor = color;
                    l.sortingLayerName = "Foreground";
                });
            }
        }
    }

    /// <summary>A white disc with a dark rim on a clear background.</summary>
    public static Texture2D DiscTexture(int size)
    {
        var px = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance is taken from the pixel's centre, hence the 0.5, which keeps the disc
                // symmetrical.
                var d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r)));
                var i = ((y * size) + x) * 4;
                // Opacity falls from 1 to 0 over the last pixel of the radius, which smooths the
                // edge; beyond the radius the clamp holds it at 0.
                var alpha = Math.Clamp(r - d, 0f, 1f);
                // The outer 14% of the radius is darkened, about 9 pixels at size 128. Grey levels
                // alone are stored, so a renderer's colour tints both the face and the rim.
                var rim = d > r * 0.86f ? 0.25f : 1f;
                px[i] = (byte)(255 * rim);
                px[i + 1] = (byte)(255 * rim);
                px[i + 2] = (byte)(255 * rim);
                px[i + 3] = (byte)(255 * alpha);
            }
        }

        var t = new Texture2D(size, size, "disc");
        t.SetPixels(px);
        return t;
    }

    /// <summary>Four solid quadrants (see <see cref="QuadrantColors"/>), rows from the top.</summary>
    public static Texture2D CheckerTexture(int size)
    {
        var px = new byte[size * size * 4];
        var half = size / 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Row picks 0 or 2 and column adds 0 or 1, matching the order of QuadrantColors.
                // At size 64, x = 40 and y = 10 give 0 + 1 = 1, the top-right colour.
                var q = (y < half ? 0 : 2) + (x < half ? 0 : 1);
                var c = QuadrantColors[q];
                var i = ((y * size) + x) * 4;
                px[i] = (byte)(c.r * 255);
                px[i + 1] = (byte)(c.g * 255);
                px[i + 2] = (byte)(c.b * 255);
                px[i + 3] = 255;
            }
        }

        var t = new Texture2D(size, size, "checker") { Smooth = false };
        t.SetPixels(px);
        return t;
    }
}

/// <summary>
/// The demo's feedback: a soft warm tint over the whole screen in the GUI pass, a generated tone on
/// every tap (higher on the UI button), and a GUI button that resets the tap counter.
/// </summary>
public sealed class DemoFeedback : Component
{
    public Rgba tint = new(1f, 0.85f, 0.6f, 0.12f);

    private Texture2D? white;
    private AudioClip? tapTone;
    private AudioClip? buttonTone;
    private AudioSource? source;
    private int taps;
    /// <summary>
    /// Kept as text so that OnGui need not format it on each pass; whatever changes taps must
    /// change this too, as Count and the reset do.
    /// </summary>
    private string tapText = "Taps: 0";

    /// <summary>Taps heard so far.</summary>
    public int Taps => taps;

    /// <summary>
    /// Without an AudioSource on the same object, source stays null and taps are counted in
    /// silence.
    /// </summary>
    protected override void Awake()
    {
        white = Texture2D.Solid(2, 2, Rgba.White, "white");
        tapTone = AudioClip.Tone("tap", 660f, 0.15f);
        buttonTone = AudioClip.Tone("button", 990f, 0.2f);
        source = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        var button = SceneObject.Find("Play Button")?.GetComponent<Button>();
        button?.onClick.AddListener(OnPlayButton);
    }

    protected override void Update()
    {
        // A press that lands on the UI is left out here, because the Play button counts its own
        // click in OnPlayButton and would otherwise count twice.
        if (World.Input.GetButtonDown(0) && World.Ui.Pressed is null)
        {
            Count();
            source?.PlayOneShot(tapTone);
        }
    }

    protected override void OnGui()
    {
        var w = World.ScreenWidth;
        var h = World.ScreenHeight;
        // Drawn first, so the label and button that follow lie on top of the tint.
        World.Gui.DrawTexture(new Rect(0, 0, w, h), white, tint);
        World.Gui.Label(new Rect(20, 20, 300, 30), tapText);
        // The label has already been drawn in this pass, so the zero shows from the next one.
        if (World.Gui.Button(new Rect(w - 170, 20, 150, 44), "Reset"))
        {
            taps = 0;
            tapText = "Taps: 0";
        }
    }

    private void OnPlayButton()
    {
        Count();
        source?.PlayOneShot(buttonTone);
    }

    private void Count()
    {
        taps++;
        tapText = "Taps: " + taps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
