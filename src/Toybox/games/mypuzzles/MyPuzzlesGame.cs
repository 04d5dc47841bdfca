using System;
using System.IO;
using Toybox.Autoplay;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox.Games.MyPuzzles;

/// <summary>
/// The family's own puzzles: the pictures a grown-up cut with the authoring tool, played as the
/// letters game plays its letters. Its launcher icon shows only once the author's list holds a
/// puzzle that can be played.
/// </summary>
public sealed class MyPuzzlesGame : IGameModule
{
    public const string GameName = "MyPuzzles";

    public string Name => GameName;

    /// <summary>The author's puzzle list: --puzzles, else the data folder's.</summary>
    public static string ListPath(World world) => AuthoringOptions.For(world).PuzzlesPath ?? AuthoredPuzzles.DefaultListPath();

    /// <summary>Whether the author's list holds at least one puzzle the player can read.</summary>
    public static bool HasPlayable(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var path = ListPath(world);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            return AuthoredPuzzles.Load(path, static _ => { }).puzzles.Count > 0;
        }
        catch (InvalidDataException e)
        {
            world.Log.Warning("My puzzles: the list cannot be read, so the launcher leaves the family puzzles out: " + e.Message);
            return false;
        }
    }

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(MyPuzzlesScene.Name, MyPuzzlesScene.Build);
        LauncherEntries.ShowOnlyWhen(world, GameName, HasPlayable);
    }

    public IAutoplayPlan? CreateAutoplay() => null;
}
