/*
 * Checks how UI elements are placed, scaled, drawn and clicked. The arithmetic tests call layout
 * objects directly, with no host. The others create a headless host first, build a canvas and its
 * children with the helpers at the end of the class, and step frames so that layout, drawing and
 * input run. Results are then read from the platform's recorder, from the computed rectangles, or
 * from counters raised by the button and by an object in the scene behind it.
 */
using Toybox.Engine;
using Toybox.Engine.Headless;
using static Toybox.Tests.Rendering.Scenes2D;

namespace Toybox.Tests.Rendering;

public sealed class UiTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(960, 540, 0.5f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1280, 800, 0.7027f)] // sqrt(1280/1920 * 800/1080): width and height ratios blended half and half
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float expected)
    {
        var canvas = new Canvas();
        // Compared to three decimals. The first three sizes share the reference shape, so both
        // ratios agree there; only 1280x800 tells the blends apart. Width alone gives 0.667,
        // height alone 0.741, and a plain average 0.704 instead of 0.703.
        Assert.Equal(expected, canvas.ScaleFactorFor(w, h), 3);
    }

    [Fact]
    public void Rect_transforms_place_by_anchor_pivot_and_size()
    {
        var parent = new Rect(0, 0, 1000, 500);
        // The anchor is the parent's bottom right corner, (1000, 0). The offset puts the pivot at
        // (990, 20), and as the pivot is the rect's own bottom right corner, its left edge is 990
        // - 100 = 890.
        var corner = new RectTransform { anchorMin = new Vec2(1, 0), anchorMax = new Vec2(1, 0), pivot = new Vec2(1, 0), anchoredPosition = new Vec2(-10, 20), sizeDelta = new Vec2(100, 50) };
        // With the anchors apart, sizeDelta is added to the anchored span: 1000 - 40 = 960 by 500
        // - 20 = 480. The pivot is left at its default, and the expected rect has equal margins of
        // 20 and 10 on opposite sides.
        var stretched = new RectTransform { anchorMin = new Vec2(0, 0), anchorMax = new Vec2(1, 1), sizeDelta = new Vec2(-40, -20) };

        Assert.Equal(new Rect(890, 20, 100, 50), corner.Compute(parent));
        Assert.Equal(new Rect(20, 10, 960, 480), stretched.Compute(parent));
    }

    [Fact]
    public void A_listener_that_fires_its_own_event_again_leaves_the_outer_firing_whole()
    {
        var e = new UiEvent();
        var calls = new System.Collections.Generic.List<string>();
        var depth = 0;
        e.AddListener(() =>
        {
            calls.Add("first");
            // Only the very first call fires the event again; without the counter the listener
            // would recurse without end.
            if (depth++ == 0)
            {
                e.Invoke();
            }
        });
        e.AddListener(() => calls.Add("second"));

        e.Invoke();

        // The inner firing runs both listeners while the outer one is still inside its first,
        // giving first, first, second. The last "second" belongs to the outer firing and would be
        // lost if the two shared their position in the list.
        Assert.Equal(new[] { "first", "first", "second", "second" }, calls);
    }

    [Fact]
    public void Layout_from_the_reference_resolution_lands_on_screen_pixels()
    {
        using var host = TestGame.Bare(960, 540);
        var canvas = NewCanvas();
        // Anchors and pivot are all the top left corner. Y grows upwards here, so -100 moves the
        // image down.
        var img = Child("img", canvas, new Vec2(0, 1), new Vec2(0, 1), new Vec2(100, -100), new Vec2(400, 200), new Vec2(0, 1));
        img.AddComponent<Image>(i => i.color = new Rgba(0, 1, 0, 1));

        host.Step();

        var c = host.Platform.Recorder.Ui[0];
        Assert.Equal(DrawKind.Image, c.Kind);

        // Half scale: 100 units in from the top-left corner is 50 pixels, 400x200 is 200x100.
        Assert.Equal(new Rect(50, 50, 200, 100), c.ScreenRect);
        // The same place counted from the bottom: 540 - 50 - 100 = 390. The recorded rect above
        // counts from the top.
        Assert.Equal(new Rect(50, 390, 200, 100), img.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void Grid_places_active_children_row_by_row_with_fixed_columns()
    {
        var grid = new GridLayout { cellSize = new Vec2(100, 50), spacing = new Vec2(10, 5), constraintCount = 3 };
        var area = new Rect(0, 0, 1000, 500);
        // The arguments are the cell's index and the number of cells. Rows fill from the top, so
        // row 0 starts at 500 - 50 = 450. Index 4 is column 1 of row 1: x = 100 + 10, y = 450 - 50
        // - 5 = 395.
        Assert.Equal(new Rect(0, 450, 100, 50), grid.CellRect(area, 0, 5));
        Assert.Equal(new Rect(220, 450, 100, 50), grid.CellRect(area, 2, 5));
        Assert.Equal(new Rect(110, 395, 100, 50), grid.CellRect(area, 4, 5));

        grid.childAlignment = TextAnchor.MiddleCenter;

        // 3 columns = 320 wide, 2 rows = 105 high, centred in 1000x500.
        Assert.Equal(new Rect(340, 252.5f, 100, 50), grid.CellRect(area, 0, 5));
    }

    [Fact]
    public void Grid_skips_inactive_children_when_laying_out()
    {
        using var host = TestGame.Bare(1920, 1080);
        var canvas = NewCanvas();
        var grid = Child("grid", canvas, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero, new Vec2(0.5f, 0.5f));
        grid.AddComponent<GridLayout>(g => g.constraintCount = 2);
        var a = Child("a", grid, default, default, default, default, default);
        var b = Child("b", grid, default, default, default, default, default);
        var c = Child("c", grid, default, default, default, default, default);
        b.SetActive(false);

        host.Step();

        Assert.Equal(new Rect(0, 980, 100, 100), a.GetComponent<RectTransform>()!.rect);
        // The third child takes the second cell, next to the first. If the inactive one kept its
        // place, this child would open the second row, at y = 880.
        Assert.Equal(new Rect(100, 980, 100, 100), c.GetComponent<RectTransform>()!.rect);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button_and_the_ui_takes_the_pointer_first()
    {
        using var host = WithCamera(1920, 1080);
        var canvas = NewCanvas();
        var (button, clicks) = NewButton(canvas, "b", new Vec2(0, 0));
        var behind = Behind(100);

        // The button is 200x100 around the centre, so it covers x from 860 to 1060, and this tap
        // lands in its middle.
        Tap(host, 960, 540);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(0, behind.presses);

        // Pressed on the button, released elsewhere: no click.
        host.Platform.Enqueue(At(960, 540, true, 1080));
        host.Platform.Enqueue(At(10, 10, false, 1080));
        host.Step(2);
        Assert.Equal(1, clicks[0]);

        // Beside the button the scene gets the press.
        Tap(host, 100, 540);
        // A total of one also shows that the press which began on the button and ended elsewhere
        // never reached the scene.
        Assert.Equal(1, behind.presses);
        Assert.Equal(1, clicks[0]);
        Assert.True(button.IsInteractable);
    }

    [Fact]
    public void Canvas_groups_fade_stop_buttons_and_let_the_pointer_through()
    {
        using var host = WithCamera(1920, 1080);
        var canvas = NewCanvas();
        var group = canvas.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var (_, clicks) = NewButton(canvas, "b", Vec2.Zero);
        var behind = Behind(100);

        group.interactable = false;
        Tap(host, 960, 540);
        Assert.Equal(0, clicks[0]);
        // A button that may not be used still takes the pointer, so neither it nor the scene
        // behind reacts.
        Assert.Equal(0, behind.presses);
        Assert.Equal(0.5f, host.Platform.Recorder.Ui[0].Color.a);

        // The group is still not interactable here, so it is this flag alone that lets the tap
        // through.
        group.blocksRaycasts = false;
        Tap(host, 960, 540);
        Assert.Equal(1, behind.presses);

        group.interactable = true;
        group.blocksRaycasts = true;
        // The same objects work again once the flags are restored, so the flags must be consulted
        // for each tap.
        Tap(host, 960, 540);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void A_canvas_without_raycaster_is_drawn_but_never_hit()
    {
        using var host = WithCamera(1920, 1080);
        // The missing raycaster is the only difference from the canvases that do take clicks.
        var canvas = NewCanvas(raycaster: false);
        var (_, clicks) = NewButton(canvas, "b", Vec2.Zero);
        var behind = Behind(100);

        Tap(host, 960, 540);

        Assert.Equal(0, clicks[0]);
        Assert.Equal(1, behind.presses);
        Assert.Equal(1, host.Platform.Recorder.Ui.Count);
    }

    [Fact]
    public void Listeners_added_at_run_time_can_be_removed_and_authored_ones_stay()
    {
        var e = new UiEvent();
        var log = new System.Collections.Generic.List<string>();
        void Authored() => log.Add("authored");
        void A() => log.Add("a");
        void B()
        {
            log.Add("b");
            // This removes a listener while the event is firing, after it has already run in that
            // round. It happens again in the second round, when the listener is gone, and must
            // then do nothing.
            e.RemoveListener(A);
        }

        e.AddPersistentListener(Authored);
        e.AddListener(A);
        e.AddListener(B);
        e.Invoke();
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        // Three firings: authored, a, b; then authored, b; then, with the run-time listeners
        // cleared, authored alone.
        Assert.Equal(new[] { "authored", "a", "b", "authored", "b", "authored" }, log);
    }

    [Fact]
    public void Text_size_follows_the_canvas_scale()
    {
        using var host = TestGame.Bare(960, 540);
        var canvas = NewCanvas();
        Child("t", canvas, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero, new Vec2(0.5f, 0.5f))
            .AddComponent<Text>(t =>
            {
                t.text = "Hello";
                t.fontSize = 40;
                t.alignment = TextAnchor.MiddleCenter;
            });

        host.Step();

        var c = host.Platform.Recorder.Ui[0];
        // Size 40 at half scale gives 20. No font is chosen above, so the name is the default one.
        Assert.Equal(("Hello", 20f, TextAnchor.MiddleCenter, "Andika"), (c.Text, c.FontSize, c.Alignment, c.FontName));
        Assert.Equal(new Rect(0, 0, 960, 540), c.ScreenRect);
    }

    /// <summary>
    /// Press and release are queued as separate frames, and two steps consume both. The height
    /// passed on is fixed at 1080, so this suits only hosts of that height.
    /// </summary>
    private static void Tap(HeadlessHost host, float x, float yTop)
    {
        host.Platform.Enqueue(At(x, yTop, true, 1080));
        host.Platform.Enqueue(At(x, yTop, false, 1080));
        host.Step(2);
    }

    private static SceneObject NewCanvas(bool raycaster = true)
    {
        var o = new SceneObject("Canvas");
        o.AddComponent<Canvas>();
        if (raycaster)
        {
            o.AddComponent<UiRaycaster>();
        }

        return o;
    }

    /// <summary>
    /// The count lives in an array because the listener goes on raising it after this method has
    /// returned; a plain int in the result would stay at zero.
    /// </summary>
    private static (Button Button, int[] Clicks) NewButton(SceneObject canvas, string name, Vec2 position)
    {
        var o = Child(name, canvas, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), position, new Vec2(200, 100), new Vec2(0.5f, 0.5f));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var clicks = new int[1];
        b.onClick.AddListener(() => clicks[0]++);
        return (b, clicks);
    }

    /// <summary>
    /// Position and size are in canvas units, before scaling. Anchors of zero and one with no
    /// offset or size fill the parent, while children of a grid can pass defaults because the grid
    /// sets their rects.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent, Vec2 aMin, Vec2 aMax, Vec2 pos, Vec2 size, Vec2 pivot)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = aMin;
            r.anchorMax = aMax;
            r.anchoredPosition = pos;
            r.sizeDelta = size;

            r.pivot = pivot;
        });
        return o;
    }
}
