/*
 * Works the puzzle recorder as an author would: load a picture, select it, cut it, then pull one
 * half aside. Click and Drag turn gestures into injected pointer states with frames run between
 * them, so the tool sees each state. The result is checked twice, in the recorded recipe text and
 * in the pixels of the frame. Two vertical directions are in play: injected points count from the
 * bottom, read-back pixels from the top.
 */
using System;
using System.IO;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>The puzzle recorder in the real window, used with the mouse and its own buttons only.</summary>
[Collection("window")]
public sealed class PuzzleCreatorWindowTests : IDisposable
{
    private static readonly Rgba Orange = Rgba.FromHex(0xFF7043);
    private readonly RaylibPlatform platform;
    private readonly string picture = Path.Combine(Path.GetTempPath(), "toybox-window-picture-" + Guid.NewGuid().ToString("N") + ".png");
    private readonly World world;

    public PuzzleCreatorWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        world = new World(platform, new WorldOptions { ThrowOnError = true, FindContent = false });
    }

    public void Dispose()
    {
        // Ends the injection, so the platform no longer holds a made-up pointer position when the
        // next test starts.
        platform.InjectPointer(null);
        world.Dispose();
        File.Delete(picture);
    }

    [WindowFact]
    public void An_author_picture_is_cut_with_the_mouse_and_a_piece_dragged_aside_shows_where_it_went()
    {
        // Four bytes per pixel, filled with opaque FF7043, the same colour as Orange, so any
        // picture pixel can be recognised by colour alone.
        var px = new byte[300 * 300 * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (0xFF, 0x70, 0x43, 0xFF);
        }

        File.WriteAllBytes(picture, PngImage.Encode(300, 300, px));
        var tool = PuzzleCreatorScene.Create(world, AuthoredPuzzles.LoadPicture(picture));
        Frames(2);
        Assert.True(Read().Near(640, 400, Orange), Read().Describe(640, 400));

        // Selects the whole picture before cutting; this is the first SELECT in the expected
        // recipe.
        Click(AtWorld(0f, 0f));
        Click(ModeButton(2));                       // "Cut"
        // The cut runs level at y 0.5, from side to side, leaving (0, 1.5) in the upper piece and
        // (0, -1.5) in the lower.
        Drag(AtWorld(-4f, 0.5f), AtWorld(4f, 0.5f));
        Click(ModeButton(0));                       // "Select"
        Click(AtWorld(0f, 1.5f));
        Click(ModeButton(1));                       // "Drag"
        Frames(2);
        // Moves the upper piece three units, 240 pixels, to the right.
        Drag(AtWorld(0f, 1.5f), AtWorld(3f, 1.5f));
        Frames(2);

        Assert.Equal(PuzzleCreatorTool.Mode.Dragging, tool.CurrentMode);
        // Either half may be the upper one, so both piece names are accepted, and the cut's
        // coordinates are left open.
        Assert.Matches(@"^SELECT Snack;CUT \[.*\];SELECT Snack_(1|secondSide_2);$", tool.recipe);
        var shot = Read();
        // This spot shows what was at x 1.5 before the move of three units.
        var (mx, my) = Pixel(4.5f, 1.5f);
        Assert.True(shot.Near(mx, my, Orange), "moved piece: " + shot.Describe(mx, my));
        // Covered by the picture before; the moved piece would need to have reached x -5 to cover
        // it still.
        var (ex, ey) = Pixel(-2f, 1.5f);
        Assert.False(shot.Near(ex, ey, Orange, 40), "where it was: " + shot.Describe(ex, ey));
        var (sx, sy) = Pixel(0f, -1.5f);
        Assert.True(shot.Near(sx, sy, Orange), "piece left in place: " + shot.Describe(sx, sy));
    }

    // World point to injected screen point (pixels from the bottom-left); 80 pixels a unit.
    private Vec2 AtWorld(float x, float y) => new((platform.ScreenWidth / 2f) + (x * 80f), (platform.ScreenHeight / 2f) + (y * 80f));

    // The middle of mode button i (0 Select, 1 Drag, 2 Cut) as an injected screen point.
    private Vec2 ModeButton(int i)
    {
        var r = PuzzleCreatorTool.ModeButton(platform.ScreenWidth, platform.ScreenHeight, i);
        // The button's rectangle is measured from the top, so its centre is flipped: on a screen
        // 800 high, y 10 and height 40 give 800 - 30 = 770.
        return new Vec2(r.x + (r.width / 2), platform.ScreenHeight - (r.y + (r.height / 2)));
    }

    // World point to a pixel of the read-back frame (rows from the top).
    private (int X, int Y) Pixel(float x, float y) => ((int)((platform.ScreenWidth / 2f) + (x * 80f)), (int)((platform.ScreenHeight / 2f) - (y * 80f)));

    private void Click(Vec2 at)
    {
        // Press and release each get their own frame, so the tool sees the button go down and then
        // up.
        platform.InjectPointer(at, held: true);
        Frames(1);
        platform.InjectPointer(at, held: false);
        Frames(1);
    }

    private void Drag(Vec2 from, Vec2 to)
    {
        platform.InjectPointer(from, held: true);
        Frames(1);
        // Eight even steps, each with a frame, give the tool a moving pointer; the cut's 640
        // pixels become steps of 80.
        for (var i = 1; i <= 8; i++)
        {
            platform.InjectPointer(Vec2.Lerp(from, to, i / 8f), held: true);
            Frames(1);
        }

        // Released exactly where the last step ended, so letting go adds no further movement.
        platform.InjectPointer(to, held: false);
        Frames(2);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.RunFrame(1f / 60f);
        }
    }

    private Pixels Read()
    {
        var data = platform.ReadPixels(out var w, out var h);
        return new Pixels(data, w, h);
    }
}
