/*
 * Tests the authoring tool in a running scene by tapping, dragging, pressing keys and clicking its
 * buttons. The constructor loads a scene around a square picture six units wide, and a callback
 * hands over the tool built with it. The usual path is to tap a part in select mode, press C and
 * drag a line, then compare the recipe text, the selected target and the objects found by name.
 * Labels are read from the GUI texts the host recorded. The selected target is static, so it is
 * read from the class and not from the tool.
 */
using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>The authoring tool driven the way a grown-up drives it: pointer and keys only.</summary>
public sealed class PuzzleCreatorToolTests : IDisposable
{
    private readonly HeadlessHost host;
    /// <summary>
    /// Set by the scene callback, and set again whenever the scene is rebuilt, so after a restart
    /// it refers to the new tool.
    /// </summary>
    private PuzzleCreatorTool tool = null!;

    public PuzzleCreatorToolTests()
    {
        // The picture spans -3 to 3 both ways, so the usual cut line from x = -4 to 4 begins and
        // ends outside it.
        host = NewHost(Square(3f), t => tool = t);
    }

    /// <summary>A host running the authoring scene around <paramref name="sprite"/>, started.</summary>
    internal static HeadlessHost NewHost(Sprite sprite, Action<PuzzleCreatorTool> built, bool throwOnError = true)
    {
        var h = TestGame.Bare(throwOnError: throwOnError);
        // The callback runs each time the scene is built and before the steps below, so a caller
        // can still change the picture before the tool has had a frame.
        h.World.Scenes.Register(0, "Authoring", (s, w) => built(PuzzleCreatorScene.Create(w, sprite)));
        h.World.Scenes.Load(0);
        h.Step(2);
        return h;
    }

    /// <summary>A plain picture 2·<paramref name="half"/> wide with a square outline.</summary>
    internal static Sprite Square(float half)
    {
        // At 100 pixels per unit, twice the half width is half * 200 pixels: 3 gives 600 pixels,
        // or 6 units.
        var px = (int)(half * 200);
        var sprite = new Sprite(Texture2D.Solid(px, px, Rgba.FromHex(0x66BB6A), "square"), "square", 100f);
        // Corners run counter-clockwise from the lower left; the fresh-outline test expects them
        // in this order.
        sprite.SetPhysicsShapes([[new(-half, -half), new(half, -half), new(half, half), new(-half, half)]]);
        return sprite;
    }

    public void Dispose()
    {
        host.Dispose();
        // Makes every test here check as well that disposing the host leaves no event listener
        // behind for its world.
        Assert.Equal(0, Events.ListenerCountIn(host.World));
    }

    /// <summary>
    /// Looked up by name at each use. After a cut no object has this name, so use the property
    /// before cutting.
    /// </summary>
    private static SceneObject Picture => SceneObject.Find("Snack")!;

    [Fact]
    public void Clicking_empty_space_records_nothing_keeps_the_selection_and_puts_every_piece_back_on_layer_0()
    {
        host.Tap(Vec2.Zero);
        Assert.Equal("SELECT Snack;", tool.recipe);
        Assert.Same(Picture, PuzzleCreatorTool.selectedTarget);
        Assert.Equal(PuzzleCreatorTool.SelectedLayer, Picture.Layer);

        // Selecting gives no handle: the part stays where it is.
        host.Step(2);
        Assert.Null(Picture.GetComponent<Draggable>());

        host.Tap(new Vec2(6f, 4f));
        Assert.Equal("SELECT Snack;", tool.recipe);
        Assert.Same(Picture, PuzzleCreatorTool.selectedTarget);
        // The layer is reset although the part remains the selected target, so after a click on
        // empty space the one no longer tells the other.
        Assert.Equal(0, Picture.Layer);
    }

