using System;
using System.IO;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>
/// The real game in the test run's one window, on a preference file of its own. A launch ends the
/// game launched before it (one window shows one game); disposing ends the last one and deletes
/// the file.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    private readonly RaylibPlatform platform;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "toybox-window-test-" + Guid.NewGuid().ToString("N"));
    private World? world;

    public WindowGame(RaylibPlatform platform) => this.platform = platform;

    /// <summary>Where this game's family puzzles are saved and read (nothing there unless a test saves there).</summary>
    public string PuzzlesPath => Path.Combine(folder, "puzzles", AuthoredPuzzles.DefaultFileName);

    /// <summary>The game started in the window as the program starts it, muted: on the launcher, or on <paramref name="scene"/>. No frame has run yet.</summary>
    public World Launch(int seed, string? scene = null, bool? grownUpGate = null)
    {
        world?.Dispose();
        world = new World(platform, new WorldOptions { ThrowOnError = true, PrefsPath = Path.Combine(folder, "prefs.json"), Seed = seed });
        ToyboxGame.Configure(world);

        // A grown-up's own puzzles on this machine are never read: this game's are in its folder.
        AuthoringOptions.For(world).PuzzlesPath = PuzzlesPath;
        ToyboxGame.Start(world, scene, mute: true, grownUpGate);
        return world;
    }

    public void Dispose()
    {
        world?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
