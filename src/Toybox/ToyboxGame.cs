using System;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Games;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox;

/// <summary>The game's setup: the kinds of data asset it reads and every scene it has.</summary>
public static class ToyboxGame
{
    /// <summary>The scene the application opens on: the launcher.</summary>
    public const int StartSceneIndex = LauncherScene.BuildIndex;

    /// <summary>The narrowest window shape (width / height) the scenes are shown at without bars.</summary>
    public const float NarrowestAspect = 4f / 3f;

    /// <summary>Registers the shared asset kinds, the shell's scenes, every game module's and the developer scenes with <paramref name="world"/>.</summary>
    public static void Configure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The scenes are laid out for 4:3 to 21:9; a narrower window shows the 4:3 view whole, with bars.
        world.Cameras.MinimumAspect = NarrowestAspect;
        world.Content.RegisterAssetKind<ApplicationDefinition>(ApplicationDefinition.AssetKind, ApplicationDefinition.Parse);
        PuzzleListFile.Register(world.Content);

        // The shell goes back to these by number; every other scene is numbered as it is registered.
        world.Scenes.Register(LauncherScene.BuildIndex, LauncherScene.Name, LauncherScene.Build);
        world.Scenes.Register(SettingsScene.BuildIndex, SettingsScene.Name, SettingsScene.Build);
        foreach (var module in GameModules.All)
        {
            module.Register(world);
        }

        world.Scenes.Register(ShellScene.Name, ShellScene.Build);
        DeveloperScenes.Register(world);
    }

    /// <summary>
    /// The registered scene whose name is <paramref name="name"/> regardless of case (an exact match wins),
    /// or null: people type "letters" for "Letters".
    /// </summary>
    public static string? FindSceneName(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        if (world.Scenes.Exists(name))
        {
            return name;
        }

        foreach (var registered in world.Scenes.RegisteredNames())
        {
            if (string.Equals(registered, name, StringComparison.OrdinalIgnoreCase))
            {
                return registered;
            }
        }

        return null;
    }

    /// <summary>
    /// Asks for the first scene: the launcher, or the scene named <paramref name="sceneName"/> with the
    /// shell beside it (not beside the settings and the puzzle recorder). With <paramref name="mute"/>, music and effects start switched off.
    /// <paramref name="grownUpGate"/> switches the grown-up lock on or off and remembers it; null keeps the stored choice.
    /// </summary>
    public static void Start(World world, string? sceneName = null, bool mute = false, bool? grownUpGate = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        GrownUpGate.For(world).Start(grownUpGate);
        if (sceneName is null || string.Equals(sceneName, LauncherScene.Name, StringComparison.Ordinal))
        {
            world.Scenes.Load(StartSceneIndex);
        }
        else
        {
            world.Scenes.Load(sceneName);
            // The grown-ups' recorder has buttons of its own where the shell's would sit.
            if (!string.Equals(sceneName, SettingsScene.Name, StringComparison.Ordinal) &&
                !string.Equals(sceneName, PuzzleCreatorScene.Name, StringComparison.Ordinal))
            {
                world.Scenes.LoadAdditiveAsync(ShellScene.Name);
            }
        }

        if (mute)
        {
            var o = new SceneObject("Mute At Start");
            o.MarkSurviveSceneLoads();
            o.AddComponent<MuteAtStart>();
        }
    }
}

/// <summary>Switches music and effects off before the first frame is heard, then goes away.</summary>
internal sealed class MuteAtStart : Component
{
    protected override void Start()
    {
        if (Audio.Sound.Exists)
        {
            Audio.Sound.Players.Music.Mute = true;
            Audio.Sound.Players.SFX.Mute = true;
        }

        SceneObject.Destroy(SceneObject);
    }
}
