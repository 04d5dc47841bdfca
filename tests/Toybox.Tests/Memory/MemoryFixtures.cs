/*
 * Builds a canvas, a grid and cards for tests that need a view without a whole game. The canvas
 * comes first, the grid goes under it, and a card is instantiated from the template in MemoryViews
 * under whichever parent it is given.
 */
using Toybox.Engine;
using Toybox.Games.Memory;

namespace Toybox.Tests.Memory;

/// <summary>Card views built the way the memory scenes build them, for tests of single views.</summary>
internal static class MemoryFixtures
{
    public static SceneObject Canvas()
    {
        var o = new SceneObject("Canvas");
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>(c => c.referenceResolution = new Vec2(1920f, 1080f));
        o.AddComponent<UiRaycaster>();
        return o;
    }

    public static SceneObject Grid(SceneObject canvas, int columns)
    {
        var o = new SceneObject("Grid");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<RectTransform>(r => r.Stretch());
        o.AddComponent<GridLayout>(g =>
        {
            // Three columns take 3 x 300 + 2 x 40 = 980 units, well inside the canvas's reference
            // width of 1920.
            g.constraintCount = columns;
            g.cellSize = new Vec2(300f, 300f);
            g.spacing = new Vec2(40f, 40f);
            g.childAlignment = TextAnchor.MiddleCenter;
        });
        return o;
    }

    public static TextCardDemoUI TextCard(SceneObject parent, string name)
    {
        // The card returned is the instance under the parent, not the template.
        var o = MemoryViews.TextCardTemplate(name);
        var card = SceneObject.Instantiate(o, parent.Transform);
        return card.GetComponent<TextCardDemoUI>()!;
    }

    public static SpriteCardUI SpriteCard(SceneObject parent, string name)
    {
        var card = SceneObject.Instantiate(MemoryViews.SpriteCardTemplate(name, null), parent.Transform);
        return card.GetComponent<SpriteCardUI>()!;
    }
}
