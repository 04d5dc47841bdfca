using System;
using System.Collections;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>
/// The game's card: a picture on a card frame, one pair of them for each side. It grows in with
/// an overshoot when it is made. A card without a picture shows a text instead, on both sides.
/// </summary>
public sealed class SpriteCardUI : CardUI
{
    /// <summary>Seconds the card takes to grow in.</summary>
    public const float AppearSeconds = 0.4f;

    internal Image? buttonImageCom;
    internal Image? buttonBackgroundImage;
    internal Text? fallbackTextCom;

    public Sprite? FrontSprite { get; set; }

    public Sprite? FrontCardSprite { get; set; }

    public Sprite? BackSprite { get; set; }

    public Sprite? BackCardSprite { get; set; }

    /// <summary>The picture shown.</summary>
    public Sprite? CurrentSprite
    {
        get => buttonImageCom?.sprite;
        set
        {
            if (buttonImageCom is not null)
            {
                buttonImageCom.sprite = value;
            }
        }
    }

    /// <summary>The frame shown behind the picture.</summary>
    public Sprite? CurrentCardSprite
    {
        set
        {
            if (buttonBackgroundImage is not null)
            {
                buttonBackgroundImage.sprite = value;
            }
        }
    }

    /// <summary>Back-out easing from <paramref name="b"/> by <paramref name="c"/> over <paramref name="d"/>, overshooting by about a tenth.</summary>
    public static float BackEaseOut(float t, float b, float c, float d)
    {
        var u = (t / d) - 1f;
        return (c * ((u * u * ((2.70158f * u) + 1.70158f)) + 1f)) + b;
    }

    public override void UIUpdate(CardSide currentCardSide)
    {
        switch (currentCardSide)
        {
            case CardSide.Front:
                CurrentSprite = FrontSprite;
                CurrentCardSprite = FrontCardSprite;
                break;
            case CardSide.Back:
                CurrentSprite = BackSprite;
                CurrentCardSprite = BackCardSprite;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currentCardSide));
        }
    }

    public override void SetUIActive(bool flag) => buttonImageCom?.SceneObject.SetActive(flag);

    /// <summary>Shows <paramref name="text"/> in place of the picture, whatever the side.</summary>
    public void FallbackUI(string text)
    {
        buttonImageCom?.SceneObject.SetActive(false);
        if (fallbackTextCom is not null)
        {
            fallbackTextCom.SceneObject.SetActive(true);
            fallbackTextCom.text = text;
        }
    }

    protected override void Start() => StartRoutine(Appear());

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        buttonImageCom = MapComponent(context, buttonImageCom);
        buttonBackgroundImage = MapComponent(context, buttonBackgroundImage);
        fallbackTextCom = MapComponent(context, fallbackTextCom);
    }

    private IEnumerator Appear()
    {
        var t = Transform;
        t.LocalScale = Vec3.Zero;
        var time = 0f;
        while (time < AppearSeconds)
        {
            var s = BackEaseOut(time, 0f, 1f, AppearSeconds);
            t.LocalScale = new Vec3(s, s, s);
            yield return null;
            time += World.Time.DeltaTime;
        }

        t.LocalScale = Vec3.One;
    }
}
