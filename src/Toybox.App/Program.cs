using System;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.RaylibBackend;

namespace Toybox.App;

/// <summary>Starts Toybox in a window, or headless with --headless.</summary>
internal static class Program
{
    private const float AutoplaySecondsPerGame = 150f;

    // The exit code of a program that found no content folder to play.
    private const int NoContentExit = 4;

    private static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"toybox: {e.Message}");
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            Console.WriteLine($"scenes for --scene (any case): {string.Join(", ", SceneNames())}");
            return 0;
        }

        var startScene = options.Scene is null ? null : FindScene(options.Scene);
        if (options.Scene is not null && startScene is null)
        {
            Console.Error.WriteLine($"toybox: there is no scene named '{options.Scene}'; the scenes are: {string.Join(", ", SceneNames())}");
            return 2;
        }

        foreach (var line in options.Unused(startScene))
        {
            Console.Error.WriteLine($"toybox: {line}");
        }

        // Without its pictures and sounds the game would open blank: say where they were looked for instead.
        var content = ContentLibrary.Locate();
        if (content.Warning is { } warning)
        {
            Console.Error.WriteLine($"toybox: {warning}");
        }

        if (content.Root is not { } root)
        {
            Console.Error.WriteLine($"toybox: {content.Missing}");
            return NoContentExit;
        }

        try
        {
            return options.Headless ? RunHeadless(options, root) : RunWindow(options, root);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Exception e)
        {
            // A user never sees a stack trace: one line, and a failing exit code.
            Console.Error.WriteLine($"toybox stopped: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    private static int RunHeadless(AppOptions o, string content)
    {
        var frames = o.Frames > 0 ? o.Frames : 600;
        var platform = new HeadlessPlatform(o.Width, o.Height);
        using var world = NewWorld(platform, o, content);
        var step = o.FixedStep ?? (1f / 60f);
        for (var i = 0; i < frames; i++)
        {
            world.RunFrame(step);
        }

        if (o.Frames > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Toybox ran {platform.FramesPresented} frames headless."));
        }

        return world.Errors.Count == 0 ? 0 : 1;
    }

    private static int RunWindow(AppOptions o, string content)
    {
        if (RaylibPlatform.DisplayProblem() is { } problem)
        {
            throw new NoDisplayException(problem);
        }

        // Ctrl+C and SIGTERM end the run as closing the window does, so figures are written; made
        // first, so that it is let go last and bounds the whole way out, the window's closing too.
        using var guard = new ExitGuard();
        using var platform = new RaylibPlatform(new WindowOptions { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, IconPath = IconPath(content), FullRedraw = o.FullRedraw }, new PlatformLog());
        using var world = NewWorld(platform, o, content);
        guard.Prefs = world.Prefs;
        world.Audio.Device = platform.Audio;

        var stats = o.Stats ? new FrameStats(platform) : null;
        var frames = 0;
        // With the grown-up lock on, the window's close shows a button to hold instead of closing.
        var gate = Toybox.Shell.GrownUpGate.For(world);
        while (!guard.StopRequested && !gate.CloseConfirmed && (o.Frames == 0 || frames < o.Frames))
        {
            if (platform.CloseRequested && gate.RequestClose())
            {
                break;
            }

            var dt = o.FixedStep ?? Math.Clamp(platform.FrameTime, 0f, 0.1f);
            if (dt <= 0f)
            {
                dt = 1f / 60f;
            }

            world.RunFrame(dt);
            frames++;
            stats?.AfterFrame();
        }

        stats?.Print(world);
        if (o.Screenshot is not null)
        {
            platform.SaveScreenshot(o.Screenshot);
            world.Log.Info($"screenshot written to {o.Screenshot}");
        }

        // A count is what a scripted run asked for; a parent closing the window needs none.
        if (o.Frames > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Toybox ran {frames} frames."));
        }

        // What is left is letting go of the world, the window and the sound device.
        guard.ClosingDown();
        return 0;
    }

    /// <summary>The program's own picture in the content folder.</summary>
    private static string IconPath(string content) => System.IO.Path.Combine(content, "sprites", "shell", "app_icon.png");

    private static IReadOnlyList<string> SceneNames()
    {
        using var world = SceneListWorld();
        return world.Scenes.RegisteredNames();
    }

    private static string? FindScene(string name)
    {
        using var world = SceneListWorld();
        return ToyboxGame.FindSceneName(world, name);
    }

    // Only the scene registrations are read: no window, no preference file, no content is loaded.
    private static World SceneListWorld()
    {
        var world = new World(new HeadlessPlatform(64, 64), new WorldOptions { ThrowOnError = false });
        ToyboxGame.Configure(world);
        return world;
    }

    private static World NewWorld(IPlatform platform, AppOptions o, string content)
    {
        // A demonstration plays on a copy of the preferences in memory: the child's progress and
        // the parent's choices stay as they were.
        var prefs = o.Prefs ?? PreferenceStore.DefaultPath();
        var world = new World(platform, new WorldOptions { Seed = o.Seed, PrefsPath = prefs, PrefsReadOnly = o.Autoplay, ThrowOnError = false, ContentRoot = content });
        ToyboxGame.Configure(world);

        // Without --seed every launch deals anew; the seed is logged so a run can be repeated.
        world.Log.Info("Seed: " + o.Seed.ToString(CultureInfo.InvariantCulture));
        var scene = o.Scene is null ? null : ToyboxGame.FindSceneName(world, o.Scene);

        Toybox.Audio.VoiceLanguage.For(world).Requested = Toybox.Audio.VoiceLanguage.Asked(o.Language, Environment.GetEnvironmentVariable);

        var authoring = Toybox.Puzzle.AuthoringOptions.For(world);
        authoring.PicturePath = o.Picture;
        authoring.PuzzlesPath = o.Puzzles;

        if (o.Autoplay)
        {
            // A demonstration goes through every icon of the launcher in its order, a couple of minutes each.
            var games = Toybox.Autoplay.Autoplay.LauncherGames(world);
            if (games.Length == 0)
            {
                games = [Toybox.Autoplay.Autoplay.DefaultGame];
            }

            world.InputFeed = new Toybox.Autoplay.Autoplay(o.Seed, games, AutoplaySecondsPerGame);
            world.Log.Info("Autoplay: a demonstration; the preferences in '" + prefs + "' are read and never written.");
        }

        // Muting goes through the players, so the settings screen shows it and can switch it back.
        ToyboxGame.Start(world, scene, o.Mute, o.GrownUpGate);
        return world;
    }

    /// <summary>
    /// Start-up and presentation figures of a window run (<c>--stats</c>). Once a second the
    /// counts so far are noted (into room made beforehand: noting allocates nothing), so that a
    /// benchmark can take the figures of any span of the run from the timeline printed at the end.
    /// </summary>
    private sealed class FrameStats
    {
        private const double WarmupSeconds = 5;

        // An hour of seconds; a longer run keeps the first hour's timeline.
        private const int TimelineSeconds = 3600;
        private readonly RaylibPlatform platform;
        private readonly long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        private readonly (double At, long Presented, double Screens)[] timeline = new (double, long, double)[TimelineSeconds];
        private int noted;
        private double firstPresentedMs = -1;
        private long warmPresented = -1;
        private double warmAt;

        public FrameStats(RaylibPlatform platform) => this.platform = platform;

        private double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;

        public void AfterFrame()
        {
            var now = Seconds;
            if (noted < timeline.Length && now >= noted)
            {
                timeline[noted++] = (now, platform.FramesPresented, platform.ScreensRepainted);
            }

            if (firstPresentedMs < 0 && platform.FramesPresented > 0)
            {
                // From the process start, so the runtime's own start-up counts too.
                firstPresentedMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            }

            if (warmPresented < 0 && Seconds >= WarmupSeconds)
            {
                warmPresented = platform.FramesPresented;
                warmAt = Seconds;
            }
        }

        public void Print(World world)
        {
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"stats: first frame presented {firstPresentedMs:0} ms after the process started"));
            Console.WriteLine(string.Create(c, $"stats: {platform.FramesRun} frames run, {platform.FramesPresented} drawn and presented, {world.Changes.StillFrames} still"));
            if (warmPresented >= 0 && Seconds > warmAt + 1)
            {
                var fps = (platform.FramesPresented - warmPresented) / (Seconds - warmAt);
                Console.WriteLine(string.Create(c, $"stats: {fps:0.00} frames presented per second after the first {WarmupSeconds:0} s"));
            }

            if (platform.FramesPresented > 0)
            {
                Console.WriteLine(string.Create(c, $"stats: {100 * platform.ScreensRepainted / platform.FramesPresented:0.0} % of the screen repainted per presented frame ({(platform.FullRedraw ? "whole frames" : platform.PresentsRectangles ? "changed rectangles, shown alone" : "changed rectangles, kept offscreen")})"));
            }

            // Seconds since the start : frames presented : screens repainted, so far.
            var line = new System.Text.StringBuilder("stats: timeline");
            for (var i = 0; i < noted; i++)
            {
                var (at, presented, screens) = timeline[i];
                line.Append(c, $" {at:0.00}:{presented}:{screens:0.000}");
            }

            Console.WriteLine(line.ToString());
        }
    }
}
