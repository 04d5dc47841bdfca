/*
 * Plays two memory decks through autoplay, comparing what the game says about its cards with what
 * the window shows. Each test calls Open first, which launches the world and attaches autoplay,
 * and then alternates between running frames until a condition holds and measuring a screenshot.
 * Event handlers on the deck manager count pairs and solved decks, so progress is followed without
 * touching the input. The small helpers at the end pass the current world or platform on to
 * WindowRun.
 */
using System;
using Toybox.Engine;
using Toybox.Games.Memory;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>
/// Memory in the real window, played by autoplay from the launcher through a whole deck into the
/// next, the everyday 4 x 4 deck and the seasonal 2 x 2 one, each from its own icon. Screenshots
/// face down, mid-game and at the celebration are kept with the other window-test screenshots.
/// </summary>
[Collection("window")]
public sealed class MemoryWindowTests : IDisposable
{
    private static readonly Rgba CardBack = Rgba.FromHex(0xFF6FB5);
    private readonly RaylibPlatform platform;
    private readonly WindowGame windowGame;
    /// <summary>
    /// Set by Open, not by the constructor, because the seed differs per test; RunUntil and the
    /// tests need it, so Open must come first.
    /// </summary>
    private World world = null!;

    public MemoryWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        windowGame = new WindowGame(platform);
    }

    public void Dispose() => windowGame.Dispose();

    [WindowFact]
    public void Autoplay_solves_a_deck_and_the_cards_look_right()
    {
        Open(MemoryScene.Name, 7);
        Assert.True(RunUntil(() => world.Scenes.ActiveScene.Name == MemoryScene.Name && SceneObject.FindFirst<MemCardGame>() is not null, 20f), "autoplay opened memory");
        var game = SceneObject.FindFirst<MemCardGame>()!;
        var right = 0;
        var solved = 0;
        // Both counters keep running across decks, which the check for a second deck below relies
        // on.
        game.DeckManager.OnSelectRightPair += (_, _) => right++;
        game.DeckManager.OnSolveDeck += () => solved++;
        Assert.True(RunUntil(() => !Toybox.Shell.ShrinkInOut.Instance!.Executing, 5f));
        // A wait of 0.3 seconds after the transition has ended: the condition never holds, so the
        // returned false means nothing here.
        RunUntil(() => false, 0.3f);

        var faceDown = Shot("memory-1-face-down");
        foreach (var view in game.OnboardCards.Values)
        {
            Assert.True(PinkShare(faceDown, view) > 0.3f, "a card shows its pink back");
        }

        // Waiting for clickable cards as well as the third pair avoids a screenshot while the game
        // is still busy with that pair.
        Assert.True(RunUntil(() => right >= 3 && game.AreCardsClickable, 60f), "autoplay found three pairs");
        RunUntil(() => false, 0.6f);
        var mid = Shot("memory-2-mid-game");
        var hidden = 0;
        var shown = 0;
        foreach (var view in game.OnboardCards.Values)
        {
            // Found cards stay in OnboardCards with CardActive false, so their empty cells can
            // still be located and measured.
            if (!view.CardActive)
            {
                hidden++;
                Assert.True(PinkShare(mid, view) < 0.05f, "a found card is gone from its cell");
            }
            else if (view.CurrentCardSide == CardUI.CardSide.Back && view.AnimationRoutine is null)
            {
                shown++;
                Assert.True(PinkShare(mid, view) > 0.3f, "a card still to find shows its back");
            }
        }

        // Three pairs make six cards; autoplay may have found another pair during the 0.6 second
        // wait, hence at least six.
        Assert.True(hidden >= 6, $"{hidden} cards found");
        // Guards against the loop having passed without checking a single face-down card.
        Assert.True(shown > 0);

        Assert.True(RunUntil(() => solved == 1, 120f), "autoplay solved the deck");
        RunUntil(() => false, 0.9f);
        var party = Shot("memory-3-celebration");
        var bright = Count(party, world.ScreenWidth * 0.25f, world.ScreenHeight * 0.3f, world.ScreenWidth * 0.75f, world.ScreenHeight * 0.95f, (x, y) =>
            party.Near(x, y, Rgba.FromHex(0xFF4F5E), 40) || party.Near(x, y, Rgba.FromHex(0xFFD33D), 40) || party.Near(x, y, Rgba.FromHex(0xFF6FB5), 40) || party.Near(x, y, Rgba.FromHex(0xFF922B), 40));
        Assert.True(bright > 40, $"confetti flies over the empty table ({bright} samples)");

        var firstDeck = game.OnboardCards.Count;
        // A deck of 16 cards holds eight pairs, so a ninth right pair can only come from the next
        // deck.
        Assert.True(RunUntil(() => right >= 9, 90f), "autoplay went on into the next deck");
        Assert.Equal(16, firstDeck);
        Assert.Empty(world.Errors);
    }

    [WindowFact]
    public void Autoplay_opens_the_seasonal_deck_from_its_icon_and_solves_it()
    {
        Open(MemoryScene.ChristmasName, 11);
        Assert.True(RunUntil(() => world.Scenes.ActiveScene.Name == MemoryScene.ChristmasName && SceneObject.FindFirst<MemCardGame>() is not null, 20f), "autoplay opened the seasonal deck");
        var game = SceneObject.FindFirst<MemCardGame>()!;
        var solved = 0;
        game.DeckManager.OnSolveDeck += () => solved++;
        Assert.True(RunUntil(() => !Toybox.Shell.ShrinkInOut.Instance!.Executing, 5f));
        RunUntil(() => false, 0.3f);

        var faceDown = Shot("memory-christmas-1-face-down");
        // Two by two cards, so two pairs.
        Assert.Equal(4, game.OnboardCards.Count);
        foreach (var view in game.OnboardCards.Values)
        {
            Assert.True(PinkShare(faceDown, view) > 0.3f, "a card shows its pink back");
        }

        // A snowman stands beside the deck on the winter backdrop: white somewhere outside the cards.
        var snow = Count(faceDown, 0, 0, world.ScreenWidth, world.ScreenHeight * 0.5f, (x, y) => faceDown.Near(x, y, Rgba.White, 12));
        Assert.True(snow > 200, $"the winter scene shows snow white ({snow} samples)");

        Assert.True(RunUntil(() => Turned(game) is not null, 30f), "autoplay turned a card");
        // Safe to dereference: the wait ended on this same condition and no frame has run since.
        var turned = Turned(game)!;
        var oneUp = Shot("memory-christmas-2-card-turned");
        // The limit is above zero because a picture may itself hold some colour close to the pink.
        Assert.True(PinkShare(oneUp, turned) < 0.1f, "the turned card shows its picture, not its back");
        Assert.NotNull(turned.FrontSprite);
        Assert.Contains(turned.FrontSprite, game.GetComponent<MemCardGameAsset>()!.FrontSprites);

        Assert.True(RunUntil(() => solved == 1, 60f), "autoplay solved the deck");
        RunUntil(() => false, 0.9f);
        var party = Shot("memory-christmas-3-celebration");
        var bright = Count(party, world.ScreenWidth * 0.25f, world.ScreenHeight * 0.3f, world.ScreenWidth * 0.75f, world.ScreenHeight * 0.95f, (x, y) =>
            party.Near(x, y, Rgba.FromHex(0xFF4F5E), 40) || party.Near(x, y, Rgba.FromHex(0xFFD33D), 40) || party.Near(x, y, Rgba.FromHex(0xFF922B), 40));
        Assert.True(bright > 40, $"confetti flies over the empty table ({bright} samples)");

        // The counter was 1 after the first deck, so 2 means a further deck was dealt and
        // completed.
        Assert.True(RunUntil(() => solved == 2, 60f), "autoplay went on into the next deck and solved it");
        Assert.Empty(world.Errors);
    }

    // A card that shows its face and has stopped turning.
    private static SpriteCardUI? Turned(MemCardGame game)
    {
        foreach (var view in game.OnboardCards.Values)
        {
            // Each condition rules out a misleading picture: a card already found, one lying face
            // down, or one still turning. The SpriteCardUI match supplies the FrontSprite the test
            // inspects.
            if (view.CardActive && view.CurrentCardSide == CardUI.CardSide.Front && view.AnimationRoutine is null && view is SpriteCardUI sprite)
            {
                return sprite;
            }
        }

        // Null means "not yet", which lets callers use this method as a polling condition.
        return null;
    }

    private static float PinkShare(Pixels px, CardUI view)
    {
        var r = view.GetComponent<RectTransform>()!.ScreenRect;
        var total = Count(px, r.x, r.y, r.xMax, r.yMax, (_, _) => true);
        // Tolerance 30 admits shades near the card-back pink. If 400 of 1000 samples match, the
        // share is 0.4, enough for the 0.3 a face-down card needs.
        var pink = Count(px, r.x, r.y, r.xMax, r.yMax, (x, y) => px.Near(x, y, CardBack, 30));
        // With no samples the share is 0, so a card without a visible area counts as showing no
        // back.
        return total == 0 ? 0f : pink / (float)total;
    }

    private static int Count(Pixels px, float x0, float y0, float x1, float y1, Func<int, int, bool> test) => WindowRun.CountScreen(px, x0, y0, x1, y1, test);

    private void Open(string game, int seed)
    {
        world = windowGame.Launch(seed);
        // Replaces the pointer as the source of play: autoplay is told which game to open and
        // shares the launch seed.
        world.InputFeed = new Toybox.Autoplay.Autoplay(seed: seed, game: game);
    }

    private bool RunUntil(Func<bool> condition, float seconds) => WindowRun.RunUntil(world, condition, seconds);

    private Pixels Shot(string name) => WindowRun.Shot(platform, name);
}
