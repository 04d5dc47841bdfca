/*
 * Drives text and sprite card views on a bare headless host and checks how they turn, hide and
 * grow in. A test taps a card or calls it directly, steps the host a counted number of frames,
 * then reads the width, the text and what the callback recorded. One frame is a sixtieth of a
 * second, so a turn of 0.1 s takes six. The count of turning cards is static and shared by the
 * views, so a test must let its turns end before the next one starts.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Memory;
using Toybox.Tests.Shell;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Tests.Memory;

public sealed class CardViewTests : IDisposable
{
    private readonly HeadlessHost host = TestGame.Bare();
    /// <summary>
    /// Filled by the callback that TextCards hands to each card. The frame is the count at the
    /// moment of the report, so a test can measure how long a turn took.
    /// </summary>
    private readonly List<(CardData Card, CardSide Side, long Frame)> reports = [];

    /// <summary>
    /// FlippingCards is static, so a turn left running would take one of the two places from the
    /// next test. Ten frames outlast a six-frame turn, and the host must still be there to run
    /// them.
    /// </summary>
    public void Dispose()
    {
        // Every turn of a test has ended or given its share back.
        host.Step(10);
        Assert.Equal(0, FlippingCards);
        host.Dispose();
    }

    [Fact]
    public void Two_cards_turn_at_once_and_a_third_tap_is_refused()
    {
        var cards = TextCards(3);
        host.TapUi(cards[0].SceneObject);
        host.TapUi(cards[1].SceneObject);
        Assert.Equal(2, FlippingCards);
        host.TapUi(cards[2].SceneObject);

        // A refused tap leaves no trace: the side is unchanged and no routine was started that
        // could turn the card later.
        Assert.Equal(CardSide.Back, cards[2].CurrentCardSide);
        Assert.Null(cards[2].AnimationRoutine);
        host.Step(6);
        Assert.Equal(0, FlippingCards);
        Assert.Equal([cards[0].CardData!, cards[1].CardData!], reports.ConvertAll(r => r.Card));

        // Once they are done, the third one turns.
        host.TapUi(cards[2].SceneObject);
        Assert.Equal(CardSide.Front, cards[2].CurrentCardSide);
    }

    [Fact]
    public void A_turn_shows_the_new_side_in_its_middle_and_reports_six_frames_after_the_tap()
    {
        var card = TextCards(1)[0];
        var text = card.GetComponentInChildren<Text>()!;
        host.TapUi(card.SceneObject);
        // Read after the tap returns, when the turn has started but the width is still 1, so the
        // frames below are counted from here.
        var tapFrame = host.World.Time.FrameCount;

        // The side reads new at once; the old face stays for the closing half.
        Assert.Equal(CardSide.Front, card.CurrentCardSide);
        Assert.Equal(TextCardDemoUI.BackText, text.text);
        Assert.Equal(1f, card.Transform.LocalScale.x);
        // A twentieth of a second to narrow to a tenth: a third of the way after one frame.
        host.Step();
        Assert.Equal(0.7f, card.Transform.LocalScale.x, 0.01f);

        // A second tap during the turn is ignored.
        host.TapUi(card.SceneObject);
        Assert.Equal(CardSide.Front, card.CurrentCardSide);
        // The tap itself takes frames, so by now the turn is past its middle and the new face
        // shows.
        Assert.Equal("3", text.text);
        Assert.NotNull(card.AnimationRoutine);

        host.RunUntil(() => reports.Count > 0, 20);
        var r = Assert.Single(reports);
        Assert.Equal(CardSide.Front, r.Side);
        Assert.Equal(tapFrame + 6, r.Frame);
        Assert.Equal(Vec3.One, card.Transform.LocalScale);
        Assert.Null(card.AnimationRoutine);
    }

    [Fact]
    public void A_turning_card_narrows_to_a_tenth_in_a_twentieth_of_a_second_and_widens_back_in_another()
    {
        var card = TextCards(1)[0];
        host.TapUi(card.SceneObject);
        var widths = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            widths.Add(card.Transform.LocalScale.x);
        }

        // Three frames down and three up, each a third of the 0.9 between full width and a tenth:
        // 1 - 0.3 = 0.7, then 0.4 and 0.1, and back by 0.3 a frame.
        float[] expected = [0.7f, 0.4f, 0.1f, 0.4f, 0.7f, 1f];
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(expected[i], widths[i], 0.01f);
        }
    }

    /// <summary>
    /// Two flips fill both places, then one card is stopped in one of three ways. The count must
    /// fall from 2 to 1 by the next frame, or the third card would be refused its turn.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("disabled")]
    public void A_card_stopped_mid_turn_gives_its_share_back(string how)
    {
        var cards = TextCards(3);
        cards[0].FlipCard(true);
        cards[1].FlipCard(true);
        host.Step();
        Assert.Equal(2, FlippingCards);

        switch (how)
        {
            case "destroyed":
                SceneObject.Destroy(cards[0].SceneObject);
                break;
            case "deactivated":
                cards[0].SceneObject.SetActive(false);
                break;
            default:
                cards[0].Enabled = false;
                break;
        }

        host.Step();
        Assert.Equal(1, FlippingCards);
        cards[2].FlipCard(true);
        Assert.Equal(CardSide.Front, cards[2].CurrentCardSide);
        host.Step(8);
        Assert.Equal(0, FlippingCards);
        // The stopped turn did not reach its end, which is where the callback is called.
        Assert.DoesNotContain(reports, r => r.Card == cards[0].CardData);
        if (how != "destroyed")
        {
            // A stopped card is not left narrow or between two faces: it is at full width and
            // shows the side it was turning to, "1" for pair 1. The search includes inactive
            // objects because one case has deactivated the card.
            Assert.Equal(Vec3.One, cards[0].Transform.LocalScale);
            Assert.Equal("1", cards[0].GetComponentInChildren<Text>(includeInactive: true)!.text);
        }
    }

    [Fact]
    public void Sides_and_hiding_of_text_cards()
    {
        var card = TextCards(1)[0];
        var text = card.GetComponentInChildren<Text>()!;
        // Asking for the side the card is already on starts no turn.
        card.SetCardSide(CardSide.Back, true);
        Assert.Null(card.AnimationRoutine);

        // With false the card still turns to its front, but the callback is not called.
        card.SetCardSide(CardSide.Front, false);
        host.Step(8);
        Assert.Equal("3", text.text);
        Assert.Empty(reports);
        card.UIUpdate(CardSide.Back);
        Assert.Equal("Card", text.text);

        // Hiding a card switches off its text and keeps its own object active, and with no graphic
        // left at its centre a tap finds nothing there.
        card.CardActive = false;
        Assert.False(card.CardActive);
        Assert.False(text.SceneObject.ActiveSelf);
        Assert.True(card.SceneObject.ActiveSelf);
        host.Step();
        Assert.Null(host.World.Ui.GraphicAt(Centre(card)));
    }

    [Fact]
    public void Sprite_cards_draw_their_sides_grow_in_and_keep_their_fallback_text()
    {
        Assert.Equal(0f, SpriteCardUI.BackEaseOut(0f, 0f, 1f, 0.4f));
        Assert.Equal(1f, SpriteCardUI.BackEaseOut(0.4f, 0f, 1f, 0.4f), 5);
        // The curve overshoots before it settles: 0.232 of 0.4 is 58 percent of the time, close to
        // the peak of about 1.1.
        Assert.InRange(SpriteCardUI.BackEaseOut(0.232f, 0f, 1f, 0.4f), 1.09f, 1.11f);

        var canvas = Canvas();
        var card = MemoryFixtures.SpriteCard(canvas, "card");
        var images = (card.buttonBackgroundImage!, card.buttonImageCom!);
        var (front, frontFrame, back, backFrame) = (Sprite("f"), Sprite("ff"), Sprite("b"), Sprite("bf"));
        card.FrontSprite = front;
        card.FrontCardSprite = frontFrame;
        card.BackSprite = back;
        card.BackCardSprite = backFrame;
        card.UIUpdate(CardSide.Front);
        Assert.Equal((frontFrame, front), (images.Item1.sprite, images.Item2.sprite));
        card.UIUpdate(CardSide.Back);
        Assert.Equal((backFrame, back), (images.Item1.sprite, images.Item2.sprite));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => card.UIUpdate((CardSide)2));
        Assert.Equal("currentCardSide", e.ParamName);

        host.Step();
        Assert.InRange(card.Transform.LocalScale.x, 0f, 0.5f);
        host.RunSeconds(0.45f);
        Assert.Equal(Vec3.One, card.Transform.LocalScale);

        // From here the card has a text in place of its picture. The text may stand on the front
        // only, since on the back it would give the card away.
        card.FallbackUI("4");
        card.UIUpdate(CardSide.Front);
        Assert.True(card.fallbackTextCom!.SceneObject.ActiveSelf);
        Assert.Equal("4", card.fallbackTextCom.text);
        Assert.False(card.buttonImageCom!.SceneObject.ActiveSelf);
        card.UIUpdate(CardSide.Back);
        Assert.False(card.fallbackTextCom.SceneObject.ActiveSelf);
        Assert.True(card.buttonImageCom.SceneObject.ActiveSelf);
        card.CardActive = false;
        Assert.False(card.fallbackTextCom.SceneObject.ActiveSelf || card.buttonImageCom.SceneObject.ActiveSelf);
    }

    private static Sprite Sprite(string name) => new(new Texture2D(4, 4, name), name, 4);

    private static Vec2 Centre(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vec2(r.x + (r.width / 2), r.y + (r.height / 2));
    }

    private SceneObject Canvas()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        return MemoryFixtures.Canvas();
    }

    // Text cards in a row; card i is of pair i + 3 and reports into this test.
    private List<CardUI> TextCards(int n)
    {
        var canvas = Canvas();
        var grid = MemoryFixtures.Grid(canvas, n);
        var cards = new List<CardUI>();
        for (var i = 0; i < n; i++)
        {
            var card = MemoryFixtures.TextCard(grid, "Card " + i);
            // The pair index is the text on the front. A lone card gets 0 + 1 + 2 = 3, while a row
            // of three gets 1, 2 and 3.
            card.InitCardClickable(new CardData { x = i, pairIndex = i + 1 + (n == 1 ? 2 : 0) }, (c, s) => reports.Add((c, s, host.World.Time.FrameCount)));
            card.UIUpdate(CardSide.Back);
            cards.Add(card);
        }

        host.Step();
        return cards;
    }
}
