using System;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Scenery;
using Toybox.Shell;

namespace Toybox.Games.Memory;

/// <summary>
/// The memory scenes: a backdrop (day or night, or winter for the seasonal deck), a swinging sun
/// or moon, tap bursts, and the deck in a centred grid of big square cards on a canvas that
/// follows the screen's height, so every card keeps its size at 4:3, 16:9 and 21:9. The shell
/// (sound, transitions, buttons) comes from the launcher, or is added beside a scene opened directly.
/// </summary>
public static class MemoryScene
{
    public const string Name = "Memory";
    public const string ChristmasName = "MemoryChristmas";

    public const string GameObjectName = "Memory Game";
    public const string CardsName = "Cards";

    /// <summary>The object showing a waiting child what to do.</summary>
    public const string HintName = "Hint";

    /// <summary>Key of the burst on each card of a found pair.</summary>
    public const string CardBurstKey = "card_burst";

    /// <summary>The pictures of the everyday deck, one per pair.</summary>
    public static readonly string[] FrontPictures =
    [
        "front_apple", "front_banana", "front_fish", "front_grapes", "front_car", "front_frog",
        "front_bear", "front_heart", "front_ball", "front_boat", "front_icecream", "front_rainbow",
    ];

    public static readonly string[] GiftPictures = ["gift_red", "gift_blue", "gift_green", "gift_purple", "gift_orange"];

    /// <summary>Clips of the snowman, played in turn.</summary>
    public static readonly string[] SnowmanAnimations = [SnowmanClips.Wave, SnowmanClips.Hop, SnowmanClips.Nod];

    /// <summary>Canvas units of a card cell and the gap between cells, for the 4 x 4 deck (the canvas is 1080 units high).</summary>
    public const float CardCell = 230f;
    public const float CardGap = 20f;

    /// <summary>The same for the seasonal 2 x 2 deck.</summary>
    public const float BigCardCell = 360f;
    public const float BigCardGap = 30f;

    /// <summary>The snowman beside the seasonal deck: small enough to stand clear of it on a 4:3 screen.</summary>
    public const float SnowmanScale = 0.5f;

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var content = world.Content;
        var palette = Palette.Load(content, world.Log);
        Camera(palette.Get("skyTop", Rgba.FromHex(0x62C4FF)));
        Effects(content, palette);

        var day = Backdrop(content, "Day", content.LoadSprite("memory/backdrop_day"), palette.Get("skyTop", Rgba.FromHex(0x62C4FF)), palette.Get("hillNear", Rgba.FromHex(0x3DB14E)));
        Swinging(day, "Sun", content.LoadSprite("memory/sun"), -10f, 10f);
        var night = Backdrop(content, "Night", content.LoadSprite("memory/backdrop_night"), Rgba.FromHex(0x1D1B4F), Rgba.FromHex(0x244B59));
        Swinging(night, "Moon", content.LoadSprite("memory/moon"), -8f, 6f);
        new SceneObject("Backdrop").AddComponent<RandomBackground>(b =>
        {
            b.dayCanvas = day;
            b.nightCanvas = night;
        });

        var pictures = new Sprite[FrontPictures.Length];
        var n = 0;
        foreach (var name in FrontPictures)
        {
            if (content.LoadSprite("memory/" + name) is { } s)
            {
                pictures[n++] = s;
            }
        }

