using System;
using Toybox.Engine;

namespace Toybox.Games.Snack;

/// <summary>
/// Keeps the friends placed for the screen's shape: as authored at 16:9, and on narrower screens
/// pulled towards the middle and made smaller in proportion (down to the scenes' narrowest shape,
/// which a narrower window shows whole in a band).
/// </summary>
public sealed class ScaleFriends : Component
{
    public const float AuthoredAspect = 1.7777778f;

    public Transform? lion;
    public Transform? pony;
    public Transform? panda;
    public Transform? chicken;

    private float lionX;
    private float ponyX;
    private float pandaX;
    private float chickenX;

    /// <summary>The share of the authored layout a screen of <paramref name="width"/> by <paramref name="height"/> pixels shows.</summary>
    public static float Factor(int width, int height) => (float)width / height / AuthoredAspect;

    protected override void Start()
    {
        lionX = XOf(lion);
        ponyX = XOf(pony);
        pandaX = XOf(panda);
        chickenX = XOf(chicken);
    }

    protected override void Update()
    {
        // The shape the scene is shown at: a window narrower than the scenes' narrowest shape
        // shows that shape whole in a band, and the friends are laid out for the band, not for
        // the window (which would make them tiny and push them under the snack).
        var view = World.Cameras.ViewportOf(World.ScreenWidth, World.ScreenHeight);
        var f = Factor((int)view.width, (int)view.height);
        var scale = Vec3.One * f;
        SetScale(lion, scale);
        SetScale(pony, scale);
        SetScale(panda, scale);
        SetScale(chicken, scale);
        Place(lion, lionX * f);
        Place(pony, ponyX * f);
        Place(panda, pandaX * f);
        Place(chicken, chickenX * f);
    }

    private static float XOf(Transform? t) => t is null ? 0f : t.Position.x;

    private static void SetScale(Transform? t, Vec3 scale)
    {
        if (t is not null)
        {
            t.LocalScale = scale;
        }
    }

    private static void Place(Transform? t, float x)
    {
        if (t is not null)
        {
            var p = t.Position;
            t.Position = new Vec3(x, p.y, p.z);
        }
    }
}

/// <summary>Puts the smoke of a leaving friend at the height that suits the screen's shape.</summary>
public sealed class UpdateSmokePosition : Component
{
    public const float NarrowAspect = 1.3333334f;
    public const float WideAspect = 1.7777778f;
    public const float NarrowY = 635f;
    public const float WideY = 605f;

    public RectTransform? smoke;

    /// <summary>The smoke's anchored height for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static float HeightFor(int width, int height)
    {
        var r = Math.Clamp((float)width / height, NarrowAspect, WideAspect);
        var t = (r - NarrowAspect) / 0.44444442f;
        return NarrowY + ((WideY - NarrowY) * t);
    }

    protected override void Update()
    {
        if (smoke is not null)
        {
            smoke.anchoredPosition = new Vec2(smoke.anchoredPosition.x, HeightFor(World.ScreenWidth, World.ScreenHeight));
        }
    }
}
