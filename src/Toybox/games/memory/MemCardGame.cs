using System;
using System.Collections;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Scenery;
using Toybox.Shell;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Games.Memory;

/// <summary>
/// Runs the memory game in its scene: deals a deck, lays out one card per card of the deck in the
/// grid, turns finished turns into selections, turns a wrong pair back, lets a found pair burst and
/// vanish, and celebrates a solved deck before a crossfade into a fresh deck of the same size.
/// Taps on cards are blocked while a pair is being handled.
/// </summary>
public sealed class MemCardGame : Component
{
    public const string CardFlipSound = "sfx/card_flip";
    public const string PairedAppearSound = "sfx/card_paired_appear";
    public const string PairedSound = "sfx/card_paired";
    public const string CheeringSound = "sfx/cheering";
    public const float CheeringVolume = 0.15f;

    /// <summary>Where the celebration's effect is shown.</summary>
    public static readonly Vec3 GameOverPosition = new(0f, 1.5f, 0f);

    /// <summary>Seconds a pair stays face up before it turns back or bursts.</summary>
    public const float PairPauseSeconds = 0.2f;

    /// <summary>Seconds from a card's burst to its vanishing.</summary>
    public const float BurstSeconds = 0.4f;

    public const float GameOverEffectSeconds = 4.05f;
    public const float CelebrationSeconds = 4f;
    public const float NewDeckFadeSeconds = 1f;

    /// <summary>Seconds every card stays face up when all are revealed.</summary>
    public const float RevealSeconds = 2f;

    public int deckColumns = 4;
    public int deckRows = 4;
    public string cardExplodeVFX = "card_burst";
    public string gameOverVFX = EffectTemplates.Confetti;

    internal GridLayout? cardHierarchyRoot;
    internal CanvasGroup? cardCanvasGroup;

    private readonly Dictionary<CardData, CardUI> onboardCards = new(ReferenceEqualityComparer.Instance);
    private DeckManager? deckManager;
    private int flipCardPairCount;
    private bool clickable = true;
    private Action<CardData, CardSide>? flipHandler;
    private Action? newDeck;

    /// <summary>The rules of the deck on the table.</summary>
    public DeckManager DeckManager => deckManager ?? throw new InvalidOperationException("The memory game has not been created yet.");

    /// <summary>The view of each card of the current deck.</summary>
    public IReadOnlyDictionary<CardData, CardUI> OnboardCards => onboardCards;

    /// <summary>The views of the cards on the board, walked without an allocated enumerator.</summary>
    public Dictionary<CardData, CardUI>.ValueCollection OnboardViews => onboardCards.Values;

    /// <summary>Pair routines running now.</summary>
    public int FlipCardPairCount
    {
        get => flipCardPairCount;
        private set => flipCardPairCount = Math.Max(0, value);
    }

    /// <summary>Whether taps reach the cards.</summary>
    public bool AreCardsClickable
    {
        get => cardCanvasGroup is null ? clickable : cardCanvasGroup.blocksRaycasts;
        private set
        {
            clickable = value;
            if (cardCanvasGroup is not null)
            {
                cardCanvasGroup.blocksRaycasts = value;
            }
        }
    }

    /// <summary>Opens the cards to taps only while no pair routine runs.</summary>
    public void BlockCardClickWithLimitedPairCount(int count) => AreCardsClickable = count <= 0;

    /// <summary>Builds the views of a new deck, replacing the old ones.</summary>
    public void InstantiateCardViews(CardData[] createdDeck)
    {
        ArgumentNullException.ThrowIfNull(createdDeck);
        onboardCards.Clear();
        var root = cardHierarchyRoot?.Transform ?? Transform;
        var children = root.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            // Out of the grid at once, so the new cards take their cells in this very frame.
            var old = children[i].SceneObject;
            old.SetActive(false);
            SceneObject.Destroy(old);
        }

        var asset = GetComponent<MemCardGameAsset>() ?? throw new InvalidOperationException("The memory game needs a MemCardGameAsset beside it.");
        asset.ShuffleCards();
        flipHandler ??= CardFlipHandler;
        var withoutPicture = false;
        foreach (var card in createdDeck)
        {
            var view = asset.CreateCardUIObject(card, root, flipHandler);
            onboardCards[card] = view;
            withoutPicture |= view is SpriteCardUI { ShowsText: true };
        }