    [Fact]
    public void A_click_where_two_parts_overlap_selects_both_in_hit_order_and_the_second_stays_selected()
    {
        var other = new SceneObject("Other") { Tag = "Piece" };
        other.Transform.Position = new Vec3(4f, 0f, 0f);
        other.AddComponent<SpriteRenderer>(r => r.sprite = Square(1.5f));
        other.AddComponent<PolygonCollider2D>();
        var untagged = new SceneObject("Backdrop");
        // The backdrop covers the click point too, but it has no Piece tag, so it must be neither
        // recorded nor moved to the selected layer.
        untagged.AddComponent<BoxCollider2D>(b => b.size = new Vec2(20f, 20f));
        host.Step();

        // Other spans x from 2.5 to 5.5 and the picture ends at 3, so 2.8 lies in both.
        host.Tap(new Vec2(2.8f, 0f));
        Assert.Equal("SELECT Snack;SELECT Other;", tool.recipe);
        Assert.Same(other, PuzzleCreatorTool.selectedTarget);
        Assert.Equal(PuzzleCreatorTool.SelectedLayer, other.Layer);
        Assert.Equal(0, untagged.Layer);
    }

    [Fact]
    public void Keys_switch_modes_one_per_frame_in_the_order_C_X_Z_and_the_buttons_show_it_in_the_same_frame()
    {
        var cutter = tool.GetComponent<LinecastCutterBehaviour>()!;
        var line = tool.GetComponentInChildren<MouseInputRepresentationBehaviour>()!;
        Assert.Equal(PuzzleCreatorTool.Mode.Selection, tool.CurrentMode);
        Assert.Equal(["[Select]", "Drag", "Cut"], ModeLabels());
        Assert.False(cutter.Enabled);

        // The rows run in sequence on one tool, each starting from the mode the last one left. Z
        // with C gives cutting although Z is listed first, so the tool's own order decides, not
        // the order of the array.
        var cases = new (Key[] Keys, PuzzleCreatorTool.Mode Mode, string[] Labels)[]
        {
            ([Key.C, Key.X], PuzzleCreatorTool.Mode.Cutting, ["Select", "Drag", "[Cut]"]),
            ([Key.X, Key.Z], PuzzleCreatorTool.Mode.Dragging, ["Select", "[Drag]", "Cut"]),
            ([Key.Z, Key.C], PuzzleCreatorTool.Mode.Cutting, ["Select", "Drag", "[Cut]"]),
            ([Key.Z], PuzzleCreatorTool.Mode.Selection, ["[Select]", "Drag", "Cut"]),
        };
        foreach (var (keys, mode, labels) in cases)
        {
            host.PressKeys(keys);
            Assert.Equal(mode, tool.CurrentMode);
            Assert.Equal(labels, ModeLabels());
            Assert.Equal(mode == PuzzleCreatorTool.Mode.Cutting, cutter.Enabled);
            Assert.Equal(mode == PuzzleCreatorTool.Mode.Cutting, line.Enabled);
        }

        // The buttons switch too: the "Drag" button sits second in the lower-right stack.
        ClickGui(new Vec2(1280 - 60, 800 - 120 + 40 + 18));
        Assert.Equal(PuzzleCreatorTool.Mode.Dragging, tool.CurrentMode);
        // After a button click the labels are read one step later, unlike after a key, where the
        // same frame shows them.
        host.Step();
        Assert.Equal(["Select", "[Drag]", "Cut"], ModeLabels());
    }

