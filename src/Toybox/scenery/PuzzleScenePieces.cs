using System;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Games.Letters;
using Toybox.Puzzle;

namespace Toybox.Scenery;

/// <summary>
/// The pieces every cutting game's scene is made of: the camera that follows the screen's shape,
/// the washed launcher picture behind, the effects, the cutting area with its dashed guide and
/// the puzzle player. Each scene calls them in its own order around what is its own.
/// </summary>
public static class PuzzleScenePieces
{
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
        Wash(background, content.LoadSprite("shell/transition_overlay"));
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
    public static DashedPath CuttingArea(Palette palette)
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

    /// <summary>The player that lays out each puzzle of <paramref name="list"/> on <paramref name="shadow"/>.</summary>
    public static PuzzlePlayer Player(PuzzleList list, SpriteRenderer shadow, DashedPath dashed) =>
        new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            p.shadow = shadow;
            p.dashedPath = dashed;
            p.layerMask = 1 << PuzzlePlayer.SelectedLayer;
        });

    // A pale veil over the launcher picture, so the puzzle and its pieces stand out from it.
    private static void Wash(SceneObject background, Sprite? unit)
    {
        var o = new SceneObject("Wash");
        o.Transform.SetParent(background.Transform, false);
        o.Transform.LocalScale = new Vec3(1.05f, 2f, 1f);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = unit;
            r.color = new Rgba(1f, 1f, 1f, 0.45f);
            r.sortingLayerName = "Background";
            r.sortingOrder = 5;
        });
    }
}
