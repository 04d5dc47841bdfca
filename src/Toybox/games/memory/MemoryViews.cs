using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>The card templates of the memory scenes: a button whose own image is the card frame, with the picture or text inside it.</summary>
public static class MemoryViews
{
    /// <summary>Share of the card's size the picture leaves free around it.</summary>
    public const float PictureInset = 0.14f;

    private static readonly Rgba Ink = Rgba.FromHex(0x2B244D);

    /// <summary>A picture card: frame image with the button, the picture inside, a fallback label above it (hidden).</summary>
    public static SceneObject SpriteCardTemplate(string name, Sprite? backFrame)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<RectTransform>();
        var frame = root.AddComponent<Image>(i => i.sprite = backFrame);
        root.AddComponent<Button>();

        var picture = Child(root, "Picture");
        var image = picture.AddComponent<Image>(i =>
        {
            i.preserveAspect = true;
            i.raycastTarget = false;
        });

        var fallback = Child(root, "Fallback");
        var text = fallback.AddComponent<Text>(t =>
        {
            t.font = "Quicksand-Bold";
            t.fontSize = 120f;
            t.color = Ink;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        });
        fallback.SetActive(false);

        root.AddComponent<SpriteCardUI>(c =>
        {
            c.buttonBackgroundImage = frame;
            c.buttonImageCom = image;
            c.fallbackTextCom = text;
        });
        return root;
    }

    /// <summary>A text card: a plain bright card with the button and a big label.</summary>
    public static SceneObject TextCardTemplate(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Image>(i => i.color = Rgba.FromHex(0xFFD23F));
        root.AddComponent<Button>();
        var label = Child(root, "Text");
        var text = label.AddComponent<Text>(t =>
        {
            t.font = "Quicksand-Bold";
            t.fontSize = 90f;
            t.color = Ink;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
            t.text = TextCardDemoUI.BackText;
        });
        root.AddComponent<TextCardDemoUI>(c => c.cardTextCom = text);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vec2(PictureInset, PictureInset);
            r.anchorMax = new Vec2(1f - PictureInset, 1f - PictureInset);
            r.sizeDelta = Vec2.Zero;
        });
        return o;
    }
}
