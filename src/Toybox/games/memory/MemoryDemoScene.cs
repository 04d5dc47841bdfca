/*
 * Builds the developer scene in code: a camera, a canvas with a card grid, and the MemCardGameDemo
 * that runs the game. The grid and canvas group are created first because the demo is handed both,
 * one to lay out its cards and the other to block clicks.
 */
using System;
using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Games.Memory;

/// <summary>The memory rules on plain text cards, for developers: tap cards, hold space to see them all.</summary>
public static class MemoryDemoScene
{
    public const string Name = "MemoryDemo";

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = Rgba.FromHex(0x4A4470);
        });

        var canvas = UiBuild.Canvas("Demo UI", null, 0);
        canvas.GetComponent<Canvas>()!.matchWidthOrHeight = 1f;
        // Sized for the demo's default 3 by 4 deck: 3 x 230 + 2 x 20 = 730 wide and 4 x 230 + 3 x
        // 20 = 980 high. A larger deck needs a larger area or smaller cells.
        var cards = UiBuild.Element("Cards", canvas, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(760f, 1000f));
        var grid = cards.AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vec2(230f, 230f);
            g.spacing = new Vec2(20f, 20f);
            g.childAlignment = TextAnchor.MiddleCenter;
        });
        var group = cards.AddComponent<CanvasGroup>();
        new SceneObject("Memory Demo").AddComponent<MemCardGameDemo>(d =>
        {
            d.buttonTemplate = MemoryViews.TextCardTemplate("Text Card");
            d.cardHierarchyRoot = grid;
            d.cardCanvasGroup = group;
        });
    }
}
