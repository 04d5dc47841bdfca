/*
 * Plays the same scripted run twice, with whole and with partial redrawing, and compares the
 * pictures byte for byte. Play sets the redraw mode, runs a fresh world through fixed frames and
 * window changes, and has Check collect the pictures in a Run. Same then pairs the two runs'
 * checks by index and hands each pair to SameBytes. Both runs must get the same seed, step, frame
 * counts and window sizes, or the pictures would differ for reasons other than the redrawing. The
 * platform is shared through the fixture, so Dispose puts its switches, window and pointer back.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>
/// Drawing only what changed shows exactly what drawing everything shows: each game is played by
/// autoplay for the same frames twice, once redrawing every changed frame whole and once only its
/// changed rectangles, with the window resized, covered and uncovered on the way. At each check
/// the kept frame (what a screenshot holds) and the window as the X server shows it are the same
/// byte for byte in both runs.
/// </summary>
[Collection("window")]
public sealed class ChangedRectanglesWindowTests : IDisposable
{
    /// <summary>
    /// A fixed step keeps game time independent of the machine's speed: the 130 frames of one run
    /// are 6.5 seconds of play.
    /// </summary>
    private const float Step = 1f / 20f;
    private const int Seed = 5;
    private readonly RaylibPlatform platform;
    private readonly (int X, int Y, int Width, int Height) before;
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "toybox-window-rectangles-" + Guid.NewGuid().ToString("N") + ".json");

    public ChangedRectanglesWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        before = platform.WindowBounds;
    }

    public void Dispose()
    {
        platform.FullRedraw = false;
        platform.SubBufferOff = false;
        // Size keeps the window where it is and waits for the new size; the call after it also
        // restores the position.
        Size(before.Width, before.Height);
        platform.PlaceWindow(before.X, before.Y, before.Width, before.Height);
        platform.InjectPointer(null);
        File.Delete(prefs);
    }

    public static TheoryData<string> Games => new() { "Letters", "Snack", "Memory", "MemoryChristmas", "TracingLetters", "TracingNumbers" };

    [WindowTheory]
    [MemberData(nameof(Games))]
    public void Autoplay_shows_the_same_frames_whole_and_by_changed_rectangles(string scene)
    {
        var whole = Play(scene, fullRedraw: true);
        var changed = Play(scene, fullRedraw: false);
        Same(scene, whole, changed);
    }

    [WindowFact]
    public void Without_the_sub_buffer_copy_the_kept_picture_shows_the_same_frames()
    {
        // Set for both runs, so they differ only in the redraw mode; Dispose switches it back.
        platform.SubBufferOff = true;
        var whole = Play("Memory", fullRedraw: true);
        var changed = Play("Memory", fullRedraw: false);
        Same("Memory, kept picture", whole, changed);
    }

    private void Same(string what, Run whole, Run changed)
    {
        Assert.Equal(whole.Checks.Count, changed.Checks.Count);
        for (var i = 0; i < whole.Checks.Count; i++)
        {
            var (name, wholeKept, wholeShown) = whole.Checks[i];
            var (_, changedKept, changedShown) = changed.Checks[i];
            SameBytes($"{what}, {name}, kept frame", wholeKept, changedKept, whole, changed, i);
            // The server's picture is null where no shown window could be found; then only the
            // kept frames are compared.
            if (wholeShown is not null && changedShown is not null)
            {
                SameBytes($"{what}, {name}, shown by the server", wholeShown, changedShown, whole, changed, i);
            }
        }

        // The comparison means something only if the second run did draw less.
        Assert.True(changed.ScreensPerFrame < 0.8 * whole.ScreensPerFrame, $"{what}: {changed.ScreensPerFrame:0.00} screens repainted per presented frame by rectangles, {whole.ScreensPerFrame:0.00} whole");
    }

    private void SameBytes(string what, byte[] expected, byte[] actual, Run whole, Run changed, int check)
    {
        Assert.Equal(expected.Length, actual.Length);
        var first = -1;
        var count = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                first = first < 0 ? i : first;
                count++;
            }
        }

        if (count > 0)
        {
            var (_, w, _) = whole.Sizes[check];
            // Four bytes make a pixel: in a row of 1280, a first difference at byte 5130 is pixel
            // 1282, reported as (2, 1).
            var pixel = first / 4;
            var dir = Path.Combine(Path.GetTempPath(), "toybox-rectangles");
            Directory.CreateDirectory(dir);
            // Turns the check's name into a file name: "Letters, in play, kept frame" becomes
            // "Letters_-in-play_-kept-frame".
            var stem = string.Concat(what.Split(Path.GetInvalidFileNameChars())).Replace(' ', '-').Replace(',', '_');
            File.WriteAllBytes(Path.Combine(dir, stem + $"-{w}-whole.rgba"), expected);
            File.WriteAllBytes(Path.Combine(dir, stem + $"-{w}-changed.rgba"), actual);
            Assert.Fail($"{what}: {count} bytes differ, the first at pixel ({pixel % w}, {pixel / w}) of a {w}-pixel row (both pictures in {dir}; {changed.ScreensPerFrame:0.00} screens per frame)");
        }
    }

    /// <summary>One run of a game: the same frames and window changes every time, with checks along the way.</summary>
    private Run Play(string scene, bool fullRedraw)
    {
        // Both runs must start without saved preferences, or the second would begin with what the
        // first one stored.
        File.Delete(prefs);
        platform.FullRedraw = fullRedraw;
        Size(1280, 800);
        var run = new Run();
        // The platform's counters run on across worlds, so the starting values are kept and
        // subtracted at the end. They are read after the resize, which leaves earlier frames out
        // of the average.
        var screens = platform.ScreensRepainted;
        var presented = platform.FramesPresented;
        using (var world = new World(platform, new WorldOptions { ThrowOnError = true, PrefsPath = prefs, Seed = Seed }))
        {
            ToyboxGame.Configure(world);
            ToyboxGame.Start(world, scene, mute: true);
            world.InputFeed = new Toybox.Autoplay.Autoplay(Seed, [scene], 0f);
            Frames(world, 50);
            Check(run, "in play");

            Size(1040, 680);
            Frames(world, 30);
            Check(run, "resized");

            var shown = ShownWindow.Current();
            var cover = shown?.Cover(150, 120, 420, 300);
            // These frames run even when there was no window to cover, so the frame count stays
            // the same either way.
            Frames(world, 15);
            if (cover is { } c)
            {
                shown!.Uncover(c);
            }

            Frames(world, 15);
            Check(run, "covered and uncovered");

            Size(1280, 800);
            Frames(world, 20);
            Check(run, "back to its size");
            Assert.Empty(world.Errors);
        }

        var frames = platform.FramesPresented - presented;
        run.ScreensPerFrame = frames == 0 ? 0 : (platform.ScreensRepainted - screens) / frames;
        return run;
    }

    /// <summary>
    /// Adds one entry to each list, so a single index finds a check's pictures and its size.
    /// </summary>
    private void Check(Run run, string name)
    {
        var kept = platform.ReadPixels(out var w, out var h);
        var shown = ShownWindow.Current()?.Read(out _, out _);
        run.Checks.Add((name, kept, shown));
        run.Sizes.Add((name, w, h));
    }

    private static void Frames(World world, int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.RunFrame(Step);
        }
    }

    private void Size(int width, int height)
    {
        // Nothing is placed or awaited when the size is already right.
        if (platform.ScreenWidth == width && platform.ScreenHeight == height)
        {
            return;
        }

        var b = platform.WindowBounds;
        platform.PlaceWindow(b.X, b.Y, width, height);
        Assert.True(platform.AwaitWindowSize(width, height), $"the window took the size {width}x{height}");
    }

    private sealed class Run
    {
        public List<(string Name, byte[] Kept, byte[]? Shown)> Checks { get; } = [];

        public List<(string Name, int Width, int Height)> Sizes { get; } = [];

        public double ScreensPerFrame { get; set; }
    }
}
