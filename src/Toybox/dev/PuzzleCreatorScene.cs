using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Dev;

/// <summary>
/// The grown-ups' puzzle recorder: the author's picture (--picture PATH.png) or a shipped one,
/// its faint copy behind it, and the authoring tool with its cut line. "Save" appends the puzzle
/// to the author's puzzle list (--puzzles PATH, else the data folder); "Try" plays it at once.
/// </summary>
public static class PuzzleCreatorScene
{
    public const string Name = "PuzzleCreator";

    /// <summary>The shipped picture cut when the author names none.</summary>
    public const string ShippedPicture = "letters/letter_A";

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var options = AuthoringOptions.For(world);
        var status = string.Empty;
        Sprite? sprite = null;

        // Back from "Try": the same picture, and the recording taken up where it was.
        if (options.Kept is { } kept)
        {
            options.Kept = null;
            var tool = Create(world, kept.Picture, "Back from trying it: go on cutting, move the pieces, or Save.");
            tool.resume = kept;
            return;
        }

        if (options.PicturePath is { } path)
        {
            try
            {
                sprite = AuthoredPuzzles.LoadPicture(path);
            }
            catch (InvalidDataException e)
            {
                world.Log.Error("The picture cannot be used: " + e.Message);
                status = "Cannot use that picture: " + e.Message + " Showing a shipped picture instead.";
            }
        }

        sprite ??= world.Content.LoadSprite(ShippedPicture) ?? TestPicture.Create("octagon", TestPicture.Octagon(1.9f, 0.8f), Rgba.FromHex(0xFFB347), Rgba.FromHex(0xFF6F59));
        Create(world, sprite, status);
    }

    /// <summary>The scene around <paramref name="sprite"/>; <paramref name="status"/> is the first line the author reads.</summary>
    public static PuzzleCreatorTool Create(World world, Sprite sprite, string status = "")
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = Rgba.FromHex(0xEDEFF2);
        });

        var shadowObject = new SceneObject("Shadow");
        var shadow = shadowObject.AddComponent<SpriteRenderer>(r =>
        {
            r.color = new Rgba(0.35f, 0.3f, 0.45f, 0.25f);
            r.sortingLayerName = "Default";
        });

        // The name and tag the puzzle player gives its own picture, so that the first SELECT replays.
        var picture = new SceneObject(PuzzlePlayer.PictureName) { Tag = PuzzlePlayer.PieceTag };
        var target = picture.AddComponent<SpriteRenderer>(r =>
        {
            r.sortingLayerName = "Foreground";
            r.sortingOrder = 10;
        });

        var toolObject = new SceneObject("PuzzleCreator");
        toolObject.AddComponent<LinecastCutterBehaviour>(c => c.layerMask = 1 << PuzzleCreatorTool.SelectedLayer);
        var line = new SceneObject("MouseLine");
        line.Transform.SetParent(toolObject.Transform, false);
        line.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = 0;
            l.startWidth = l.endWidth = 0.05f;

            // Above the picture and its pieces, so the author sees where the cut goes.
            l.sortingOrder = 100;
            l.startColor = l.endColor = Rgba.FromHex(0xD81B60);
        });
        line.AddComponent<MouseInputRepresentationBehaviour>();

        return toolObject.AddComponent<PuzzleCreatorTool>(t =>
        {
            t.sprite = sprite;
            t.target = target;
            t.shadow = shadow;
            t.puzzleList = new PuzzleList();
            t.Status = status.Length > 0 ? status : "Click the picture, press C and drag a line to cut; Z selects, X drags; then Save.";
            t.save = tool => Save(tool, world);
            t.tryOut = tool => TryOut(tool, world);
        });
    }

    /// <summary>Where "Save" writes: --puzzles, else the author's data folder.</summary>
    public static string ListPath(World world) => AuthoringOptions.For(world).PuzzlesPath ?? AuthoredPuzzles.DefaultListPath();

    // The list itself tells whether this recording is in it already, whatever else wrote to it since.
    private static SaveResult Save(PuzzleCreatorTool tool, World world)
    {
        var result = AuthoredPuzzles.Save(tool, ListPath(world));
        tool.Status = result.Message;
        return result;
    }

    // Saves (unless saved already), then plays the puzzle with the real player in the test puzzle scene.
    private static void TryOut(PuzzleCreatorTool tool, World world)
    {
        var result = Save(tool, world);
        if (!result.Saved)
        {
            return;
        }

        var options = AuthoringOptions.For(world);
        options.PuzzlesPath = ListPath(world);
        options.FirstPuzzle = result.PuzzleIndex;
        var places = new Dictionary<string, Vec3>(StringComparer.Ordinal);
        foreach (var piece in AuthoredPuzzles.LivePieces())
        {
            places[piece.Name] = piece.Transform.Position;
        }

        options.Kept = new KeptRecording(tool.sprite!, tool.recipe, places);
        world.Scenes.Load(TestPuzzleScene.SceneName);
    }
}