    [Fact]
    public void Cutting_the_selected_picture_records_select_and_cut_and_names_the_halves_as_the_player_does()
    {
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-4f, 0.5f), new Vec2(4f, 0.5f));
        host.Step();

        // Anchored at both ends, so the recipe may hold nothing besides one selection and one cut,
        // with seven decimals per coordinate.
        Assert.Matches(@"^SELECT Snack;CUT \[\(-?\d+\.\d{7}, -?\d+\.\d{7}\), \(-?\d+\.\d{7}, -?\d+\.\d{7}\)\];$", tool.recipe);
        // Cuts off the known prefix; what Parse receives still ends with the semicolon.
        var cut = Cut.Parse(tool.recipe["SELECT Snack;CUT ".Length..]);
        AssertNear(new Vec2(-4f, 0.5f), cut.start);
        AssertNear(new Vec2(4f, 0.5f), cut.end);
        Assert.Null(SceneObject.Find("Snack"));
        // The recipe refers to parts by name, so these names must match those the player gives
        // when it replays the cut, or later selections would miss.
        var first = SceneObject.Find("Snack_1")!;
        var second = SceneObject.Find("Snack_secondSide_2")!;
        Assert.Equal("Piece", first.Tag);
        Assert.Equal("Piece", second.Tag);
        Assert.Same(first, PuzzleCreatorTool.selectedTarget);
        Assert.NotNull(first.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_recorded_cut_is_measured_from_the_selected_part()
    {
        // With the picture at x = 1, the line from (-1, 2) to (3, 2) is recorded as (-2, 2) to (2,
        // 2).
        Picture.Transform.Position = new Vec3(1f, 0f, 0f);
        host.Step();
        host.Tap(new Vec2(1f, 0f));
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-1f, 2f), new Vec2(3f, 2f));

        var cut = Cut.Parse(tool.recipe["SELECT Snack;CUT ".Length..]);
        AssertNear(new Vec2(-2f, 2f), cut.start);
        AssertNear(new Vec2(2f, 2f), cut.end);
        // The moved picture spans x from -2 to 4, so both ends of the line lie inside it, and it
        // is divided all the same.
        Assert.NotNull(SceneObject.Find("Snack_secondSide_2"));
    }

    [Fact]
    public void A_cut_gesture_with_nothing_selected_cuts_and_records_nothing()
    {
        // The line crosses the picture, but nothing is on the cut layer and nothing is measured from.
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-4f, 0.5f), new Vec2(4f, 0.5f));
        host.Step();
        Assert.Equal(string.Empty, tool.recipe);
        Assert.NotNull(SceneObject.Find("Snack"));
        Assert.Null(SceneObject.Find("Snack_1"));
    }

    [Fact]
    public void A_part_the_cutter_refuses_leaves_the_tool_running_and_tells_the_author()
    {
        // An outline that is not convex makes the cutter fail.
        Picture.GetComponent<PolygonCollider2D>()!.SetPath(0, [new(-3f, -3f), new(3f, -3f), new(0f, 0f), new(3f, 3f), new(-3f, 3f)]);
        // Taps left of the dent; a point such as (1, 0) would fall outside the outline and select
        // nothing.
        host.Tap(new Vec2(-2f, 0f));
        host.PressKeys(Key.C);
        host.Drag(new Vec2(1.5f, -4f), new Vec2(1.5f, 4f));
        host.Step();

        // A failed cut must leave no CUT entry, since a replay of the recipe would run into it
        // again.
        Assert.Equal("SELECT Snack;", tool.recipe);
        Assert.StartsWith("Could not cut Snack:", tool.Status, StringComparison.Ordinal);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Cut of 'Snack' failed", StringComparison.Ordinal));
        Assert.Contains(GuiTexts(), t => t == tool.Status);

        // The tool goes on: switching modes and selecting still work.
        host.PressKeys(Key.Z);
        host.Tap(Vec2.Zero);
        // Tapping the part that is already selected records another SELECT; repeats are not
        // merged.
        Assert.Equal("SELECT Snack;SELECT Snack;", tool.recipe);
    }

    [Fact]
    public void The_rubber_band_follows_a_held_pointer_in_cut_mode_and_hides_when_released()
    {
        var line = tool.GetComponentInChildren<LineRenderer>()!;
        Assert.Equal("Foreground", line.sortingLayerName);
        host.PressKeys(Key.C);
        host.QueuePress(new Vec2(-2f, 1f));
        host.QueueMove(new Vec2(2f, -1f));
        host.Step(2);
        Assert.True(line.Enabled);
        // Point 0 stays where the press began while point 1 follows the pointer.
        AssertNear(new Vec2(-2f, 1f), line.GetPosition(0).XY);
        AssertNear(new Vec2(2f, -1f), line.GetPosition(1).XY);
        // The comparisons above ignore depth, so this checks that the camera's own z does not get
        // into the line.
        Assert.Equal(0f, line.GetPosition(1).z);

        host.QueueRelease(new Vec2(2f, -1f));
        host.Step();
        Assert.False(line.Enabled);
    }

    [Fact]
    public void In_drag_mode_the_selected_part_follows_the_pointer_and_select_mode_takes_the_handle_away()
    {
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.X);
        // Giving the handle takes one more step after the key, whereas below it is already gone
        // right after Z.
        host.Step();
        Assert.NotNull(Picture.GetComponent<DraggableSprite>());
        host.Drag(Vec2.Zero, new Vec2(2f, 1f));
        AssertNear(new Vec2(2f, 1f), Picture.Transform.Position.XY);

        host.PressKeys(Key.Z);
        Assert.Null(Picture.GetComponent<Draggable>());
        // Moving a part adds nothing to the recipe; positions are saved apart from it.
        Assert.Equal("SELECT Snack;", tool.recipe);
    }

    [Fact]
    public void A_click_on_the_tools_buttons_is_no_click_on_the_picture()
    {
        host.Tap(Vec2.Zero);
        // Third button of the stack: 680 + 80 + 18 = 778.
        ClickGui(new Vec2(1280 - 60, 800 - 120 + 80 + 18));
        Assert.Equal(PuzzleCreatorTool.Mode.Cutting, tool.CurrentMode);
        // A click on empty space would have put the picture back on layer 0, so the unchanged
        // layer shows that the button kept the click to itself.
        Assert.Equal(PuzzleCreatorTool.SelectedLayer, Picture.Layer);

        host.Drag(new Vec2(-4f, 0.5f), new Vec2(4f, 0.5f));
        Assert.StartsWith("SELECT Snack;CUT [", tool.recipe, StringComparison.Ordinal);
    }

    [Fact]
    public void Restart_reloads_the_scene_with_the_whole_picture_and_an_empty_recording()
    {
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-4f, 0.5f), new Vec2(4f, 0.5f));
        Assert.NotEqual(string.Empty, tool.recipe);
        // Kept because the callback overwrites the field when the scene is built again.
        var old = tool;

        ClickGui(new Vec2(1280 - 140, 20));
        host.Step(2);
        Assert.NotSame(old, tool);
        Assert.Equal(string.Empty, tool.recipe);
        // The target is static and would otherwise still refer to a part of the scene that was
        // replaced.
        Assert.Null(PuzzleCreatorTool.selectedTarget);
        Assert.NotNull(SceneObject.Find("Snack"));
        Assert.Null(SceneObject.Find("Snack_1"));
    }

    [Fact]
    public void In_drag_mode_a_cut_part_gets_a_mesh_handle_and_cut_mode_takes_it_away()
    {
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-4f, 0.5f), new Vec2(4f, 0.5f));
        host.PressKeys(Key.Z);
        host.Tap(new Vec2(0f, 2f));
        var part = PuzzleCreatorTool.selectedTarget!;
        // The tap at y = 2 must pick the upper half. Which of the two names that half has is not
        // assumed, so it is found by its place.
        Assert.Same(Half(above: true), part);

        host.PressKeys(Key.X);
        host.Step();
        // The handle follows how the part is drawn: the whole picture gets the sprite kind, a cut
        // part the mesh kind.
        Assert.NotNull(part.GetComponent<DraggableMesh>());
        Assert.Null(part.GetComponent<DraggableSprite>());

        host.PressKeys(Key.C);
        Assert.Null(part.GetComponent<Draggable>());
    }

    [Fact]
    public void The_picture_and_its_shadow_show_the_sprite_and_the_buttons_say_what_they_do()
    {
        Assert.Same(tool.sprite, tool.target!.sprite);
        Assert.Same(tool.sprite, tool.shadow!.sprite);
        var texts = GuiTexts();
        Assert.Contains("Restart", texts);
        Assert.Contains("Save", texts);
    }

    [Fact]
    public void The_picture_starts_with_one_fresh_outline_whatever_colliders_it_had()
    {
        // A second host runs beside the one from the constructor. The lookup below finds the newer
        // picture, which is why the expected corners are at 2 and not 3.
        using var h = NewHost(Square(2f), t =>
        {
            // Left over from an earlier picture: a small outline and a second one beside it.
            var picture = t.target!.SceneObject;
            picture.AddComponent<PolygonCollider2D>(c =>
            {
                c.pathCount = 1;
                c.SetPath(0, [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
            });
            picture.AddComponent<PolygonCollider2D>(c =>
            {
                c.pathCount = 1;
                c.SetPath(0, [new(4f, 4f), new(5f, 4f), new(5f, 5f)]);
            });
        });
        var colliders = new List<PolygonCollider2D>();
        Picture.GetComponents(colliders);
        // Both colliders added in the callback must be gone, not merely have their paths replaced.
        var outline = Assert.Single(colliders);
        Assert.Equal(1, outline.pathCount);
        Assert.Equal([new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(-2f, 2f)], outline.GetPath(0));
    }

    [Fact]
    public void Parts_the_line_meets_without_dividing_them_are_skipped_and_the_picture_beyond_them_is_still_cut()
    {
        // Met first along the line: a collider with no picture, then a part whose small picture
        // lies below the line although its collider reaches across it.
        var ghost = new SceneObject("Ghost") { Layer = PuzzleCreatorTool.SelectedLayer };
        ghost.Transform.Position = new Vec3(-4.2f, 0.5f, 0f);
        // Spans x from -4.35 to -4.05, so a line starting at -4.5 meets it before anything else.
        ghost.AddComponent<BoxCollider2D>(b => b.size = new Vec2(0.3f, 2f));
        var wide = new SceneObject("Wide") { Layer = PuzzleCreatorTool.SelectedLayer };
        wide.Transform.Position = new Vec3(-3.6f, -1.5f, 0f);
        wide.AddComponent<SpriteRenderer>(r => r.sprite = Square(0.2f));
        // The collider covers y from -4 to 1 and is met at 0.5, but the picture covers just -1.7
        // to -1.3, so the line has nothing to divide.
        wide.AddComponent<BoxCollider2D>(b => b.size = new Vec2(0.4f, 5f));
        host.Step();
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-4.5f, 0.5f), new Vec2(4f, 0.5f));
        host.Step();

        // One gesture leaves one entry, although the line met three colliders on the cut layer.
        Assert.Equal(1, Count(tool.recipe, "CUT "));
        Assert.NotNull(SceneObject.Find("Snack_secondSide_2"));
        Assert.True(ghost.IsAlive());
        Assert.True(wide.IsAlive());
        Assert.Equal("Ghost", ghost.Name);
        Assert.Equal("Wide", wide.Name);
        Assert.Null(SceneObject.Find("Wide_secondSide_2"));
        // A collider without a picture is passed over quietly, with no message naming it in the
        // log.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("'Ghost'", StringComparison.Ordinal));
    }

    private static SceneObject Half(bool above)
    {
        foreach (var name in new[] { "Snack_1", "Snack_secondSide_2" })
        {
            // The comparison with 0.5 is evaluated first and its result compared with above. 0.5
            // is the height of the cut: the upper half of the picture has its centre at 1.75, the
            // lower at -1.25. A cut at another height needs another limit.
            if (SceneObject.Find(name) is { } o && o.GetComponent<Renderer>()!.WorldBounds.Center.y > 0.5f == above)
            {
                return o;
            }
        }

        // Reached when the cut did not happen, so the test stops here with a clear reason rather
        // than at a later null.
        throw new InvalidOperationException("no such half");
    }

    private static int Count(string text, string what)
    {
        var n = 0;
        // IndexOf returns -1 when nothing is left, which ends the loop; a text without a match
        // gives 0.
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    internal static void AssertNear(Vec2 expected, Vec2 actual, float tolerance = 1e-3f)
    {
        // The tolerance limits the straight distance between the points, not each coordinate, and
        // a distance equal to it passes.
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private string[] ModeLabels()
    {
        var labels = new List<string>();
        foreach (var t in GuiTexts())
        {
            // Contains accepts a label with or without brackets, while Cut is matched whole. Any
            // other text with "Select" or "Drag" in it would be collected as well. Draw order is
            // kept, so the result can be compared with the stack from top to bottom.
            if (t.Contains("Select", StringComparison.Ordinal) || t.Contains("Drag", StringComparison.Ordinal) || t == "Cut" || t == "[Cut]")
            {
                labels.Add(t);
            }
        }

        return labels.ToArray();
    }

    private List<string> GuiTexts()
    {
        var texts = new List<string>();
        var gui = host.Platform.Recorder.Gui;
        for (var i = 0; i < gui.Count; i++)
        {
            // Recorded GUI entries without text are skipped, so an index in the result is not an
            // index in the recorder.
            if (gui[i].Text is { } text)
            {
                texts.Add(text);
            }
        }

        return texts;
    }

    // A click in GUI pixels (from the top-left), press and release in two frames.
    private void ClickGui(Vec2 guiPoint)
    {
        // GUI points count from the top and screen points from the bottom: y = 738 becomes 62. The
        // height of 800 is fixed here and the width of 1280 in the callers, so both depend on the
        // host's screen size.
        var screen = new Vec2(guiPoint.x, 800 - guiPoint.y);
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = screen, PointerHeld = true });
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = screen, PointerHeld = false });
        host.Step(2);
    }
}