        // One line a deck, not one a card: the missing pictures were named when they were looked for.
        if (withoutPicture)
        {
            World.Log.Error(MemCardGameAsset.NotEnoughSpritesMessage);
        }
    }

    /// <summary>A card finished a turn: face up selects it, face down forgets it.</summary>
    public void CardFlipHandler(CardData cardData, CardSide side)
    {
        if (!AreCardsClickable)
        {
            return;
        }

        if (side == CardSide.Front)
        {
            DeckManager.SelectCard(cardData);
        }
        else
        {
            DeckManager.DeselectCard(cardData);
        }

        PlaySound(CardFlipSound);
    }

    /// <summary>Turns a wrong pair face down again once both have finished turning.</summary>
    public IEnumerator ResetCardsSide(CardData card1, CardData card2)
    {
        FlipCardPairCount++;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
        yield return WaitForFlip(card1);
        yield return WaitForFlip(card2);
        yield return new WaitForSeconds(PairPauseSeconds);
        TurnBack(card1);
        TurnBack(card2);
        FlipCardPairCount--;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
    }

    /// <summary>Lets a found pair burst and vanish, leaving their cells empty.</summary>
    public IEnumerator HidePairedCards(CardData card1, CardData card2)
    {
        FlipCardPairCount++;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
        yield return WaitForFlip(card1);
        yield return WaitForFlip(card2);
        yield return new WaitForSeconds(PairPauseSeconds);
        Burst(card1);
        Burst(card2);
        FlipCardPairCount--;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
    }

    /// <summary>One card's burst: the effect on the card, the two sounds, and then <paramref name="callback"/>.</summary>
    public IEnumerator ExplodeCard(string vfx, Transform card, Action callback)
    {
        ArgumentNullException.ThrowIfNull(card);
        SpawnOn(vfx, card);
        PlaySound(PairedAppearSound);
        yield return new WaitForSeconds(BurstSeconds);
        PlaySound(PairedSound);
        callback?.Invoke();
    }

    /// <summary>The celebration of a solved deck, then a fresh deck behind a crossfade.</summary>
    public IEnumerator DeckSolvedHandler()
    {
        yield return new WaitForSeconds(PairPauseSeconds);
        if (VFX.Library is { } library && library.TryGetValue(gameOverVFX, out var template) && template is not null)
        {
            var effect = VFX.Instantiate(gameOverVFX, GameOverPosition, Quat.Identity);
            PlaySound(CheeringSound, CheeringVolume);
            if (effect is not null)
            {
                SceneObject.Destroy(effect, GameOverEffectSeconds);
            }
        }

        yield return new WaitForSeconds(CelebrationSeconds);
        newDeck ??= DealNewDeck;
        var crossfade = SceneObject.FindFirst<Crossfade>();

        // A missing or busy crossfade would never call back: the new deck is then dealt without it,
        // so the child is never left without cards.
        if (crossfade is null || !crossfade.Execute(NewDeckFadeSeconds, newDeck))
        {
            DealNewDeck();
        }
    }

    /// <summary>Shows every card for 2 s, then turns them back (all but the one held); the limit of two turns at once applies.</summary>
    public IEnumerator RevealAll()
    {
        AreCardsClickable = false;
        TurnAll(onboardCards, CardSide.Front, null);
        yield return new WaitForSeconds(RevealSeconds);
        TurnAll(onboardCards, CardSide.Back, deckManager?.SelectedCardData);
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
    }

    /// <summary>Turns, without a report, every view not showing <paramref name="side"/> but the one of <paramref name="except"/>; the limit of two turns at once applies.</summary>
    internal static void TurnAll(Dictionary<CardData, CardUI> cards, CardSide side, CardData? except)
    {
        foreach (var (card, view) in cards)
        {
            if (view.IsAlive() && view.CurrentCardSide != side && !ReferenceEquals(card, except))
            {
                view.FlipCard(false);
            }
        }
    }

    /// <summary>The running turn of <paramref name="card"/>'s view, or null: what a pair routine waits on.</summary>
    internal static Routine? FlipOf(Dictionary<CardData, CardUI> cards, CardData card) =>
        cards.TryGetValue(card, out var view) && view.IsAlive() && view.AnimationRoutine is { } r ? r : null;

    protected override void Awake()
    {
        if (cardHierarchyRoot is not null)
        {
            cardHierarchyRoot.constraintCount = deckColumns;
        }

        deckManager = new DeckManager(World.Random);
        deckManager.OnInitDeck += InstantiateCardViews;
        deckManager.OnSelectRightPair += (a, b) => StartRoutine(HidePairedCards(a, b));
        deckManager.OnSelectWrongPair += (a, b) => StartRoutine(ResetCardsSide(a, b));
        deckManager.OnSolveDeck += () => StartRoutine(DeckSolvedHandler());
        deckManager.InitNewDeck(deckColumns, deckRows);
    }

    private void DealNewDeck()
    {
        if (this.IsAlive())
        {
            DeckManager.InitNewDeck(deckColumns, deckRows);
        }
    }

    private Routine? WaitForFlip(CardData card) => FlipOf(onboardCards, card);

    private void TurnBack(CardData card)
    {
        if (onboardCards.TryGetValue(card, out var view) && view.IsAlive() && view.CurrentCardSide != CardSide.Back)
        {
            view.FlipCard(true);
        }
    }

    private void Burst(CardData card)
    {
        if (onboardCards.TryGetValue(card, out var view) && view.IsAlive())
        {
            StartRoutine(ExplodeCard(cardExplodeVFX, view.Transform, () => Hide(view)));
        }
    }

    private static void Hide(CardUI view)
    {
        if (view.IsAlive())
        {
            view.CardActive = false;
        }
    }

    // The effect at the card's place on screen, turned as the effect library expects, riding on the card.
    private static void SpawnOn(string vfx, Transform card)
    {
        var at = WorldPointOf(card);
        VFX.Instantiate(vfx, at, Quat.Euler(-90f, 0f, 0f), card);
    }

    internal static Vec3 WorldPointOf(Transform card)
    {
        var rect = card.SceneObject.GetComponent<RectTransform>();
        var cam = Camera.Main;
        if (rect is null || cam is null)
        {
            return card.Position;
        }

        var r = rect.ScreenRect;
        var p = cam.ScreenToWorldPoint(new Vec3(r.x + (r.width / 2f), r.y + (r.height / 2f), 0f));
        return new Vec3(p.x, p.y, 0f);
    }

    internal static void PlaySound(string key, float volume = -1f)
    {
        if (Sound.Exists)
        {
            Sound.Players.SFX.Play(key, volume);
        }
    }
}
