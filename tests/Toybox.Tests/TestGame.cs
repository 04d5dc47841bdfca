using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Shell;

namespace Toybox.Tests;

/// <summary>
/// How a test gets a headless host. An instance is one test's game: every host it makes runs on
/// a preference file of its own (so a second launch finds what the first stored).
/// <see cref="Launch"/> starts the real game at a screen size, on the launcher or on a named
/// scene; <see cref="Open"/> shows the launcher and taps a game's icon the way a child does;
/// <see cref="Configure"/> registers the game without starting it and <see cref="NewHost"/> is an
/// empty world, for tests that build their own objects. <see cref="Dispose"/> ends every host it
/// made, checks that none kept an event listener and deletes the preference file: a test class
/// keeps one in a field and disposes it, a test alone takes one in a <c>using</c>.
/// <see cref="Bare"/> is an empty world without the game around it, for a test that disposes it.
/// </summary>
/// <example>
/// <code>
/// private readonly TestGame game = new();
/// public void Dispose() => game.Dispose();
///
/// var host = game.Open("Snack", 1920, 1080);   // the snack scene, loaded from its icon on the launcher
/// host = game.Launch(1280, 800, SnackScene.Name, mute: true);   // or straight into the scene
/// </code>
/// </example>
internal sealed class TestGame : IDisposable
{
    public const int Width = 1280;

    public const int Height = 800;

    public const float Step = 1f / 60f;

    /// <summary>How long the launcher is left to settle before an icon is tapped.</summary>
    public const float LauncherSettle = 0.5f;

    private readonly List<HeadlessHost> hosts = [];
    private readonly string? folder;

    /// <summary>A game on a preference file in a temporary folder of its own, or on <paramref name="prefsPath"/> (a test of that file's handling makes it and removes it).</summary>
    public TestGame(string? prefsPath = null)
    {
        if (prefsPath is null)
        {
            folder = Path.Combine(Path.GetTempPath(), "toybox-test-" + Guid.NewGuid().ToString("N"));
            prefsPath = Path.Combine(folder, "prefs.json");
        }

        PrefsPath = prefsPath;
    }

    /// <summary>The preference file every host of this game runs on, so a second launch finds what the first one stored.</summary>
    public string PrefsPath { get; }

    /// <summary>Where this game's family puzzles are saved and read (nothing there unless a test saves there).</summary>
    public string PuzzlesPath => Path.Combine(Path.GetDirectoryName(PrefsPath) ?? Path.GetTempPath(), "puzzles", AuthoredPuzzles.DefaultFileName);

    /// <summary>The host made last.</summary>
    public HeadlessHost Host => hosts.Count > 0 ? hosts[^1] : throw new InvalidOperationException("Nothing was launched yet.");

    /// <summary>A host with nothing on it, for a test that disposes it itself; its preferences live in memory unless <paramref name="prefsPath"/> names a file.</summary>
    public static HeadlessHost Bare(int width = Width, int height = Height, float step = Step, int seed = 1, bool throwOnError = true, string? contentRoot = null, string? prefsPath = null) =>
        new(new HeadlessOptions
        {
            Width = width,
            Height = height,
            FixedStep = step,
            Seed = seed,
            ThrowOnError = throwOnError,
            ContentRoot = contentRoot,
            PrefsPath = prefsPath,
        });

    /// <summary>A new host with nothing on it, on this game's preference file, ended (and checked) with the game.</summary>
    public HeadlessHost NewHost(int width = Width, int height = Height, float step = Step, int seed = 1, bool throwOnError = true, string? contentRoot = null)
    {
        var host = Bare(width, height, step, seed, throwOnError, contentRoot, PrefsPath);

        // The family's puzzles are this game's own too: a grown-up's list on this machine is never read.
        AuthoringOptions.For(host.World).PuzzlesPath = PuzzlesPath;
        hosts.Add(host);
        return host;
    }

    /// <summary>
    /// A new host with the game's scenes and services registered and nothing started: for a test
    /// that sets something up (an input feed, an option) before it starts the game itself, or
    /// that loads a scene of its own.
    /// </summary>
    public HeadlessHost Configure(int width = Width, int height = Height, float step = Step, int seed = 1, bool throwOnError = true, string? contentRoot = null)
    {
        var host = NewHost(width, height, step, seed, throwOnError, contentRoot);
        ToyboxGame.Configure(host.World);
        return host;
    }

    /// <summary>The game started on a new host as the program starts it: on the launcher, or on <paramref name="scene"/>. No frame has run yet.</summary>
    public HeadlessHost Launch(int width = Width, int height = Height, string? scene = null, bool mute = false, bool? grownUpGate = null, float step = Step, int seed = 1, bool throwOnError = true, string? contentRoot = null)
    {
        var host = Configure(width, height, step, seed, throwOnError, contentRoot);
        ToyboxGame.Start(host.World, scene, mute, grownUpGate);
        return host;
    }

    /// <summary>
    /// The launcher at <paramref name="width"/> x <paramref name="height"/>, left to settle, then
    /// <paramref name="game"/>'s icon tapped and its first scene (the one its catalogue entry
    /// names) loaded within <paramref name="frames"/> frames. The shrinking shape may still be
    /// opening onto the game.
    /// </summary>
    public HeadlessHost Open(string game, int width = Width, int height = Height, int frames = 60)
    {
        var host = Launch(width, height);
        host.RunSeconds(LauncherSettle);
        var scene = TapIcon(game);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == scene, frames), $"the {scene} scene of {game} did not load");
        return host;
    }

    /// <summary>Taps <paramref name="game"/>'s launcher icon where it is on screen; the scene its catalogue entry starts in.</summary>
    public string TapIcon(string game)
    {
        var ui = MainUI.Instance ?? throw new InvalidOperationException("The launcher is not running.");
        var entry = Array.Find(ui.GetComponent<MainUILoader>()!.GetDefinitions(), d => d.name == game) ?? throw new InvalidOperationException($"The catalogue has no '{game}'.");
        SceneObject? icon = null;
        foreach (var child in ui.iconRoot!.Children)
        {
            if (child.SceneObject.Name == "Icon " + game)
            {
                icon = child.SceneObject;
            }
        }

        Host.TapUi(icon ?? throw new InvalidOperationException($"The launcher shows no icon for '{game}'."));
        Assert.True(ShrinkInOut.Instance!.Executing, $"the tap on {game} did not start the shrink transition");
        return entry.startingSceneName;
    }

    public void Dispose()
    {
        foreach (var host in hosts)
        {
            host.Dispose();
        }

        if (folder is not null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        foreach (var host in hosts)
        {
            Assert.Equal(0, Events.ListenerCountIn(host.World));
        }
    }
}
