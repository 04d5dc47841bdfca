using System;
using System.Collections;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>
/// The game's card: a picture on a card frame, one pair of them for each side. It grows in with
/// an overshoot when it is made. A card without a picture shows a text in its place: on its face
/// only, as a picture would be, so that the deck is still a game of remembering, and gone with the
/// card once its pair is found.
/// </summary>
public sealed class SpriteCardUI : CardUI
{
    /// <summary>Seconds the card takes to grow in.</summary>
    public const float AppearSeconds = 0.4f;

    internal Image? buttonImageCom;
    internal Image? buttonBackgroundImage;
    internal Text? fallbackTextCom;

    // A text stands for the face's missing picture; the card is on the board (not yet found).
    private bool showsText;
    private bool shown = true;

    public Sprite? FrontSprite { get; set; }

    /// <summary>True when a text stands in for the face's picture (<see cref="FallbackUI"/>).</summary>
    public bool ShowsText => showsText;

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

        if (showsText)
        {
            // The text is the face's picture: the back shows the back's picture as every card does.
            buttonImageCom?.SceneObject.SetActive(currentCardSide == CardSide.Back && shown);
            fallbackTextCom?.SceneObject.SetActive(currentCardSide == CardSide.Front && shown);
        }
    }

    public override void SetUIActive(bool flag)
    {
        shown = flag;
        if (showsText)
        {
            UIUpdate(CurrentCardSide);
            return;
        }

        buttonImageCom?.SceneObject.SetActive(flag);
    }

    /// <summary>Shows <paramref name="text"/> in place of the face's picture.</summary>
    public void FallbackUI(string text)
    {
        showsText = true;
        if (fallbackTextCom is not null)
        {
            fallbackTextCom.text = text;
        }

        UIUpdate(CurrentCardSide);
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
