using System;
using System.Runtime.InteropServices;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.RaylibBackend;
using Toybox.Shell;
using LettersScene = Toybox.Games.Letters.LettersScene;

namespace Toybox.WindowTests;

/// <summary>A window test that works the X server's own pointer: skipped, with the reason, where it cannot.</summary>
public sealed class XTestWindowFactAttribute : FactAttribute
{
    public XTestWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display: the clicks are made through X (DISPLAY is not set)";
        }
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out var lib))
        {
            Skip = "the X test extension's library (libXtst.so.6, Debian's libxtst6) is not installed";
        }
        else
        {
            NativeLibrary.Free(lib);
        }
    }
}

/// <summary>
/// Clicks whose press and release reach the window together, as a touchpad tap or a quick child's
/// tap does: made with the X server's own pointer (the test extension), so they come through the
/// window library as a mouse's do. Each counts, the tap as a tap and a press moved before its
/// release as a drag.
/// </summary>
[Collection("window")]
public sealed partial class QuickClickWindowTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly RaylibPlatform platform;
    private readonly WindowGame game;

    public QuickClickWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(null);
        game = new WindowGame(platform);
    }

    public void Dispose()
    {
        platform.InjectPointer(new Vec2(-100, -100));
        game.Dispose();
    }

    [XTestWindowFact]
    public void A_zero_length_click_on_the_letters_icon_opens_the_letters()
    {
        var world = game.Launch(seed: 3);
        Frames(world, 40);
        var icon = MainUI.Instance!.iconRoot!.GetChild(0).SceneObject.GetComponentInChildren<Button>()!;
        var r = icon.GetComponent<RectTransform>()!.ScreenRect;

        Click(world, new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f)), to: null);

        Assert.True(RunUntil(world, () => world.Scenes.ActiveScene.Name == LettersScene.Name, 5f), "the click on the icon was lost");
    }

    [XTestWindowFact]
    public void A_quick_click_beside_the_window_is_not_a_tap_in_it()
    {
        var world = game.Launch(seed: 3);
        Frames(world, 40);
        var icon = MainUI.Instance!.iconRoot!.GetChild(0).SceneObject.GetComponentInChildren<Button>()!;
        var r = icon.GetComponent<RectTransform>()!.ScreenRect;

        // Last seen over the icon, then clicked at once outside the window.
        Click(world, new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f)), to: null, elsewhere: true);

        Assert.False(RunUntil(world, () => world.Scenes.ActiveScene.Name != LauncherScene.Name, 2f), "a click outside the window opened a game");
    }

    [XTestWindowFact]
    public void A_press_moved_and_released_within_one_frame_drags_the_piece_home()
    {
        var world = game.Launch(seed: 3, LettersScene.Name);
        Assert.True(RunUntil(world, () => PuzzlePlayer.Instance is { Current: not null } p && p.PiecesList.Count == p.PiecesList.InitialCount && p.PiecesList.Count > 0, 10f), "the letter was built");
        Frames(world, 60);
        var name = string.Empty;
        foreach (var key in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            name = key;
            break;
        }

        var piece = SceneObject.Find(name)!;
        var centre = piece.GetComponent<MeshRenderer>()!.WorldBounds.Center;
        var cam = Camera.Main!;
        var from = cam.WorldToScreenPoint(centre);
        var to = cam.WorldToScreenPoint(centre - piece.Transform.Position);
        var dropped = 0;
        Events.EventDelegate<PieceDropped> onDrop = e => dropped += e.CorrectPosition ? 1 : 0;
        Events.AddListener(onDrop);
        try
        {
            Click(world, new Vec2(from.x, from.y), to: new Vec2(to.x, to.y));
            Assert.True(RunUntil(world, () => dropped == 1, 5f), "the quick drag did not bring the piece home");
        }
        finally
        {
            Events.RemoveListener(onDrop);
        }

        Assert.Equal(Vec3.Zero, piece.Transform.Position);
    }

    private static void Frames(World world, int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.RunFrame(Step);
        }
    }

    private static bool RunUntil(World world, Func<bool> condition, float seconds)
    {
        for (var i = 0; i < seconds / Step; i++)
        {
            world.RunFrame(Step);
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Puts the pointer at <paramref name="at"/> (screen pixels from the bottom-left) and lets the
    /// window see it there; then presses, moves to <paramref name="to"/> when given, and releases,
    /// all sent at once (<paramref name="elsewhere"/>: moved off the window first, in the same go).
    /// </summary>
    private void Click(World world, Vec2 at, Vec2? to, bool elsewhere = false)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var w = platform.WindowBounds;
            (int X, int Y) Root(Vec2 p) => (w.X + (int)p.x, w.Y + (w.Height - (int)p.y));
            var a = Root(at);
            _ = XTestFakeMotionEvent(d, -1, a.X, a.Y, 0);
            _ = XSync(d, 0);
            Frames(world, 10);

            if (elsewhere)
            {
                _ = XTestFakeMotionEvent(d, -1, w.X > 4 ? 2 : w.X + w.Width + 2, 2, 0);
            }

            _ = XTestFakeButtonEvent(d, 1, 1, 0);
            if (to is { } t)
            {
                var b = Root(t);
                _ = XTestFakeMotionEvent(d, -1, (a.X + b.X) / 2, (a.Y + b.Y) / 2, 0);
                _ = XTestFakeMotionEvent(d, -1, b.X, b.Y, 0);
            }

            _ = XTestFakeButtonEvent(d, 1, 0, 0);
            _ = XSync(d, 0);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
