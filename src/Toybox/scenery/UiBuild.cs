using System;
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Scenery;

/// <summary>Small helpers the scene builders lay out their UI with (canvas units at 1920x1080, y up).</summary>
internal static class UiBuild
{
    public static readonly Vec2 Reference = new(1920f, 1080f);

    /// <summary>A screen canvas that takes pointer input.</summary>
    public static SceneObject Canvas(string name, Transform? parent, int sortingOrder)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>(c =>
        {
            c.referenceResolution = Reference;
            c.matchWidthOrHeight = 0.5f;
            c.sortingOrder = sortingOrder;
        });
        o.AddComponent<UiRaycaster>();
        return o;
    }

    /// <summary>A UI element placed by anchor (anchor and pivot are the same point of parent and element).</summary>
    public static SceneObject Element(string name, SceneObject parent, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.pivot = anchor;
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
        return o;
    }

    /// <summary>A big round picture button that grows while pressed and pops when touched.</summary>
    public static Button PictureButton(string name, SceneObject parent, Vec2 anchor, Vec2 position, float size, Sprite? picture, Action onClick)
    {
        var o = Element(name, parent, anchor, position, new Vec2(size, size));
        AddPictureButton(o, picture);
        var b = o.GetComponent<Button>()!;
        b.onClick.AddPersistentListener(onClick);
        return b;
    }

    /// <summary>
    /// A picture button for grown-ups: a tap runs <paramref name="onConfirmed"/> unless the grown-up
    /// lock asks for a hold (always, with <paramref name="alwaysHold"/>), which a ring of
    /// <paramref name="beads"/> beads just outside the button shows filling.
    /// </summary>
    public static HoldToConfirm GrownUpButton(string name, SceneObject parent, Vec2 anchor, Vec2 position, float size, Sprite? picture, Sprite? bead, int beads, Rgba filled, Action onConfirmed, bool alwaysHold = false)
    {
        var o = Element(name, parent, anchor, position, new Vec2(size, size));
        AddPictureButton(o, picture);
        var ring = new Image[beads];
        var radius = size * 0.6f;
        var beadSize = size * 0.18f;
        for (var i = 0; i < beads; i++)
        {
            var angle = i * MathF.Tau / beads;
            var b = Element("Hold Bead " + i, o, new Vec2(0.5f, 0.5f), new Vec2(MathF.Sin(angle) * radius, MathF.Cos(angle) * radius), new Vec2(beadSize, beadSize));
            ring[i] = b.AddComponent<Image>(img =>
            {
                img.sprite = bead;
                img.raycastTarget = false;
                img.Enabled = false;
            });
        }

        var hold = o.AddComponent<HoldToConfirm>(h =>
        {
            h.alwaysHold = alwaysHold;
            h.ring = ring;
            h.filledColor = filled;
            h.onConfirmed = onConfirmed;
        });
        o.GetComponent<Button>()!.onClick.AddPersistentListener(hold.Tap);
        return hold;
    }

    /// <summary>Puts an image, a button and press feedback on an element.</summary>
    public static void AddPictureButton(SceneObject o, Sprite? picture)
    {
        o.AddComponent<Image>(i =>
        {
            i.sprite = picture;
            i.preserveAspect = true;
        });
        o.AddComponent<Button>();
        o.AddComponent<PressFeedback>(f => f.pressSoundKey = ShellContent.PressSound);
    }

    public static Text Label(string name, SceneObject parent, Vec2 anchor, Vec2 position, Vec2 size, float fontSize, Rgba color, TextAnchor alignment)
    {
        var o = Element(name, parent, anchor, position, size);
        return o.AddComponent<Text>(t =>
        {
            t.font = "Quicksand-Bold";
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
            t.raycastTarget = false;
        });
    }
}
