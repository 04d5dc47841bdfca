/*
 * Runs the memory game on small decks built by MemoryScene.Game, and the text-card demo from its
 * own scene. Tests mostly turn cards by calling FlipCard on the views, wait on a condition with
 * RunUntil or for a stretch of time, and then compare the views, the DeckManager and the sounds
 * played. FlipCard with true reports the turn to the game, which selects the card in the deck,
 * blocks input while a pair is handled and then turns it back or takes it away. The helpers at the
 * end sort the dealt cards into pairs, because the shuffle decides where they lie.
 */
using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Games.Memory;
using Toybox.Shell;
using Toybox.Tests.Letters;
using Toybox.Tests.Shell;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Tests.Memory;

/// <summary>The memory flow on small fixtures: its content failures, the picture shuffle and the text-card demo.</summary>
public sealed class MemoryGameTests
{
    /// <summary>
    /// Four by two cards make four pairs but there are only two pictures, so pairs 1 and 2 get them
    /// and pairs 3 and 4 fall back to text.
    /// </summary>
    [Fact]
    public void Cards_without_a_picture_show_their_index_on_their_face_only_and_still_pair()
    {
        using var host = TestGame.Bare();
        Sprite[] two = [Sprite("a"), Sprite("b")];
        var game = MemoryScene.Game(host.World.Content, two, 4, 2, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.Step();

        // One line for the deck, not one for each card without a picture.
        var missing = new List<LogEntry>(host.Log.Entries).FindAll(e => e.Message == MemCardGameAsset.NotEnoughSpritesMessage);
        Assert.Single(missing);
        foreach (var (card, view) in game.OnboardCards)
        {
            var sprite = (SpriteCardUI)view;
            var text = sprite.fallbackTextCom!.SceneObject;
            var picture = sprite.buttonImageCom!.SceneObject;
            Assert.False(text.ActiveSelf, "a face-down card shows its text");
            Assert.True(picture.ActiveSelf, "a face-down card hides its back");
            if (card.pairIndex <= 2)
            {
                Assert.Contains(sprite.FrontSprite, two);
                continue;
            }

            Assert.Null(sprite.FrontSprite);
            // The text counts from zero: pair 3 shows "2" and pair 4 shows "3".
            Assert.Equal((card.pairIndex - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), sprite.fallbackTextCom.text);

            // Face up the text stands where the picture would; a found card takes it away with it.
            sprite.UIUpdate(CardSide.Front);
            Assert.True(text.ActiveSelf && !picture.ActiveSelf);
            // Hiding has to switch off both, whichever of the two the side was showing.
            sprite.CardActive = false;
            Assert.False(text.ActiveSelf || picture.ActiveSelf);
        }
    }

    /// <summary>
    /// Ten pictures for eight pairs leave two out of each deck. The names shown are gathered in a
    /// sorted set, so the same choice always gives the same joined string.
    /// </summary>
    [Fact]
    public void Each_deck_shows_a_random_few_of_the_pictures()
    {
        using var host = TestGame.Bare();
        var pictures = new Sprite[10];
        for (var i = 0; i < pictures.Length; i++)
        {
            pictures[i] = Sprite("p" + i);
        }

        var game = MemoryScene.Game(host.World.Content, pictures, 4, 4, 200f, 10f, null).GetComponent<MemCardGame>()!;
        var subsets = new HashSet<string>();
        for (var n = 0; n < 8; n++)
        {
            var shown = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (card, view) in game.OnboardCards)
            {
                var front = ((SpriteCardUI)view).FrontSprite!;
                shown.Add(front.Name);

                // Both cards of a pair show the same picture.
                foreach (var (other, otherView) in game.OnboardCards)
                {
                    // Compared both ways: cards of one pair share a picture, and cards of
                    // different pairs must not, or a child could see a match that the deck calls
                    // wrong.
                    Assert.Equal(other.pairIndex == card.pairIndex, ((SpriteCardUI)otherView).FrontSprite == front);
                }
            }

            Assert.Equal(8, shown.Count);
            subsets.Add(string.Join(",", shown));
            // Deals again straight through the deck, without solving it. The step after it gives
            // the old views a frame to go.
            game.DeckManager.InitNewDeck(4, 4);
            host.Step();
        }

        Assert.True(subsets.Count > 1, "every deck showed the same pictures");
        // Nine deals were made in all, but only the 16 views of the last one may be left.
        Assert.Equal(16, SceneObject.FindAll<SpriteCardUI>().Count);
    }

