/*
 * Opens the memory game from its launcher icon in a headless host and checks when and where the
 * idle hint shows. One test matches the hint's gesture to a face-down card; the other makes a
 * wrong pair, watches the idle time stay at zero while the cards are busy, then compares two
 * hints. Open stores the host that TapCard and both tests use, so it has to run first.
 */
using System;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Memory;
using Toybox.Tests.Scenery;
using static Toybox.Games.Memory.CardUI;

namespace Toybox.Tests.Memory;

/// <summary>A child who stops touching the memory game is shown a face-down card to turn.</summary>
public sealed class MemoryHintTests : IDisposable
{
    private readonly TestGame testGame = new();
    private HeadlessHost? host;

    public void Dispose() => testGame.Dispose();

    [Theory]
    [InlineData("Memory", MemoryScene.Name)]
    [InlineData("MemoryChristmas", MemoryScene.ChristmasName)]
    public void A_face_down_card_glows_under_a_tapping_hand_after_the_delay_and_a_touch_hides_it(string icon, string scene)
    {
        var game = Open(icon, scene);
        var hint = SceneObject.FindFirst<MemoryHint>()!;

        // Off the cards, left of the grid, where a tap turns nothing.
        HintChecks.AppearsAfterTheDelayAndATouchHidesIt(host!, hint, new Vec2(-8f, 0f));
        var g = hint.Gesture;
        // Start and end at one point make the gesture a tap, not a drag.
        Assert.Equal(g.From, g.To);
        Assert.Equal(g.From, g.GlowAt);
        CardUI? target = null;
        foreach (var view in game.OnboardCards.Values)
        {
            var r = view.GetComponent<RectTransform>()!.ScreenRect;
            // A card is the target when its centre lies within half a pixel of the glow on both
            // axes. With no match the target stays null, and the pattern check after the loop
            // fails for null as well as for a face-up card.
            if (MathF.Abs(r.x + (r.width / 2f) - g.GlowAt.x) < 0.5f && MathF.Abs(r.y + (r.height / 2f) - g.GlowAt.y) < 0.5f)
            {
                target = view;
                Assert.True(g.GlowSize > r.width, "the glow does not reach round the card");
            }
        }

        Assert.True(target is { CurrentCardSide: CardSide.Back }, "the glow is not on a face-down card");

        // The glow is drawn where the card is on screen.
        var glow = ((Image)hint.GlowRenderer!).GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(g.GlowAt.x, glow.x + (glow.width / 2f), 1f);
        Assert.Equal(g.GlowAt.y, glow.y + (glow.height / 2f), 1f);
    }

    [Fact]
    public void No_hint_while_a_wrong_pair_turns_back_and_the_next_hint_takes_another_card()
    {
        var game = Open("Memory", MemoryScene.Name);
        var hint = SceneObject.FindFirst<MemoryHint>()!;
        var deck = game.DeckManager;
        var a = deck.cardsData[0, 0];
        // A pair has two cards, so if the second card is the mate of the first, the third cannot
        // be.
        var b = deck.cardsData[0, 1].pairIndex != a.pairIndex ? deck.cardsData[0, 1] : deck.cardsData[0, 2];
        TapCard(game.OnboardCards[a]);
        TapCard(game.OnboardCards[b]);
        var sawBlocked = false;
        for (var i = 0; i < 60; i++)
        {
            host!.Step();
            if (!game.AreCardsClickable || FlippingCards > 0)
            {
                // Without this flag the test would pass even if the cards were never blocked and
                // the idle time never checked.
                sawBlocked = true;
                Assert.Equal(0f, hint.IdleSeconds);
            }
        }

        Assert.True(sawBlocked, "the wrong pair was not handled");
        Assert.True(host!.RunUntil(() => hint.Showing, 60 * 8), "no hint after the pair turned back");
        var first = hint.Gesture.GlowAt;
        // The touch hides the first hint; otherwise the next wait would end at once on the same
        // gesture.
        host.Tap(new Vec2(-8f, 0f));
        Assert.True(host.RunUntil(() => hint.Showing, 60 * 8), "no second hint");
        Assert.NotEqual(first, hint.Gesture.GlowAt);
    }

    private MemCardGame Open(string icon, string scene)
    {
        host = testGame.Open(icon, 1920, 1080, frames: 90);
        Assert.Equal(scene, host.World.Scenes.ActiveScene.Name);
        return SceneObject.FindFirst<MemCardGame>()!;
    }

    private void TapCard(CardUI view)
    {
        var r = view.GetComponent<RectTransform>()!.ScreenRect;
        // Card rectangles are in screen pixels while the host taps at world points, so the centre
        // goes through the camera.
        var w = host!.World.Cameras.Main!.ScreenToWorldPoint(new Vec3(r.x + (r.width / 2f), r.y + (r.height / 2f), 0f));
        host.Tap(new Vec2(w.x, w.y));
    }
}
