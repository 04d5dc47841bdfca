using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Games.Memory;
using Toybox.Shell;
using Toybox.Tests.Shell;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Tests.Memory;

/// <summary>The memory flow on small fixtures: its content failures, the picture shuffle and the text-card demo.</summary>
public sealed class MemoryGameTests
{
    [Fact]
    public void Cards_without_a_picture_show_their_index_and_still_pair()
    {
        using var host = TestGame.Bare();
        Sprite[] two = [Sprite("a"), Sprite("b")];
        var game = MemoryScene.Game(host.World.Content, two, 4, 2, 200f, 10f, null).GetComponent<MemCardGame>()!;
        host.Step();

        var missing = new List<LogEntry>(host.Log.Entries).FindAll(e => e.Message == MemCardGameAsset.NotEnoughSpritesMessage);
        Assert.Equal(4, missing.Count);
        foreach (var (card, view) in game.OnboardCards)
        {
            var sprite = (SpriteCardUI)view;
            if (card.pairIndex <= 2)
            {
                Assert.Contains(sprite.FrontSprite, two);
                Assert.False(sprite.fallbackTextCom!.SceneObject.ActiveSelf);
            }
            else
            {
                Assert.Null(sprite.FrontSprite);
                Assert.Equal((card.pairIndex - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), sprite.fallbackTextCom!.text);
                Assert.True(sprite.fallbackTextCom.SceneObject.ActiveSelf);
            }
        }
    }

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
                    Assert.Equal(other.pairIndex == card.pairIndex, ((SpriteCardUI)otherView).FrontSprite == front);
                }
            }

            Assert.Equal(8, shown.Count);
            subsets.Add(string.Join(",", shown));
            game.DeckManager.InitNewDeck(4, 4);
            host.Step();
        }

        Assert.True(subsets.Count > 1, "every deck showed the same pictures");
        Assert.Equal(16, SceneObject.FindAll<SpriteCardUI>().Count);
    }

    [Fact]
    public void An_odd_deck_is_reported_and_lays_out_no_cards()
    {
        using var host = TestGame.Bare(throwOnError: false);
        var o = MemoryScene.Game(host.World.Content, [], 3, 3, 200f, 10f, null);
        host.Step();
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Deck dimension invalid.", StringComparison.Ordinal));
        Assert.Empty(SceneObject.FindAll<SpriteCardUI>());
        Assert.Empty(o.GetComponent<MemCardGame>()!.OnboardCards);
    }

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
        old[0].FlipCard(true);
        old[1].FlipCard(true);
        host.RunSeconds(0.5f);
        Assert.Equal(0, game.DeckManager.pairsRemaining);

        // Another crossfade is under way when the new deck is due: it refuses the request.
        fade?.Execute(30f);
        host.RunSeconds(4f);
        Assert.Equal(2, game.OnboardCards.Count);
        Assert.DoesNotContain(old[0].CardData!, game.OnboardCards.Keys);
        Assert.Equal(1, game.DeckManager.pairsRemaining);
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
        host.RunSeconds(0.2f);
        Assert.Equal(shown[0].CardContent, shown[0].GetComponentInChildren<Text>()!.text);
        Assert.Null(demo.DeckManager.SelectedCardData);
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
            var first = demo.OnboardCards[pair[0]];
            var second = demo.OnboardCards[pair[1]];
            host.TapUi(first.SceneObject);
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

    private static Sprite Sprite(string name) => new(new Texture2D(4, 4, name), name, 4);
}
