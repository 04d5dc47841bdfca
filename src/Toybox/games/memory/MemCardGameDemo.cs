/*
 * Runs a bare memory game from the deal to the solved deck. Start creates a DeckManager,
 * subscribes to its events and asks for a deck; GenerateCardUI builds a view for each card and
 * maps the card to it. Turned cards come back through CardFlipHandler into the deck's selection,
 * and the pair events start routines that wait for both turns, pause, then turn the cards back or
 * remove them. Those routines share a count of pairs in progress, which decides when the canvas
 * group takes clicks again.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Toybox.Engine;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Games.Memory;

/// <summary>
/// The memory rules on plain text cards, for developers: no pictures, sounds or celebration; a
/// found pair is removed, a solved deck is logged, and holding space shows every card.
/// </summary>
public sealed class MemCardGameDemo : Component
{
    public const string SolvedMessage = "Congrats!!!";

    public int columns = 3;
    public int rows = 4;
    public SceneObject? buttonTemplate;

    internal GridLayout? cardHierarchyRoot;
    internal CanvasGroup? cardCanvasGroup;

    /// <summary>
    /// Keyed by card object, not by value, so the two cards of a pair stay separate entries even if
    /// they compare equal.
    /// </summary>
    private readonly Dictionary<CardData, CardUI> onboardCardsDic = new(ReferenceEqualityComparer.Instance);
    private DeckManager? deckManager;
    private int flipCardPairCount;
    private Action<CardData, CardSide>? flipHandler;

    public DeckManager DeckManager => deckManager ?? throw new InvalidOperationException("The demo has not started yet.");

    public IReadOnlyDictionary<CardData, CardUI> OnboardCards => onboardCardsDic;

    /// <summary>
    /// Held in the canvas group itself; without one this reads true and setting it does nothing.
    /// </summary>
    public bool AreCardsClickable
    {
        get => cardCanvasGroup is null || cardCanvasGroup.blocksRaycasts;
        private set
        {
            if (cardCanvasGroup is not null)
            {
                cardCanvasGroup.blocksRaycasts = value;
            }
        }
    }

    private int FlipCardPairCount
    {
        get => flipCardPairCount;
        set => flipCardPairCount = Math.Max(0, value);
    }

    /// <summary>
    /// Clicks pass only at a count of zero. With two pairs in progress, the first to finish lowers
    /// the count from 2 to 1 and the cards stay blocked; the second brings it to 0 and frees them.
    /// </summary>
    public void BlockCardClickWithLimitedPairCount(int count) => AreCardsClickable = count <= 0;

    /// <summary>One text card per card of the deck, added after any earlier ones.</summary>
    public void GenerateCardUI(CardData[] cardDataInfo)
    {
        ArgumentNullException.ThrowIfNull(cardDataInfo);
        var template = buttonTemplate ?? throw new InvalidOperationException("The demo has no card template.");
        var root = cardHierarchyRoot?.Transform ?? Transform;
        // One delegate is created on the first deal and reused for later ones.
        flipHandler ??= CardFlipHandler;
        foreach (var card in cardDataInfo)
        {
            var view = SceneObject.Instantiate(template, root).GetComponent<CardUI>()
                ?? throw new InvalidOperationException("The demo's card template has no CardUI.");
            view.InitCardClickable(card, flipHandler);
            view.UIUpdate(view.CurrentCardSide);
            onboardCardsDic[card] = view;
        }
    }

    public void CardFlipHandler(CardData cardData, CardSide side)
    {
        // A turn reported while clicks are blocked leaves the deck's selection as it was.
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
    }

    public IEnumerator ResetCardsSide(CardData card1, CardData card2)
    {
        FlipCardPairCount++;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
        yield return WaitForFlip(card1);
        yield return WaitForFlip(card2);
        yield return new WaitForSeconds(MemCardGame.PairPauseSeconds);
        // The span lives only between two yields; an iterator cannot keep one across a yield, so
        // this loop must not wait inside.
        foreach (var card in (ReadOnlySpan<CardData>)[card1, card2])
        {
            // During the waits a card may have been removed, destroyed or turned back already;
            // such cards are skipped.
            if (onboardCardsDic.TryGetValue(card, out var view) && view.IsAlive() && view.CurrentCardSide != CardSide.Back)
            {
                view.FlipCard(true);
            }
        }

        FlipCardPairCount--;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
    }

    public IEnumerator HidePairedCards(CardData card1, CardData card2)
    {
        FlipCardPairCount++;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
        yield return WaitForFlip(card1);
        yield return WaitForFlip(card2);
        yield return new WaitForSeconds(MemCardGame.PairPauseSeconds);
        Remove(card1);
        Remove(card2);
        FlipCardPairCount--;
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
    }

    public IEnumerator DeckFinishedHandler()
    {
        yield return new WaitForSeconds(MemCardGame.PairPauseSeconds);
        World.Log.Info(SolvedMessage);
    }

    public IEnumerator RevealAll()
    {
        AreCardsClickable = false;
        MemCardGame.TurnAll(onboardCardsDic, CardSide.Front, null);
        yield return new WaitForSeconds(MemCardGame.RevealSeconds);
        MemCardGame.TurnAll(onboardCardsDic, CardSide.Back, deckManager?.SelectedCardData);
        // Worked out from the count, not simply set to true, so a pair routine still waiting keeps
        // the cards blocked.
        BlockCardClickWithLimitedPairCount(FlipCardPairCount);
    }

    protected override void Start()
    {
        if (cardHierarchyRoot is not null)
        {
            cardHierarchyRoot.constraintCount = columns;
        }

        deckManager = new DeckManager(World.Random);
        // Handlers are attached before InitNewDeck, so events raised during the deal already reach
        // them.
        deckManager.OnInitDeck += GenerateCardUI;
        deckManager.OnSelectRightPair += (a, b) => StartRoutine(HidePairedCards(a, b));
        deckManager.OnSelectWrongPair += (a, b) => StartRoutine(ResetCardsSide(a, b));
        deckManager.OnSolveDeck += () => StartRoutine(DeckFinishedHandler());
        deckManager.InitNewDeck(columns, rows);
    }

    protected override void Update()
    {
        if (World.Input.GetKey(Key.Space))
        {
            StartRoutine(RevealAll());
        }
    }

    private Routine? WaitForFlip(CardData card) => MemCardGame.FlipOf(onboardCardsDic, card);

    private void Remove(CardData card)
    {
        // The entry leaves the map before its object is destroyed, so later lookups miss it and a
        // repeated call does nothing.
        if (onboardCardsDic.Remove(card, out var view) && view.IsAlive())
        {
            SceneObject.Destroy(view.SceneObject);
        }
    }
}
