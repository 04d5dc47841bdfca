using System;
using System.Collections;
using System.Globalization;
using Toybox.Engine;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Games.Memory;

/// <summary>
/// A card on screen, standing for one card of the deck: a tap turns it over with a short squash
/// and stretch, and at the end of the turn the game is told which side it shows. At most two cards
/// turn at once in the whole game (one count per world, which is the whole run in the app).
/// Subclasses draw the sides.
/// </summary>
public abstract class CardUI : Component
{
    /// <summary>Seconds of each half of a turn.</summary>
    public const float HalfFlipSeconds = 0.05f;

    /// <summary>How narrow a card gets at the middle of its turn.</summary>
    public const float NarrowestScale = 0.1f;

    /// <summary>Turns running at once anywhere, at most.</summary>
    public const int MaxFlipping = 2;

    private Button? buttonCom;
    private CardData? cardDataData;
    private CardSide currentCardSide = CardSide.Back;
    private Routine? animationRoutine;
    private Action<CardData, CardSide>? flipAction;
    private Action? clickListener;

    public enum CardSide
    {
        Back = 0,
        Front = 1,
    }

    /// <summary>Turns running now in the current world.</summary>
    public static int FlippingCards => FlipCount.Local.ValueIfRunning?.Value ?? 0;

    /// <summary>The card's pair number in decimal.</summary>
    public string CardContent => (cardDataData?.pairIndex ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The side the card shows; it changes as a turn begins.</summary>
    public CardSide CurrentCardSide => currentCardSide;

    /// <summary>The running turn, or null; a routine may wait on it.</summary>
    public Routine? AnimationRoutine => animationRoutine;

    /// <summary>The card this view shows.</summary>
    public CardData? CardData => cardDataData;

    /// <summary>The card's button: the one set, or else the one on this view's object.</summary>
    public Button? ButtonCom
    {
        get => buttonCom ??= SceneObject.GetComponent<Button>();
        set => buttonCom = value;
    }

    /// <summary>Whether the button's own image is shown; writing it shows or hides the whole card.</summary>
    public bool CardActive
    {
        get => ButtonImage is { Enabled: true };
        set
        {
            if (ButtonImage is { } image)
            {
                image.Enabled = value;
            }

            SetUIActive(value);
        }
    }

    private Image? ButtonImage => ButtonCom?.SceneObject.GetComponent<Image>();

    /// <summary>Sets the card and who is told of finished turns; called once, right after the view is made.</summary>
    public void InitCardClickable(CardData cardDataData, Action<CardData, CardSide>? flipAction)
    {
        this.cardDataData = cardDataData;
        this.flipAction = flipAction;
    }

    /// <summary>Turns the card to <paramref name="cardSide"/> when it shows the other one.</summary>
    public void SetCardSide(CardSide cardSide, bool fireFlipEvent)
    {
        if (cardSide != currentCardSide)
        {
            FlipCard(fireFlipEvent);
        }
    }

    /// <summary>Starts a turn, unless this card is turning or two cards already are.</summary>
    public void FlipCard(bool fireFlipEvent)
    {
        var flipping = World.State(FlipCount.Make);
        if (animationRoutine is not null || flipping.Value >= MaxFlipping)
        {
            return;
        }

        flipping.Value++;
        currentCardSide = currentCardSide == CardSide.Back ? CardSide.Front : CardSide.Back;
        animationRoutine = StartRoutine(StartFlipAnimation(fireFlipEvent));

        // A turn that ended within its first step (no frame time) must not stay recorded as running.
        if (animationRoutine.IsDone)
        {
            animationRoutine = null;
        }
    }

    /// <summary>The turn: closing half, the new face at the narrowest point, opening half, then the report.</summary>
    public IEnumerator StartFlipAnimation(bool fireFlipEvent)
    {
        var t = Transform;
        var elapsed = 0f;
        while (elapsed < HalfFlipSeconds)
        {
            t.LocalScale = new Vec3(Lerp01(1f, NarrowestScale, elapsed / HalfFlipSeconds), 1f, 1f);
            elapsed += World.Time.DeltaTime;
            yield return null;
        }

        elapsed = 0f;
        UIUpdate(currentCardSide);
        while (elapsed < HalfFlipSeconds)
        {
            t.LocalScale = new Vec3(Lerp01(NarrowestScale, 1f, elapsed / HalfFlipSeconds), 1f, 1f);
            elapsed += World.Time.DeltaTime;
            yield return null;
        }

        t.LocalScale = Vec3.One;
        animationRoutine = null;
        World.State(FlipCount.Make).Value--;
        if (fireFlipEvent && flipAction is not null && cardDataData is not null)
        {
            flipAction(cardDataData, currentCardSide);
        }
    }

    /// <summary>Draws <paramref name="currentCardSide"/>.</summary>
    public abstract void UIUpdate(CardSide currentCardSide);

    /// <summary>Shows or hides the view's content.</summary>
    public abstract void SetUIActive(bool flag);

    protected override void OnEnable()
    {
        if (ButtonCom is { } button)
        {
            clickListener ??= OnClicked;
            button.onClick.AddListener(clickListener);
        }
    }

    protected override void OnDisable()
    {
        ButtonCom?.onClick.RemoveAllListeners();
        AbandonFlip();
    }

    protected override void OnDestroy() => AbandonFlip();

    protected override void OnCloned(CloneContext context)
    {
        buttonCom = MapComponent(context, buttonCom);
        animationRoutine = null;
        clickListener = null;
    }

    // A turn cut short by disabling or destroying the view gives its share of the limit back and
    // leaves the card flat, showing the side it already reads; it reports nothing.
    private void AbandonFlip()
    {
        if (animationRoutine is null)
        {
            return;
        }

        var routine = animationRoutine;
        animationRoutine = null;
        if (SceneObject.World is { } world)
        {
            var flipping = world.State(FlipCount.Make);
            flipping.Value = Math.Max(0, flipping.Value - 1);
        }

        StopRoutine(routine);
        if (!IsDestroyed)
        {
            Transform.LocalScale = Vec3.One;
            UIUpdate(currentCardSide);
        }
    }

    /// <summary>The clone's counterpart of a component of the cloned tree (the component itself when it lies outside).</summary>
    protected static T? MapComponent<T>(CloneContext context, T? component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(context);
        return component is null ? null : context.Map(component.SceneObject)?.GetComponent<T>() ?? component;
    }

    private void OnClicked() => FlipCard(true);

    // The turns running in one world.
    private sealed class FlipCount
    {
        public static readonly Func<FlipCount> Make = static () => new FlipCount();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<FlipCount> Local = new(Make);

        public int Value;
    }

    private static float Lerp01(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