        Array.Resize(ref pictures, n);
        Game(content, pictures, 4, 4, CardCell, CardGap, null);
    }

    public static void BuildChristmas(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var content = world.Content;
        var palette = Palette.Load(content, world.Log);
        Camera(Rgba.FromHex(0x7FB8F0));
        Effects(content, palette);
        Backdrop(content, "Winter", content.LoadSprite("memory/backdrop_winter"), Rgba.FromHex(0x7FB8F0), Rgba.White);
        Snowman(content);

        var gifts = new Sprite[GiftPictures.Length];
        var n = 0;
        foreach (var name in GiftPictures)
        {
            if (content.LoadSprite("memory/" + name) is { } s)
            {
                gifts[n++] = s;
            }
        }

        Array.Resize(ref gifts, n);
        var tree = content.LoadSprite("memory/tree");
        Game(content, [], 2, 2, BigCardCell, BigCardGap, o => o.AddComponent<RandomChristmasGift>(g =>
        {
            g.christmasTree = tree;
            g.christmasGifts = gifts;
        }));
    }

    /// <summary>The effects of the memory scenes: the card burst, the tap burst and the confetti of a solved deck.</summary>
    public static void FillEffects(VFXLibrary library, ContentLibrary content, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(palette);
        Rgba[] bright = [palette.Get("yellow", Rgba.White), palette.Get("pink", Rgba.White), palette.Get("sky", Rgba.White), palette.Get("lime", Rgba.White), Rgba.White];
        library[CardBurstKey] = CardBurstTemplate(content.LoadSprite("fx/fx_star"), content.LoadSprite("fx/fx_ring"), bright);
        library[TappingEffect.EffectKey] = EffectTemplates.Burst(TappingEffect.EffectKey, content.LoadSprite("fx/fx_sparkle"), p =>
        {
            p.burstCount = 10;
            p.maxParticles = 10;
            p.duration = 0.1f;
            p.lifetime = 0.5f;
            p.lifetimeVariance = 0.2f;
            p.startColors = bright;
            p.startSpeedMin = 1.5f;
            p.startSpeedMax = 3f;
            p.spread = 360f;
            p.drag = 3f;
            p.startSizeMin = 0.15f;
            p.startSizeMax = 0.3f;
            p.endSizeFactor = 0.3f;
            p.endAlphaFactor = 0f;
            p.shapeRadius = 0.05f;
        });
        library[EffectTemplates.Confetti] = EffectTemplates.ConfettiTemplate(content.LoadSprite("fx/fx_confetti"), palette);
    }

    // Drawn with the cards, so it shows over them: a ring and a dozen stars in the card's middle.
    private static SceneObject CardBurstTemplate(Sprite? star, Sprite? ringSprite, Rgba[] colors)
    {
        var root = SceneObject.CreateTemplate(CardBurstKey);
        root.AddComponent<RectTransform>(r => r.Stretch());
        root.AddComponent<CardBurst>();
        var ring = SceneObject.CreateTemplate(CardBurst.RingName);
        ring.Transform.SetParent(root.Transform, false);
        ring.AddComponent<RectTransform>(r => r.sizeDelta = new Vec2(CardCell, CardCell));
        ring.AddComponent<Image>(i =>
        {
            i.sprite = ringSprite;
            i.color = Rgba.FromHex(0xFFF4C2);
            i.raycastTarget = false;
        });
        for (var k = 0; k < 12; k++)
        {
            var piece = SceneObject.CreateTemplate("Star");
            piece.Transform.SetParent(root.Transform, false);
            var size = 56f + (k % 3 * 14f);
            piece.AddComponent<RectTransform>(r => r.sizeDelta = new Vec2(size, size));
            var color = colors[k % colors.Length];
            piece.AddComponent<Image>(i =>
            {
                i.sprite = star;
                i.color = color;
                i.raycastTarget = false;
            });
        }

        return root;
    }

    private static void Camera(Rgba background)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = background;
        });
    }

    private static void Effects(ContentLibrary content, Palette palette)
    {
        new SceneObject("VFX").AddComponent<VFX>(v => FillEffects(v.library, content, palette));
        new SceneObject("Tapping").AddComponent<TappingEffect>();
    }

    // The picture stretched to the screen's width, with bands of its sky above and its ground
    // below for screens taller than the picture.
    private static SceneObject Backdrop(ContentLibrary content, string name, Sprite? picture, Rgba sky, Rgba ground)
    {
        var o = new SceneObject(name);
        var backdrop = new SceneObject(name + " Backdrop");
        backdrop.Transform.SetParent(o.Transform, false);
        backdrop.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = picture;
            r.sortingLayerName = "Background";
        });
        backdrop.AddComponent<StretchToFillScreen>();
        var unit = content.LoadSprite("shell/transition_overlay");
        var half = picture is null ? 0.28125f : picture.WorldSize.y * 0.5f;
        Band(backdrop, "Sky Band", unit, sky, half + 0.5f);
        Band(backdrop, "Ground Band", unit, ground, -(half + 0.5f));
        return o;
    }

    private static void Band(SceneObject parent, string name, Sprite? unit, Rgba color, float y)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vec3(0f, y, 0f);
        o.Transform.LocalScale = new Vec3(1.02f, 1.01f, 1f);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = unit;
            r.color = color;
            r.sortingLayerName = "Background";
            r.sortingOrder = -1;
        });
    }

    // A picture near the top left that rocks to and fro.
    private static void Swinging(SceneObject parent, string name, Sprite? picture, float left, float right)
    {
        var anchor = new SceneObject(name + " Place");
        anchor.Transform.SetParent(parent.Transform, false);
        anchor.Transform.LocalPosition = new Vec3(0f, 3.2f, 0f);
        anchor.Transform.LocalScale = new Vec3(0.65f, 0.65f, 1f);
        anchor.AddComponent<ScreenEdgeAnchor>(a => a.inset = 2.7f);
        var o = new SceneObject(name);
        o.Transform.SetParent(anchor.Transform, false);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = picture;
            r.sortingLayerName = "Background";
            r.sortingOrder = 10;
        });
        o.AddComponent<SunAnimation>(s =>
        {
            s.leftValue = left;
            s.rightValue = right;
        });
    }

    private static void Snowman(ContentLibrary content)
    {
        var place = new SceneObject("Snowman Place");
        place.Transform.Position = new Vec3(0f, -3.0f, 0f);
        place.Transform.LocalScale = new Vec3(SnowmanScale, SnowmanScale, 1f);
        place.AddComponent<ScreenEdgeAnchor>(a => a.inset = 2.2f);
        var snowman = new SceneObject("Snowman");
        snowman.Transform.SetParent(place.Transform, false);
        Part(snowman, SnowmanClips.Body, content.LoadSprite("memory/snowman_body"), Vec2.Zero, 0);
        Part(snowman, SnowmanClips.Head, content.LoadSprite("memory/snowman_head"), SnowmanClips.NeckPosition, 2);
        Part(snowman, SnowmanClips.ArmLeft, content.LoadSprite("memory/snowman_arm_left"), SnowmanClips.LeftShoulder, -1);
        Part(snowman, SnowmanClips.ArmRight, content.LoadSprite("memory/snowman_arm_right"), SnowmanClips.RightShoulder, -1);
        snowman.AddComponent<AnimationPlayer>(a =>
        {
            a.playAutomatically = false;
            foreach (var clip in SnowmanClips.All())
            {
                a.AddClip(clip);
            }
        });
        snowman.AddComponent<PlaySantaRandomAnimations>(p => p.animationNames = (string[])SnowmanAnimations.Clone());
    }

    private static void Part(SceneObject parent, string name, Sprite? sprite, Vec2 at, int order)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vec3(at.x, at.y, 0f);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingLayerName = "Foreground";
            r.sortingOrder = 10 + order;
        });
    }

    /// <summary>The card canvas and the game object with its content; <paramref name="beforeGame"/> adds what must act before the game.</summary>
    internal static SceneObject Game(ContentLibrary content, Sprite[] pictures, int columns, int rows, float cell, float gap, Action<SceneObject>? beforeGame)
    {
        // A canvas that follows the screen's height, below the shell's buttons; on a window too
        // narrow for the deck, the deck shrinks to stay whole and clear of the buttons.
        var canvas = UiBuild.Canvas("Memory UI", null, 5);
        canvas.GetComponent<Canvas>()!.matchWidthOrHeight = 1f;
        var size = new Vec2((columns * cell) + ((columns - 1) * gap), (rows * cell) + ((rows - 1) * gap));
        var cards = UiBuild.Element(CardsName, canvas, new Vec2(0.5f, 0.5f), Vec2.Zero, size);
        var grid = cards.AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vec2(cell, cell);
            g.spacing = new Vec2(gap, gap);
            g.constraintCount = columns;
            g.childAlignment = TextAnchor.MiddleCenter;
        });
        var group = cards.AddComponent<CanvasGroup>();
        cards.AddComponent<DeckFit>();

        var backFrame = content.LoadSprite("memory/card_back");
        var template = MemoryViews.SpriteCardTemplate("Card", backFrame);
        var o = new SceneObject(GameObjectName);
        o.AddComponent<MemCardGameAsset>(a =>
        {
            a.cardUITemplate = template;
            a.frontSprites = pictures;
            a.frontCardSprites = content.LoadSprite("memory/card_front");
            a.backSprite = content.LoadSprite("memory/back_star");
            a.backCardSprite = backFrame;
        });

        // Content that sets the pictures goes before the game, so that the first deck shows them.
        beforeGame?.Invoke(o);
        o.AddComponent<MemCardGame>(g =>
        {
            g.deckColumns = columns;
            g.deckRows = rows;
            g.cardExplodeVFX = CardBurstKey;
            g.cardHierarchyRoot = grid;
            g.cardCanvasGroup = group;
        });
        var game = o.GetComponent<MemCardGame>();
        new SceneObject(HintName).AddComponent<MemoryHint>(h => h.game = game);
        return o;
    }
}
