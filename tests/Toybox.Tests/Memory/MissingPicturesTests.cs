using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Games.Memory;
using Toybox.Tests.Reliability;

namespace Toybox.Tests.Memory;

/// <summary>Decks whose card pictures are missing from the content: one line a deck, and the deck is played to the end with what is there.</summary>
public sealed class MissingPicturesTests
{
    [Theory]
    [InlineData(MemoryScene.Name, new[] { "front_grapes", "front_car", "front_frog", "front_bear", "front_heart", "front_ball", "front_boat", "front_icecream", "front_rainbow" })]
    [InlineData(MemoryScene.ChristmasName, new[] { "gift_red", "gift_blue", "gift_green", "gift_purple", "gift_orange" })]
    [InlineData(MemoryScene.ChristmasName, new[] { "gift_red", "gift_blue", "gift_green", "gift_purple", "gift_orange", "tree" })]
    public void A_deck_short_of_pictures_is_solved_deck_after_deck_with_texts_on_the_faces_only(string scene, string[] missing)
    {
        using var content = new HostileContent();
        foreach (var name in missing)
        {
            content.Remove("sprites/memory/" + name + ".sprite.json");
        }

        using var game = new TestGame();
        var host = game.Configure(1920, 1080, seed: 6, throwOnError: false, contentRoot: content.Root);
        host.World.InputFeed = new Toybox.Autoplay.Autoplay(6, "Memory");
        ToyboxGame.Start(host.World, scene, mute: true);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == scene && SceneObject.FindFirst<MemCardGame>() is not null, 900), scene + " was not opened");
        var memory = SceneObject.FindFirst<MemCardGame>()!;
        var solved = 0;
        memory.DeckManager.OnSolveDeck += () => solved++;

        // Every frame: a text shows only on the face of a card still on the board (a turn shows
        // the old side until halfway, so a card in its turn is judged once it has turned).
        var misplaced = new List<string>();
        Assert.True(
            host.RunUntil(
                () =>
                {
                    foreach (var view in memory.OnboardCards.Values)
                    {
                        if (view is SpriteCardUI { fallbackTextCom: { } text } card && text.SceneObject.ActiveInHierarchy &&
                            (!card.CardActive || (card.AnimationRoutine is null && card.CurrentCardSide != CardUI.CardSide.Front) || card.buttonImageCom!.SceneObject.ActiveSelf))
                        {
                            misplaced.Add($"pair {card.CardData!.pairIndex}: a text on a card {(!card.CardActive ? "that is gone" : card.CurrentCardSide == CardUI.CardSide.Front ? "over its picture" : "face down")}");
                        }
                    }

                    return solved == 2;
                },
                60 * 60 * 4),
            $"two decks were not solved ({solved})");

        Assert.Empty(misplaced);
        Assert.Empty(host.World.Errors);
        var lines = new List<LogEntry>(host.Log.Entries).FindAll(e => e.Message == MemCardGameAsset.NotEnoughSpritesMessage);
        Assert.InRange(lines.Count, 2, 3);
        foreach (var name in missing)
        {
            Assert.Single(host.Log.Entries, e => e.Message.StartsWith("Sprite 'memory/" + name + "' not found", StringComparison.Ordinal));
        }
    }
}
