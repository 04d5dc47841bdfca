/*
 * Checks, with an actual window, that going full screen and back returns the window to its earlier
 * bounds. The constructor notes the bounds and builds a world with just a main camera. Dispose
 * puts those bounds back, since the platform comes from the fixture and outlives the test.
 */
using System;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>A parent's F11, twice: the window comes back as it was, in size and in place.</summary>
[Collection("window")]
public sealed class FullscreenWindowTests : IDisposable
{
    private readonly RaylibPlatform platform;
    private readonly World world;
    private readonly (int X, int Y, int Width, int Height) before;

    public FullscreenWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        before = platform.WindowBounds;
        world = new World(platform, new WorldOptions { ThrowOnError = true, FindContent = false });
        _ = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // True here only if the test stopped between its two toggles; the window must be windowed
        // again before it can be placed.
        if (platform.IsFullscreen)
        {
            platform.ToggleFullscreen();
        }

        platform.PlaceWindow(before.X, before.Y, before.Width, before.Height);
        Frames(3);
        world.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.RunFrame(1f / 60f);
        }
    }

    [WindowFact]
    public void Leaving_full_screen_restores_the_size_and_place_the_window_had()
    {
        platform.PlaceWindow(137, 91, 800, 600);
        Frames(3);
        // Read back rather than assumed: only the size is asserted against the request, so a
        // position the desktop adjusted still serves as the reference for the return.
        var windowed = platform.WindowBounds;
        Assert.Equal((800, 600), (windowed.Width, windowed.Height));

        platform.ToggleFullscreen();
        Frames(3);
        Assert.True(platform.IsFullscreen);
        Assert.NotEqual((800, 600), (platform.ScreenWidth, platform.ScreenHeight));

        platform.ToggleFullscreen();
        Frames(3);
        Assert.False(platform.IsFullscreen);
        Assert.Equal(windowed, platform.WindowBounds);

        // The frame is laid out for the size it has again, not the screen's.
        Assert.Equal((800, 600), (world.ScreenWidth, world.ScreenHeight));
    }
}
