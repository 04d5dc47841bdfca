using System;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>
/// The rule keeper of the memory game, free of any display: deals a grid of face-down pairs,
/// holds the first card of the pair in progress, matches the second one and reports every outcome
/// through its four notifications. One manager serves deck after deck; subscriptions stay.
/// </summary>
public sealed class DeckManager
{
    public const string InvalidDimensionMessage = "Deck dimension invalid.";

    private static readonly Comparison<CardData> ByWeight = static (a, b) => a.shuffleWeight.CompareTo(b.shuffleWeight);

    private readonly Rng random;

    public CardData[,] cardsData = new CardData[0, 0];

    public bool[,] paired = new bool[0, 0];

    private CardData? selectedCardData;

    public int pairsRemaining;

    /// <summary>A manager drawing its shuffle weights from <paramref name="random"/> (the world's seeded source).</summary>
    public DeckManager(Rng random) => this.random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>The card selected first and the one selected second, when they do not match.</summary>
    public event Action<CardData, CardData>? OnSelectWrongPair;

    /// <summary>The card selected first and the one selected second, when they match.</summary>
    public event Action<CardData, CardData>? OnSelectRightPair;

    /// <summary>The cards of a new deck, row by row: the order a grid of that many columns lays them out.</summary>
    public event Action<CardData[]>? OnInitDeck;

    /// <summary>The last pair of the deck has been found.</summary>
    public event Action? OnSolveDeck;

    /// <summary>Accepted selections since the deck was dealt.</summary>
    public int SwapCount { get; private set; }

    /// <summary>The first card of the pair in progress, or null.</summary>
    public CardData? SelectedCardData => selectedCardData;

    /// <summary>Deals a deck of <paramref name="x"/> columns and <paramref name="y"/> rows; an odd card count changes nothing and throws.</summary>
    public void InitNewDeck(int x, int y)
    {
        if ((x * y) % 2 != 0)
        {
            throw new InvalidOperationException(InvalidDimensionMessage);
        }

        // A negative size would make no array; it deals nothing, as an empty deck does.
        var columns = Math.Max(0, x);
        var rows = Math.Max(0, y);
        var created = new CardData[columns * rows];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                created[(r * columns) + c] = new CardData { x = c, y = r, shuffleWeight = random.Value() };
            }
        }

        var sorted = (CardData[])created.Clone();
        Array.Sort(sorted, ByWeight);
        cardsData = new CardData[rows, columns];
        paired = new bool[rows, columns];
        for (var i = 0; i < sorted.Length; i++)
        {
            var card = sorted[i];
            card.pairIndex = (i / 2) + 1;
            cardsData[card.y, card.x] = card;
            paired[card.y, card.x] = false;
        }

        selectedCardData = null;
        SwapCount = 0;
        pairsRemaining = created.Length / 2;
        OnInitDeck?.Invoke(created);
    }

    /// <summary>The child turned <paramref name="cardData"/> face up.</summary>
    public void SelectCard(CardData cardData)
    {
        ArgumentNullException.ThrowIfNull(cardData);
        if (ReferenceEquals(cardData, selectedCardData))
        {
            return;
        }

        if (selectedCardData is { } first)
        {
            // Subscribers still read the first card as selected while they run.
            if (cardData.pairIndex == first.pairIndex)
            {
                OnSelectRightPair?.Invoke(first, cardData);
                MarkPaired(first);
                MarkPaired(cardData);
                pairsRemaining--;
                if (pairsRemaining == 0)
                {
                    OnSolveDeck?.Invoke();
                }
            }
            else
            {
                OnSelectWrongPair?.Invoke(first, cardData);
            }

            selectedCardData = null;
        }
        else
        {
            selectedCardData = cardData;
        }

        SwapCount++;
    }

    /// <summary>The child turned <paramref name="cardData"/> face down again: forgotten if it was the one held.</summary>
    public void DeselectCard(CardData cardData)
    {
        if (selectedCardData is not null && ReferenceEquals(selectedCardData, cardData))
        {
            selectedCardData = null;
        }
    }

    private void MarkPaired(CardData card)
    {
        if ((uint)card.y < (uint)paired.GetLength(0) && (uint)card.x < (uint)paired.GetLength(1) && ReferenceEquals(cardsData[card.y, card.x], card))
        {
            paired[card.y, card.x] = true;
        }
    }

    /// <summary>One card of the deck; cards are told apart by identity.</summary>
    public sealed class CardData
    {
        /// <summary>Column, from 0.</summary>
        public int x;

        /// <summary>Row, from 0.</summary>
        public int y;

        /// <summary>Uniform in [0, 1], drawn when the card is made; decides the pairing.</summary>
        public float shuffleWeight;

        /// <summary>Pair number, from 1; both cards of a pair share it.</summary>
        public int pairIndex;

        public override string ToString() => $"card ({x}, {y}) pair {pairIndex}";
    }
}
