using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Tests.Rendering;

/// <summary>Counts the pointer presses its object's collider gets.</summary>
internal sealed class PressCounter : Component, IPointerDownHandler
{
    public int presses;

    public void OnPointerDown() => presses++;
}

internal static class Scenes2D
{
    public static readonly Sprite Unit = new(new Texture2D(100, 100, "unit"), "unit", 100f);

    /// <summary>A host at 1280x800 with a main camera of half height 5 at the origin.</summary>
    public static HeadlessHost WithCamera(int width = 1280, int height = 800)
    {
        var host = TestGame.Bare(width, height);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        return host;
    }

    public static SpriteRenderer Sprite(string name, Vec3 position, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Unit;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        });
    }

    public static string Names(DrawList list)
    {
        var s = new System.Text.StringBuilder();
        foreach (ref readonly var c in list.Items)
        {
            if (s.Length > 0)
            {
                s.Append(' ');
            }

            s.Append(c.Source?.Name);
        }

        return s.ToString();
    }

    /// <summary>A box collider of the given size at the origin, counting its presses.</summary>
    public static PressCounter Behind(float size)
    {
        var o = new SceneObject("behind");
        o.AddComponent<BoxCollider2D>(b => b.size = new Vec2(size, size));
        return o.AddComponent<PressCounter>();
    }

    /// <summary>Pointer at a screen pixel measured from the TOP-left (as the GUI sees it).</summary>
    public static ScriptedFrame At(float x, float yFromTop, bool held, int screenHeight = 800) =>
        new() { PointerPosition = new Vec2(x, screenHeight - yFromTop), PointerHeld = held };
}
