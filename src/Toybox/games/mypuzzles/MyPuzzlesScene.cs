using System;
using System.IO;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Scenery;

namespace Toybox.Games.MyPuzzles;

/// <summary>
/// The family puzzles: the author's picture's silhouette at the middle, its pieces waiting where
/// the author laid them, and when it is done the whole picture with confetti. Opened with no
/// puzzle to play (none saved yet, or none readable) it says so in the log and goes back to the
/// launcher.
/// </summary>
public static class MyPuzzlesScene
{
    public const string Name = "MyPuzzles";

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(world);
        var content = world.Content;
        var palette = Palette.Load(content, world.Log);
        PuzzleGameScene.Backdrop(content, palette);
        PuzzleGameScene.Effects(Celebration.ConfettiKey, () => EffectTemplates.ConfettiTemplate(content.LoadSprite("fx/fx_confetti"), palette));

        var list = LoadPuzzleList(world);
        if (list.puzzles.Count == 0)
        {
            world.Scenes.Load(0);
            return;
        }

        var shadow = PuzzleGameScene.Silhouette("Picture");
        SolidSilhouette.Add(shadow, SolidSilhouette.DefaultGround);
        shadow.SceneObject.AddComponent<PictureController>();

        var player = PuzzleGameScene.Cutting(list, shadow, palette);
        new SceneObject(PuzzleGameScene.DirectorName).AddComponent<GameDirector>(d =>
        {
            d.puzzleList = list;
            d.puzzlePlayer = player;
            d.randomPuzzle = false;
        });

        new SceneObject(PuzzleGameScene.HintName).AddComponent<MyPuzzlesHint>();
    }

    /// <summary>The author's puzzles that can be played (a puzzle that cannot is refused with one line); empty when there are none.</summary>
    public static PuzzleList LoadPuzzleList(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var path = MyPuzzlesGame.ListPath(world);
        if (!File.Exists(path))
        {
            world.Log.Warning("My puzzles: no puzzle is saved yet in " + path + "; a grown-up makes one with --scene PuzzleCreator.");
            return new PuzzleList();
        }

        try
        {
            var list = AuthoredPuzzles.Load(path, world.Log.Warning);
            if (list.puzzles.Count == 0)
            {
                world.Log.Warning("My puzzles: " + path + " holds no puzzle that can be played.");
            }

            return list;
        }
        catch (InvalidDataException e)
        {
            world.Log.Error("My puzzles: the list cannot be read: " + e.Message);
            return new PuzzleList();
        }
    }
}