    [Fact]
    public void An_odd_deck_is_reported_and_lays_out_no_cards()
    {
        // The refused deal is logged as an error, which this test expects, so the host is told not
        // to throw on it.
        using var host = TestGame.Bare(throwOnError: false);
        var o = MemoryScene.Game(host.World.Content, [], 3, 3, 200f, 10f, null);
        host.Step();
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Deck dimension invalid.", StringComparison.Ordinal));
        Assert.Empty(SceneObject.FindAll<SpriteCardUI>());
        Assert.Empty(o.GetComponent<MemCardGame>()!.OnboardCards);
    }

    /// <summary>
    /// One case has a crossfade that is busy, the other has none in the scene. Both must end with a
    /// new deck, or the child would be left with an empty table.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_solved_deck_gets_a_new_one_even_when_no_crossfade_takes_the_request(bool busyCrossfade)
    {
        using var host = TestGame.Bare();
        var fade = busyCrossfade ? new SceneObject("Transitions").AddComponent<Crossfade>() : null;
        var game = MemoryScene.Game(host.World.Content, [Sprite("a")], 2, 1, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.RunSeconds(0.5f);
        var old = new List<CardUI>(game.OnboardCards.Values);
        // Two cards are a single pair, so turning both solves the deck whatever the shuffle did.
        old[0].FlipCard(true);
        old[1].FlipCard(true);
        host.RunSeconds(0.5f);
        Assert.Equal(0, game.DeckManager.pairsRemaining);

        // Another crossfade is under way when the new deck is due: it refuses the request.
        fade?.Execute(30f);
        host.RunSeconds(4f);
        Assert.Equal(2, game.OnboardCards.Count);
        // The new deck has card objects of its own, so the old card is no longer among the keys.
        Assert.DoesNotContain(old[0].CardData!, game.OnboardCards.Keys);
        Assert.Equal(1, game.DeckManager.pairsRemaining);
        // Destroyed views may live until the end of the frame, so one more step is run before they
        // are checked.
        host.Step();
        Assert.True(old.TrueForAll(v => !v.IsAlive()));
        Assert.True(new List<CardUI>(game.OnboardCards.Values).TrueForAll(v => v.SceneObject.ActiveInHierarchy && v.CardActive));
    }

    [Fact]
    public void The_demo_removes_found_pairs_reveals_on_space_and_logs_the_solved_deck()
    {
        using var game = new TestGame();
        var host = game.Configure();
        host.World.Scenes.Load(MemoryDemoScene.Name);
        host.Step(2);
        var demo = SceneObject.FindFirst<MemCardGameDemo>()!;
        Assert.Equal(12, demo.OnboardCards.Count);
        foreach (var view in demo.OnboardCards.Values)
        {
            Assert.Equal(TextCardDemoUI.BackText, view.GetComponentInChildren<Text>()!.text);
        }

        // Space shows cards, two at a time, without selecting them, and turns them back 2 s later.
        host.PressKeys(Key.Space);
        var shown = new List<CardUI>(demo.OnboardCards.Values).FindAll(v => v.CurrentCardSide == CardSide.Front);
        Assert.Equal(2, shown.Count);
        // A turn takes 0.1 s, so both cards have ended theirs and show their content.
        host.RunSeconds(0.2f);
        Assert.Equal(shown[0].CardContent, shown[0].GetComponentInChildren<Text>()!.text);
        Assert.Null(demo.DeckManager.SelectedCardData);
        // Makes 2.5 s since the key, which covers the 2 s of showing and the turn back.
        host.RunSeconds(2.3f);
        Assert.True(shown.TrueForAll(v => v.CurrentCardSide == CardSide.Back));
        Assert.True(demo.AreCardsClickable);

        var byPair = new SortedDictionary<int, List<CardData>>();
        foreach (var card in demo.OnboardCards.Keys)
        {
            if (!byPair.TryGetValue(card.pairIndex, out var list))
            {
                byPair[card.pairIndex] = list = [];
            }

            list.Add(card);
        }

        foreach (var pair in byPair.Values)
        {
            // Both views are fetched before the taps, because a found card leaves the dictionary
            // and could not be looked up afterwards.
            var first = demo.OnboardCards[pair[0]];
            var second = demo.OnboardCards[pair[1]];
            host.TapUi(first.SceneObject);
            // Eight frames outlast the six of a turn, so the first card is selected before the
            // second is tapped.
            host.Step(8);
            host.TapUi(second.SceneObject);
            host.Step(8);
            host.RunSeconds(0.3f);
            Assert.False(first.IsAlive());
            Assert.False(second.IsAlive());
        }

        Assert.Empty(demo.OnboardCards);
        host.RunSeconds(0.3f);
        Assert.Contains(host.Log.Entries, e => e.Message == MemCardGameDemo.SolvedMessage);
    }

    /// <summary>
    /// The three cards are of three different pairs, so the first two are a wrong pair. FlipCard is
    /// called directly and turns a card even while the game takes no taps, which is how the third
    /// one gets face up at the wrong moment.
    /// </summary>
    [Fact]
    public void A_card_turned_while_a_pair_is_handled_stays_face_up_unselected_until_it_is_tapped_again()
    {
        using var host = TestGame.Bare();
        var game = MemoryScene.Game(host.World.Content, [Sprite("a"), Sprite("b"), Sprite("c")], 3, 2, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.Step();
        var deck = game.DeckManager;
        var views = game.OnboardCards;
        var (a, b, c) = OfThreePairs(deck);
        views[a].FlipCard(true);
        views[b].FlipCard(true);
        Assert.True(host.RunUntil(() => views[a].AnimationRoutine is null && views[b].AnimationRoutine is null, 30));
        Assert.False(game.AreCardsClickable);

        // Its report comes during the pause before the wrong pair turns back.
        views[c].FlipCard(true);
        Assert.True(host.RunUntil(() => views[c].AnimationRoutine is null, 30));
        Assert.False(game.AreCardsClickable);
        Assert.True(host.RunUntil(() => game.AreCardsClickable, 60));
        host.RunSeconds(0.3f);
        // The report came while the game was closed to input and was dropped, so the card shows
        // its face although the deck holds no selection.
        Assert.Equal(CardSide.Front, views[c].CurrentCardSide);
        Assert.Null(deck.SelectedCardData);

        // Tapped again it turns face down; the tap after that selects it.
        views[c].FlipCard(true);
        Assert.True(host.RunUntil(() => views[c].AnimationRoutine is null, 30));
        Assert.Equal(CardSide.Back, views[c].CurrentCardSide);
        Assert.Null(deck.SelectedCardData);
        views[c].FlipCard(true);
        Assert.True(host.RunUntil(() => views[c].AnimationRoutine is null, 30));
        Assert.Same(c, deck.SelectedCardData);
    }

    /// <summary>
    /// Without effects the library stays empty, and the sounds of the pair and the vanishing must
    /// still come. The cheering belongs to the confetti, so it is missing together with it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Found_pairs_sound_and_vanish_with_or_without_their_effects_and_only_the_confetti_brings_the_cheering(bool effects)
    {
        using var host = TestGame.Bare();
        var hub = ShellHosts.SoundHub(("sfx/card_flip", 30f), ("sfx/card_paired_appear", 30f), ("sfx/card_paired", 30f), ("sfx/cheering", 30f));
        new SceneObject("VFX").AddComponent<VFX>(v =>
        {
            if (effects)
            {
                v.library["card_burst"] = SceneObject.CreateTemplate("card_burst");
                v.library["confetti"] = SceneObject.CreateTemplate("confetti");
            }
        });
        var game = MemoryScene.Game(host.World.Content, [Sprite("a")], 2, 1, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.Step();
        var views = new List<CardUI>(game.OnboardCards.Values);
        views[0].FlipCard(true);
        views[1].FlipCard(true);

        // Found, then 0.2 s later both burst; the celebration starts 0.2 s after the last pair.
        Assert.True(host.RunUntil(() => game.DeckManager.pairsRemaining == 0, 30));
        // Time at which the pair was matched; the delay of the bursts is measured from here, with
        // 0.05 s allowed above the 0.2 s for whole frames.
        var found = host.World.Time.Time;
        Assert.True(host.RunUntil(() => CountOf(hub, "card_paired_appear") == 2, 60), "the pair did not burst");
        Assert.InRange(host.World.Time.Time - found, 0.2f, 0.25f);
        // The second sound goes with the vanishing, which is still to come at this point.
        Assert.Equal(0, CountOf(hub, "card_paired"));
        // A burst is a child of the card it belongs to, so each of the two views has to hold one.
        Assert.Equal(effects ? 2 : 0, views.FindAll(v => System.Linq.Enumerable.Any(v.Transform.Children, t => t.SceneObject.Name == "card_burst")).Count);
        host.RunSeconds(0.45f);
        Assert.Equal(2, CountOf(hub, "card_paired"));
        Assert.True(views.TrueForAll(v => !v.CardActive));
        Assert.Equal(effects ? 1 : 0, CountOf(hub, "cheering"));
        if (effects)
        {
            var cheering = EffectSources(hub).Find(s => s.clip!.name == "sfx/cheering")!;
            Assert.Equal(0.15f, cheering.volume);
            var confetti = SceneObject.Find("confetti")!;
            Assert.Equal(new Vec3(0f, 1.5f, 0f), confetti.Transform.Position);
            // It came with the bursts, 0.45 s ago, and is gone 4.05 s after it came.
            host.RunSeconds(3.5f);
            // 0.45 + 3.5 = 3.95 s after it came the confetti is still there; the next 0.15 s make
            // 4.10 s and pass its end.
            Assert.True(confetti.IsAlive());
            host.RunSeconds(0.15f);
            Assert.False(confetti.IsAlive());
        }
    }

    /// <summary>
    /// Two pairs overlap in time here: the second is matched while the first is still bursting.
    /// Each must finish by itself, and the count of pairs being handled must return to zero.
    /// </summary>
    [Fact]
    public void A_second_pair_found_while_the_first_one_bursts_vanishes_too_and_the_cards_open_again()
    {
        using var host = TestGame.Bare();
        var hub = ShellHosts.SoundHub(("sfx/card_paired_appear", 30f), ("sfx/card_paired", 30f));
        var game = MemoryScene.Game(host.World.Content, [Sprite("a"), Sprite("b"), Sprite("c")], 3, 2, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.Step();
        var pairs = Pairs(game.DeckManager);
        var views = game.OnboardCards;
        views[pairs[0].A].FlipCard(true);
        views[pairs[0].B].FlipCard(true);
        Assert.True(host.RunUntil(() => CountOf(hub, "card_paired_appear") == 2, 60));

        // Input is open again while the first pair's bursts still run.
        Assert.True(game.AreCardsClickable);
        views[pairs[1].A].FlipCard(true);
        views[pairs[1].B].FlipCard(true);
        Assert.True(host.RunUntil(() => !game.AreCardsClickable, 30));
        // Shows that the overlap is real: the first pair has not vanished yet although the second
        // is already being handled.
        Assert.True(views[pairs[0].A].CardActive);
        Assert.True(host.RunUntil(() => CountOf(hub, "card_paired") == 4, 120), "the second pair did not vanish");
        // Two bursts for each of two pairs, so neither pair was skipped or handled twice.
        Assert.Equal(4, CountOf(hub, "card_paired_appear"));
        Assert.False(views[pairs[0].A].CardActive || views[pairs[0].B].CardActive || views[pairs[1].A].CardActive || views[pairs[1].B].CardActive);
        Assert.True(views[pairs[2].A].CardActive);
        Assert.True(game.AreCardsClickable);
        Assert.Equal(0, game.FlipCardPairCount);
        Assert.Equal(1, game.DeckManager.pairsRemaining);
    }

    /// <summary>
    /// One card is selected first, then RevealAll runs beside it. The selected card must come
    /// through unchanged, since the deck still expects its partner.
    /// </summary>
    [Fact]
    public void Revealing_every_card_blocks_taps_turns_two_at_a_time_and_keeps_the_selected_card_face_up()
    {
        using var host = TestGame.Bare();
        var game = MemoryScene.Game(host.World.Content, [Sprite("a"), Sprite("b")], 2, 2, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.Step();
        var views = game.OnboardCards;
        var selected = game.DeckManager.cardsData[0, 0];
        views[selected].FlipCard(true);
        Assert.True(host.RunUntil(() => views[selected].AnimationRoutine is null, 30));
        Assert.Same(selected, game.DeckManager.SelectedCardData);

        game.StartRoutine(game.RevealAll());
        // Holds without a step in between, so the routine closes the input as soon as it is
        // started.
        Assert.False(game.AreCardsClickable);
        host.RunSeconds(0.5f);
        // The selected card and the two that were allowed to turn; the fourth is refused because
        // only two cards may turn at once.
        Assert.Equal(3, FaceUp(game));
        Assert.False(game.AreCardsClickable);
        host.RunSeconds(1.6f);
        // 0.5 + 1.6 = 2.1 s after the start the showing is over and taps are taken again; the 0.3
        // s that follow let the cards finish turning back.
        Assert.True(game.AreCardsClickable);
        host.RunSeconds(0.3f);
        Assert.Equal(1, FaceUp(game));
        Assert.Equal(CardSide.Front, views[selected].CurrentCardSide);
        Assert.Same(selected, game.DeckManager.SelectedCardData);
    }

    [Fact]
    public void The_card_burst_spreads_its_stars_and_is_gone_after_its_time()
    {
        using var host = TestGame.Bare();
        var library = new VFXLibrary();
        MemoryScene.FillEffects(library, host.World.Content, new Toybox.Scenery.Palette());
        var canvas = MemoryFixtures.Canvas();
        var burst = SceneObject.Instantiate(library[MemoryScene.CardBurstKey]!, canvas.Transform);
        host.Step();
        // Takes the first child that is neither the burst's own root nor its ring, which leaves a
        // star.
        var star = System.Linq.Enumerable.First(burst.GetComponentsInChildren<RectTransform>(), r => r.SceneObject != burst && r.SceneObject.Name != CardBurst.RingName);
        var near = star.anchoredPosition.Magnitude;
        host.RunSeconds(0.4f);
        // Distances are from the anchor in canvas units, measured after one frame and again 0.4 s
        // later.
        Assert.True(star.anchoredPosition.Magnitude > near + 50f, "the stars did not fly out");
        host.RunSeconds(0.35f);
        // 0.4 + 0.35 = 0.75 s after the first step it still lives; at 0.85 s it must be gone.
        Assert.True(burst.IsAlive());
        host.RunSeconds(0.1f);
        Assert.False(burst.IsAlive());
    }

    [Fact]
    public void Every_solved_seasonal_deck_picks_its_gift_again()
    {
        using var host = TestGame.Bare();
        var tree = Sprite("tree");
        var gift = Sprite("gift");
        var o = MemoryScene.Game(host.World.Content, [], 2, 2, 200f, 10f, g => g.AddComponent<RandomChristmasGift>(r =>
        {
            r.christmasTree = tree;
            r.christmasGifts = [gift];
        }));
        var game = o.GetComponent<MemCardGame>()!;
        var asset = o.GetComponent<MemCardGameAsset>()!;
        host.Step();
        // Overwrites the choice made for the first deck, so the tree and the gift can only be
        // found at the end if they were picked again.
        asset.FrontSprites = [Sprite("old")];
        foreach (var (a, b) in Pairs(game.DeckManager))
        {
            // Waits for the input to open before a pair and to close after it. Cards turned while
            // it is closed would not be selected, and the closing shows that the pair was taken.
            Assert.True(host.RunUntil(() => game.AreCardsClickable, 60));
            game.OnboardCards[a].FlipCard(true);
            game.OnboardCards[b].FlipCard(true);
            Assert.True(host.RunUntil(() => !game.AreCardsClickable, 30));
        }

        Assert.Equal(0, game.DeckManager.pairsRemaining);
        Assert.Equal([tree, gift], asset.FrontSprites);
    }

    /// <summary>
    /// CurrentCardSide changes as soon as a turn starts, so a card still turning to its front is
    /// counted already.
    /// </summary>
    private static int FaceUp(MemCardGame game)
    {
        var n = 0;
        foreach (var view in game.OnboardCards.Values)
        {
            n += view.CurrentCardSide == CardSide.Front ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Groups the dealt cards by pair index, lowest first, with the two cards of a pair in row
    /// order. Relies on the deck giving each index to exactly two cards.
    /// </summary>
    private static List<(CardData A, CardData B)> Pairs(DeckManager deck)
    {
        var byPair = new SortedDictionary<int, List<CardData>>();
        foreach (var card in deck.cardsData)
        {
            if (!byPair.TryGetValue(card.pairIndex, out var list))
            {
                byPair[card.pairIndex] = list = [];
            }

            list.Add(card);
        }

        var pairs = new List<(CardData, CardData)>();
        foreach (var list in byPair.Values)
        {
            pairs.Add((list[0], list[1]));
        }

        return pairs;
    }

    /// <summary>
    /// One card from each of the first three pairs, so any two of them are a wrong pair. The deck
    /// needs at least three pairs, otherwise the index runs out of range.
    /// </summary>
    private static (CardData A, CardData B, CardData C) OfThreePairs(DeckManager deck)
    {
        var pairs = Pairs(deck);
        return (pairs[0].A, pairs[1].A, pairs[2].A);
    }

    /// <summary>
    /// Compares whole names, so "card_paired" does not count the "card_paired_appear" sounds as
    /// well.
    /// </summary>
    private static int CountOf(Sound hub, string clip) => LettersGameTests.ClipsPlayed(hub).FindAll(n => n == clip).Count;

    /// <summary>
    /// The effect sources sit together on one scene object; GetComponents fills the list with them.
    /// </summary>
    private static List<AudioSource> EffectSources(Sound hub)
    {
        var sources = new List<AudioSource>();
        hub.SFX.SceneObject.GetComponents(sources);
        return sources;
    }

    /// <summary>
    /// The name is what tells pictures apart when a test compares sets of them; the texture behind
    /// it is only 4 by 4.
    /// </summary>
    private static Sprite Sprite(string name) => new(new Texture2D(4, 4, name), name, 4);
}
