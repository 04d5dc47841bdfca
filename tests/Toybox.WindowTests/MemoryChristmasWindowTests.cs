/*
 * Lets autoplay start the seasonal memory game from the launcher and checks it through both game
 * state and pixels read from the window. The test polls a condition while frames run, waits a
 * little for motion to settle, then takes a screenshot and measures colours in it. Turned picks
 * the card to examine and PinkShare tells whether a card's back is visible. The constructor must
 * configure and start the game before it hands input to autoplay.
 */
using System;
using System.IO;
using Toybox.Engine;
using Toybox.Games.Memory;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>
/// The seasonal memory deck in the real window, opened from its own launcher icon and played by
/// autoplay through the 2 x 2 deck into the next: screenshots face down, with a card turned, and at
/// the celebration are kept with the other window-test screenshots.
/// </summary>
[Collection("window")]
public sealed class MemoryChristmasWindowTests : IDisposable
{
    private static readonly Rgba CardBack = Rgba.FromHex(0xFF6FB5);
    private readonly RaylibPlatform platform;
    private readonly World world;
    /// <summary>
    /// A fresh name per test instance keeps saved preferences from one run out of the next; Dispose
    /// deletes the file after the world is gone.
    /// </summary>
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "toybox-window-christmas-" + Guid.NewGuid().ToString("N") + ".json");

    public MemoryChristmasWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        world = new World(platform, new WorldOptions { ThrowOnError = true, PrefsPath = prefs, Seed = 11 });
        ToyboxGame.Configure(world);
        ToyboxGame.Start(world, mute: true);
        world.InputFeed = new Toybox.Autoplay.Autoplay(seed: 11, game: MemoryScene.ChristmasName);
    }

    public void Dispose()
    {
        world.Dispose();
        File.Delete(prefs);
    }

    [WindowFact]
    public void Autoplay_opens_the_seasonal_deck_from_its_icon_and_solves_it()
    {
        Assert.True(WindowRun.RunUntil(world, () => world.Scenes.ActiveScene.Name == MemoryScene.ChristmasName && SceneObject.FindFirst<MemCardGame>() is not null, 20f), "autoplay opened the seasonal deck");
        var game = SceneObject.FindFirst<MemCardGame>()!;
        var solved = 0;
        // Subscribed before any card is turned, so the waits below can tell the first solved deck
        // from the second by this count.
        game.DeckManager.OnSolveDeck += () => solved++;
        Assert.True(WindowRun.RunUntil(world, () => !Toybox.Shell.ShrinkInOut.Instance!.Executing, 5f));
        // The condition is never true, so this simply runs 0.3 seconds of frames, and its false
        // result is ignored.
        WindowRun.RunUntil(world, () => false, 0.3f);

        var faceDown = WindowRun.Shot(platform, "memory-christmas-1-face-down");
        Assert.Equal(4, game.OnboardCards.Count);
        foreach (var view in game.OnboardCards.Values)
        {
            Assert.True(PinkShare(faceDown, view) > 0.3f, "a card shows its pink back");
        }

        // A snowman stands beside the deck on the winter backdrop: white somewhere outside the cards.
        var snow = WindowRun.CountScreen(faceDown, 0, 0, world.ScreenWidth, world.ScreenHeight * 0.5f, (x, y) => faceDown.Near(x, y, Rgba.White, 12));
        Assert.True(snow > 200, $"the winter scene shows snow white ({snow} samples)");

        Assert.True(WindowRun.RunUntil(world, () => Turned(game) is not null, 30f), "autoplay turned a card");
        // No frame runs between the wait and this call, so the same card is found again and the
        // result cannot be null.
        var turned = Turned(game)!;
        var oneUp = WindowRun.Shot(platform, "memory-christmas-2-card-turned");
        Assert.True(PinkShare(oneUp, turned) < 0.1f, "the turned card shows its picture, not its back");
        Assert.NotNull(turned.FrontSprite);
        Assert.Contains(turned.FrontSprite, game.GetComponent<MemCardGameAsset>()!.FrontSprites);

        Assert.True(WindowRun.RunUntil(world, () => solved == 1, 60f), "autoplay solved the deck");
        WindowRun.RunUntil(world, () => false, 0.9f);
        var party = WindowRun.Shot(platform, "memory-christmas-3-celebration");
        // Counts three confetti colours in the middle half of the width. The pink of the card
        // backs is not among them, so a card left lying there could not pass for confetti through
        // its back.
        var bright = WindowRun.CountScreen(party, world.ScreenWidth * 0.25f, world.ScreenHeight * 0.3f, world.ScreenWidth * 0.75f, world.ScreenHeight * 0.95f, (x, y) =>
            party.Near(x, y, Rgba.FromHex(0xFF4F5E), 40) || party.Near(x, y, Rgba.FromHex(0xFFD33D), 40) || party.Near(x, y, Rgba.FromHex(0xFF922B), 40));
        Assert.True(bright > 40, $"confetti flies over the empty table ({bright} samples)");

        Assert.True(WindowRun.RunUntil(world, () => solved == 2, 60f), "autoplay went on into the next deck and solved it");
        Assert.Empty(world.Errors);
    }

    // A card that shows its face and has stopped turning.
    private static SpriteCardUI? Turned(MemCardGame game)
    {
        foreach (var view in game.OnboardCards.Values)
        {
            // AnimationRoutine is null only when no turn is running; a card caught mid-turn would
            // be drawn narrowed or with the wrong side. The type test gives the caller access to
            // FrontSprite.
            if (view.CardActive && view.CurrentCardSide == CardUI.CardSide.Front && view.AnimationRoutine is null && view is SpriteCardUI sprite)
            {
                return sprite;
            }
        }

        return null;
    }

    private static float PinkShare(Pixels px, CardUI view)
    {
        var r = view.GetComponent<RectTransform>()!.ScreenRect;
        // Counting with a test that accepts everything gives the number of samples in the card's
        // rectangle, the denominator for the pink count.
        var total = WindowRun.CountScreen(px, r.x, r.y, r.xMax, r.yMax, (_, _) => true);
        var pink = WindowRun.CountScreen(px, r.x, r.y, r.xMax, r.yMax, (x, y) => px.Near(x, y, CardBack, 30));
        // A rectangle without samples yields 0, not a division by zero: it then fails the "shows
        // its back" checks but passes the "back is gone" ones.
        return total == 0 ? 0f : pink / (float)total;
    }
}
