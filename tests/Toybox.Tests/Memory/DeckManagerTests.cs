/*
 * Checks the rules of the deck without a scene or a host: dealing, matching, counting and the
 * fairness of the shuffle. Each test deals with InitNewDeck from a seeded Rng, then listens to the
 * deck's notifications or reads its arrays and counters. The order matters, since a test that
 * wants to see a deal must subscribe before it is made. The grids are indexed by row first, so a
 * card lies at [y, x].
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Engine;
using Toybox.Games.Memory;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Tests.Memory;

public sealed class DeckManagerTests
{
    [Fact]
    public void A_four_by_four_deck_has_eight_pairs_sent_row_by_row()
    {
        var deck = new DeckManager(new Rng(7));
        CardData[]? sent = null;
        deck.OnInitDeck += cards => sent = cards;

        deck.InitNewDeck(4, 4);

        Assert.NotNull(sent);
        Assert.Equal(16, sent.Length);
        for (var i = 0; i < 16; i++)
        {
            // Card i lies in column i % 4 and row i / 4, so card 6 is at x 2, y 1. The same object
            // must lie in the grid, because callers compare cards by reference.
            Assert.Equal((i % 4, i / 4), (sent[i].x, sent[i].y));
            Assert.Same(sent[i], deck.cardsData[sent[i].y, sent[i].x]);
            Assert.False(deck.paired[sent[i].y, sent[i].x]);
        }

        // Nine slots so that a pair index from 1 to 8 can be used directly; slot 0 stays empty and
        // is skipped below.
        var perPair = new int[9];
        foreach (var c in sent)
        {
            Assert.InRange(c.pairIndex, 1, 8);
            perPair[c.pairIndex]++;
        }

        Assert.All(perPair[1..], n => Assert.Equal(2, n));
        Assert.Equal(8, deck.pairsRemaining);
        Assert.Equal(0, deck.SwapCount);
        Assert.Null(deck.SelectedCardData);

        // Pairs follow the weights: the two lightest cards are pair 1, and so on.
        var sorted = (CardData[])sent.Clone();
        Array.Sort(sorted, (a, b) => a.shuffleWeight.CompareTo(b.shuffleWeight));
        for (var i = 0; i < sorted.Length; i++)
        {
            // Sorted places 0 and 1 belong to pair 1, places 2 and 3 to pair 2, up to 14 and 15
            // for pair 8.
            Assert.Equal((i / 2) + 1, sorted[i].pairIndex);
        }
    }

    [Fact]
    public void An_odd_deck_is_refused_and_leaves_the_previous_deck_as_it_was()
    {
        var deck = new DeckManager(new Rng(3));
        deck.InitNewDeck(2, 2);
        var first = deck.cardsData[0, 0];
        deck.SelectCard(first);
        var inits = 0;
        deck.OnInitDeck += _ => inits++;

        // Nine cards cannot be paired. The size has to be refused before anything is changed or
        // sent, so the selection, the grid and the one counted tap must survive the exception.
        var e = Assert.Throws<InvalidOperationException>(() => deck.InitNewDeck(3, 3));

        Assert.Equal("Deck dimension invalid.", e.Message);
        Assert.Equal(0, inits);
        Assert.Same(first, deck.SelectedCardData);
        Assert.Same(first, deck.cardsData[0, 0]);
        Assert.Equal(2, deck.pairsRemaining);
        Assert.Equal(1, deck.SwapCount);
    }

    [Fact]
    public void An_empty_deck_is_dealt_but_never_solved()
    {
        var deck = new DeckManager(new Rng(3));
        CardData[]? sent = null;
        var solved = 0;
        deck.OnInitDeck += cards => sent = cards;
        deck.OnSolveDeck += () => solved++;

        // Zero cards is an even number, so the deal is accepted and sent as an empty array. No
        // pair is ever found in it, so nothing reports it solved.
        deck.InitNewDeck(0, 5);

        Assert.NotNull(sent);
        Assert.Empty(sent);
        Assert.Equal(0, deck.pairsRemaining);
        Assert.Equal(0, solved);
    }

    /// <summary>
    /// Scripts over a 2 x 2 deck ("+1a" selects the first card of pair 1, "-1a" deselects it) and
    /// what the notifications report, each tagged with the call that sent it and the card selected
    /// while it ran.
    /// </summary>
    public static TheoryData<string, string, int, string?> Selections => new()
    {
        { "+1a +1a", "", 1, "1a" },
        { "+1a -1a +2a", "", 2, "2a" },
        { "+1a -2a +1b", "3:right 1a 1b sel 1a", 2, null },
        { "+1a +2a +2b", "2:wrong 1a 2a sel 1a", 3, "2b" },
        { "+1a +2a +2b +1a +1b +2a", "2:wrong 1a 2a sel 1a|4:wrong 2b 1a sel 2b|6:wrong 1b 2a sel 1b", 6, null },
        { "+1a +1b +2a +2b", "2:right 1a 1b sel 1a|4:right 2a 2b sel 2a|4:solved", 4, null },
    };

    /// <summary>
    /// Runs one script and compares the log. In "+1a -2a +1b" the second call deselects a card that
    /// is not selected, so 1a stays and call 3 finds the pair. Two selections were accepted, which
    /// makes the count 2; deselecting and selecting the same card again do not count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Selections))]
    public void Selections_match_pairs_and_count_every_accepted_tap(string script, string expected, int swaps, string? selected)
    {
        var deck = new DeckManager(new Rng(11));
        deck.InitNewDeck(2, 2);
        var names = new Dictionary<CardData, string>();
        var byName = new Dictionary<string, CardData>();
        foreach (var c in deck.cardsData)
        {
            // The first card met of a pair gets "a" and the second "b". The grid is walked row by
            // row, so "1a" is the earlier of the two cells of pair 1.
            var name = c.pairIndex.ToString(CultureInfo.InvariantCulture) + (byName.ContainsKey(c.pairIndex + "a") ? "b" : "a");
            names[c] = name;
            byName[name] = c;
        }

        var log = new List<string>();
        var call = 0;
        // Evaluated while a notification runs, and the log shows the first card still selected at
        // that moment; the selection is cleared only after the handlers return.
        string Sel() => deck.SelectedCardData is { } s ? names[s] : "none";
        deck.OnSelectRightPair += (a, b) => log.Add($"{call}:right {names[a]} {names[b]} sel {Sel()}");
        deck.OnSelectWrongPair += (a, b) => log.Add($"{call}:wrong {names[a]} {names[b]} sel {Sel()}");
        deck.OnSolveDeck += () => log.Add($"{call}:solved");

        foreach (var step in script.Split(' '))
        {
            call++;
            var card = byName[step[1..]];
            if (step[0] == '+')
            {
                deck.SelectCard(card);
            }
            else
            {
                deck.DeselectCard(card);
            }
        }

        Assert.Equal(expected, string.Join("|", log));
        Assert.Equal(swaps, deck.SwapCount);
        Assert.Equal(selected, deck.SelectedCardData is { } sel ? names[sel] : null);
    }

    [Fact]
    public void Found_pairs_are_marked_and_counted()
    {
        var deck = new DeckManager(new Rng(5));
        deck.InitNewDeck(4, 2);
        var a = deck.cardsData[0, 0];
        // The first card is excluded by reference, so the search can only end at its partner.
        var b = Array.Find(Flatten(deck), c => c != a && c.pairIndex == a.pairIndex)!;
        deck.SelectCard(a);
        deck.SelectCard(b);
        Assert.True(deck.paired[a.y, a.x]);
        Assert.True(deck.paired[b.y, b.x]);
        Assert.Equal(3, deck.pairsRemaining);

        // The subscriptions outlive the deck: the next deal reaches the same subscriber.
        var inits = 0;
        deck.OnInitDeck += _ => inits++;
        // Both deals must reach the handler, and the second, with two cards, resets the count to
        // one pair.
        deck.InitNewDeck(4, 2);
        deck.InitNewDeck(2, 1);
        Assert.Equal(2, inits);
        Assert.Equal(1, deck.pairsRemaining);
    }

    [Fact]
    public void No_pair_layout_is_favoured()
    {
        // A 2 x 2 deck pairs its cells in one of three ways; a 4 x 4 deck gives the top-left card
        // one of 15 partners. Over many seeded decks each comes up about equally often.
        const int decks = 6000;
        // One generator feeds all the decks, so each deal continues the sequence, and the fixed
        // seed makes the counts repeatable.
        var random = new Rng(2024);
        var deck = new DeckManager(random);
        var layouts = new int[4];
        var partners = new int[16];
        for (var n = 0; n < decks; n++)
        {
            deck.InitNewDeck(2, 2);
            var first = deck.cardsData[0, 0].pairIndex;
            // Says where the partner of the corner card lies: 1 for the same row, 2 for the same
            // column, 3 for the diagonal.
            var partner = deck.cardsData[0, 1].pairIndex == first ? 1 : deck.cardsData[1, 0].pairIndex == first ? 2 : 3;
            layouts[partner]++;

            deck.InitNewDeck(4, 4);
            var corner = deck.cardsData[0, 0];
            foreach (var c in deck.cardsData)
            {
                if (c != corner && c.pairIndex == corner.pairIndex)
                {
                    partners[(c.y * 4) + c.x]++;
                }
            }
        }

        for (var i = 1; i <= 3; i++)
        {
            // 6000 / 3 is 2000, so each layout may come up 1800 to 2200 times.
            Assert.InRange(layouts[i], decks / 3 * 0.9, decks / 3 * 1.1);
        }

        Assert.Equal(0, partners[0]);
        for (var i = 1; i < 16; i++)
        {
            // 6000 / 15 is 400, and the fewer hits per cell get a wider margin of a fifth: 320 to
            // 480.
            Assert.InRange(partners[i], decks / 15 * 0.8, decks / 15 * 1.2);
        }
    }

    /// <summary>
    /// Array.Find takes only one-dimensional arrays, so the grid is copied out row by row.
    /// </summary>
    private static CardData[] Flatten(DeckManager deck)
    {
        var list = new List<CardData>();
        foreach (var c in deck.cardsData)
        {
            list.Add(c);
        }

        return [.. list];
    }
}
