using System;
using System.IO;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Scenery;

namespace Toybox.PuzzleGame;

/// <summary>
/// What the scene of every puzzle game is made of, in this order: the camera that follows the
/// screen's shape and the washed launcher picture behind (<see cref="Backdrop"/>), the effects
/// (<see cref="Effects"/>), the picture's silhouette (<see cref="Silhouette"/>, which the game gives
/// its own look and controller), the cutting area with its dashed guide and the puzzle player
/// (<see cref="Cutting"/>), then the game's director on an object named <see cref="DirectorName"/>,
/// what else is the game's own, and last its idle hint on <see cref="HintName"/>.
/// </summary>
public static class PuzzleGameScene
{
    /// <summary>The director's object name; the letters game's stored level key is made from it ("Director-Level").</summary>
    public const string DirectorName = "Director";

    /// <summary>The object showing a waiting child what to do.</summary>
    public const string HintName = "Hint";

    /// <summary>The silhouette's look while the child plays: black at 75 %, behind the pieces.</summary>
    public static readonly Rgba SilhouetteColor = new(0f, 0f, 0f, 0.75f);

    public const int SilhouetteOrder = -1;

    /// <summary>
    /// The puzzle list at <paramref name="path"/> in the resource area, or while there is none (or it
    /// cannot be read, which is logged) the game's stand-in, so that the game can always be played.
    /// </summary>
    public static PuzzleList LoadPuzzleList(ContentLibrary content, PlatformLog log, string path, string game, string standIns, Func<PuzzleList> standIn)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(standIn);
        var file = content.PathOf("resources/" + path);
        if (file is not null && File.Exists(file) && content.Load<PuzzleList>(path) is { puzzles.Count: > 0 } shipped)
        {
            return shipped;
        }

        log.Warning(game + ": no puzzle list at '" + path + "'; playing the stand-in " + standIns + ".");
        return standIn();
    }

    /// <summary>
    /// The object <paramref name="name"/> whose renderer shows the puzzle's picture (the puzzle player
    /// gives it each one) as a silhouette while the child plays.
    /// </summary>
    public static SpriteRenderer Silhouette(string name, SpriteMaskInteraction mask = SpriteMaskInteraction.None) =>
        new SceneObject(name).AddComponent<SpriteRenderer>(r =>
        {
            r.color = SilhouetteColor;
            r.sortingLayerName = "Foreground";
            r.sortingOrder = SilhouetteOrder;
            r.maskInteraction = mask;
        });

    /// <summary>The silhouette again, as each new puzzle starts: in the middle at its own size, dark and behind the pieces.</summary>
    public static void BackToSilhouette(Component silhouette)
    {
        ArgumentNullException.ThrowIfNull(silhouette);
        silhouette.Transform.Position = Vec3.Zero;
        silhouette.Transform.LocalScale = Vec3.One;
        if (silhouette.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.color = SilhouetteColor;
            renderer.sortingOrder = SilhouetteOrder;
        }
    }

    /// <summary>The cutting area with its dashed guide, and the player that lays out each puzzle of <paramref name="list"/> on <paramref name="shadow"/>.</summary>
    public static PuzzlePlayer Cutting(PuzzleList list, SpriteRenderer shadow, Palette palette) => Player(list, shadow, CuttingArea(palette));

    /// <summary>The camera, then the launcher picture with a pale veil over it.</summary>
    public static void Backdrop(ContentLibrary content, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(palette);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.orthographicSize = AdaptToScreen.WideSize;
            c.backgroundColor = palette.Get("skyTop", Rgba.FromHex(0x62C4FF));
        });
        camera.AddComponent<AdaptToScreen>();

        var background = ShellContent.Background(content, palette);
        ShellContent.Wash(content, background, 0.45f);
    }

    /// <summary>The shared effects, and the game's own one under <paramref name="key"/>, made as the library fills.</summary>
    public static void Effects(string key, Func<SceneObject> effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        new SceneObject("VFX").AddComponent<VFX>(v =>
        {
            EffectTemplates.Fill(v.library);
            v.library[key] = effect();
        });
    }

    /// <summary>The area where cuts are drawn, and under it the dashed guide shown while one is.</summary>
    private static DashedPath CuttingArea(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var controller = new SceneObject("PuzzleController");
        controller.AddComponent<PolygonCollider2D>(c =>
        {
            c.pathCount = 1;
            c.SetPath(0, [new(-2.6f, -2.8f), new(2.6f, -2.8f), new(2.6f, 2.8f), new(-2.6f, 2.8f)]);
        });
        controller.AddComponent<PuzzleController>();

        var dashTemplate = SceneObject.CreateTemplate("lineDash");
        dashTemplate.AddComponent<LineRenderer>(l =>
        {
            l.sortingLayerName = "Foreground";
            l.sortingOrder = 0;
        });
        var guide = new SceneObject("DashedPath");
        guide.Transform.SetParent(controller.Transform);
        return guide.AddComponent<DashedPath>(d =>
        {
            d.lineDash = dashTemplate;
            d.lineColor = palette.Get("outline", Rgba.FromHex(0x2B244D));
        });
    }

    private static PuzzlePlayer Player(PuzzleList list, SpriteRenderer shadow, DashedPath dashed) =>
        new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            p.shadow = shadow;
            p.dashedPath = dashed;
            p.layerMask = 1 << PuzzlePlayer.SelectedLayer;
        });
}
