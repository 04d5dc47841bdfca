/*
 * Lets the autoplay input feed play memory on a headless host and watches the deck's notifications
 * to see how it does. The feed is set on the world before the game starts, and the tests then only
 * advance frames until enough decks are solved. Apart from one card turned on purpose, the tests
 * themselves do not touch the cards.
 */
using System;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Memory;
using Xunit.Abstractions;

namespace Toybox.Tests.Memory;

/// <summary>Autoplay playing memory through taps alone: it remembers, not perfectly, and goes on deck after deck.</summary>
public sealed class MemoryAutoplayTests : IDisposable
{
    private readonly TestGame testGame = new();
    private readonly ITestOutputHelper output;
    private HeadlessHost? host;
    /// <summary>
    /// Raised by the handlers on the deck's notifications and summed over all the decks of a test.
    /// </summary>
    private int wrong;
    private int right;
    private int solved;

    public MemoryAutoplayTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => testGame.Dispose();

    [Fact]
    public void A_card_left_face_up_outside_the_pair_is_turned_down_and_the_deck_still_gets_solved()
    {
        host = testGame.Configure(1920, 1080, seed: 4);
        host.World.InputFeed = new Toybox.Autoplay.Autoplay(4, "Memory");
        ToyboxGame.Start(host.World, MemoryScene.Name, mute: true);
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<MemCardGame>() is not null, 60));
        var game = SceneObject.FindFirst<MemCardGame>()!;
        game.DeckManager.OnSolveDeck += () => solved++;

        // A turn that no selection followed: the card shows its face but the deck holds nothing.
        host.Step();
        foreach (var view in game.OnboardCards.Values)
        {
            // With false the turn is not reported, so the deck does not learn of it. One card is
            // enough, hence the break.
            view.FlipCard(false);
            break;
        }

        Assert.True(host.RunUntil(() => solved == 1, 60 * 60 * 3), "the deck was not solved");
    }

    [Theory]
    [InlineData(null, 8, 3)]
    [InlineData(MemoryScene.ChristmasName, 2, 5)]
    public void It_solves_decks_with_some_wrong_pairs_and_goes_on_into_the_next(string? scene, int pairs, int seed)
    {
        host = testGame.Configure(1920, 1080, seed: seed);
        var autoplay = new Toybox.Autoplay.Autoplay(seed, "Memory");
        host.World.InputFeed = autoplay;
        ToyboxGame.Start(host.World, scene, mute: true);
        var expected = scene ?? MemoryScene.Name;
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == expected && SceneObject.FindFirst<MemCardGame>() is not null, 900), "memory was not opened");
        // The same DeckManager deals the following deck too, so handlers added once count both.
        var deck = SceneObject.FindFirst<MemCardGame>()!.DeckManager;
        deck.OnSelectWrongPair += (_, _) => wrong++;
        deck.OnSelectRightPair += (_, _) => right++;
        deck.OnSolveDeck += () => solved++;

        Assert.True(host.RunUntil(() => solved == 2, 60 * 60 * 4), $"two decks were not solved ({right} right, {wrong} wrong pairs)");
        output.WriteLine($"{right} right and {wrong} wrong pairs in {host.World.Time.Time:0.0} s");
        // Two decks of 8 pairs give 16 right pairs, two of 2 pairs give 4.
        Assert.Equal(2 * pairs, right);
        if (pairs > 2)
        {
            // A child who remembered nothing would need dozens of wrong pairs for eight pairs.
            Assert.InRange(wrong, 2, 4 * pairs);
        }

        // Started without a scene, autoplay has to open memory itself, which counts as one tap
        // here. Started inside the scene it counts none, so taps on cards do not enter this
        // number.
        Assert.Equal(scene is null ? 1 : 0, autoplay.Taps);
    }
}
