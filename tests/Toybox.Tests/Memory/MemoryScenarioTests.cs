/*
 * Plays the memory game by taps, from the launcher icon through wrong and right pairs to the next
 * deck and back home, and checks card sizes at three screen shapes. Open launches the host,
 * creates the SoundWatch and waits until the cards can be played. After that TapCard and Run
 * advance the game through the SoundWatch, so that sounds are noted in the frame they are first
 * seen. FindAllPairs solves a deck and returns the time from which the celebration and the new
 * deck are measured.
 */
using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Memory;
using Toybox.Shell;
using Toybox.Tests.Shell;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Tests.Memory;

/// <summary>Memory played from the launcher the way a child plays it: taps on the screen only.</summary>
public sealed class MemoryScenarioTests : IDisposable
{
    private readonly TestGame testGame = new();
    private HeadlessHost? host;
    /// <summary>
    /// Set only by Open. Run and TapCard step through it, so a test that launches the host itself
    /// cannot use them.
    /// </summary>
    private SoundWatch? sounds;

    public void Dispose() => testGame.Dispose();

    [Fact]
    public void A_child_finds_every_pair_and_gets_a_new_deck()
    {
        var game = Open("Memory", MemoryScene.Name);
        var deck = game.DeckManager;
        var views = game.OnboardCards;
        Assert.Equal(16, views.Count);
        AssertInTheirCells(game);

        // A wrong pair turns back; a third card tapped meanwhile does not react.
        var (a, b, c) = ThreeOfDifferentPairs(deck);
        TapCard(game, a);
        Assert.True(Run(() => deck.SelectedCardData == a, 12), "the first card was not selected");
        Assert.Equal(1, sounds!.Count(MemCardGame.CardFlipSound));
        TapCard(game, b);
        Assert.True(Run(() => !game.AreCardsClickable, 12), "the wrong pair did not block the cards");
        Assert.Equal(CardSide.Front, views[b].CurrentCardSide);
        // This tap has to come while the cards are still blocked; after the next wait it would
        // select the card.
        TapCard(game, c);
        Assert.Equal(CardSide.Back, views[c].CurrentCardSide);
        Assert.True(Run(() => game.AreCardsClickable, 40), "the cards did not open again");
        Assert.Equal(CardSide.Back, views[a].CurrentCardSide);
        Assert.Equal(CardSide.Back, views[b].CurrentCardSide);
        // The result is dropped on purpose: this only gives the turns up to 12 frames to finish,
        // and the asserts below do the judging.
        Run(() => views[a].AnimationRoutine is null && views[b].AnimationRoutine is null, 12);
        Assert.Null(deck.SelectedCardData);
        // Two turns up and two turns back make four, so the blocked tap on the third card made no
        // flip sound.
        Assert.Equal(4, sounds.Count(MemCardGame.CardFlipSound));

        // Tapping the selected card again turns it down and forgets it.
        TapCard(game, c);
        Assert.True(Run(() => deck.SelectedCardData == c, 12));
        TapCard(game, c);
        Assert.True(Run(() => deck.SelectedCardData is null && views[c].AnimationRoutine is null, 12));
        Assert.Equal(CardSide.Back, views[c].CurrentCardSide);

        // Every pair found: each bursts and vanishes, and the cards keep their cells.
        var cells = new Dictionary<CardData, Rect>();
        foreach (var (card, view) in views)
        {
            cells[card] = view.GetComponent<RectTransform>()!.ScreenRect;
        }

        // A copy is needed because the game's own collection is refilled with the new deck, while
        // the old views are still checked after that.
        var oldViews = new List<CardUI>(views.Values);
        var lastFound = FindAllPairs(game);
        Assert.Equal(0, deck.pairsRemaining);
        Assert.True(Run(() => oldViews.TrueForAll(v => !v.CardActive), 40), "found cards did not vanish");
        foreach (var view in oldViews)
        {
            // A found card keeps its active object and its rectangle, so the others do not move,
            // but nothing is left at its centre to be hit.
            Assert.True(view.SceneObject.ActiveSelf);
            Assert.Equal(cells[view.CardData!], view.GetComponent<RectTransform>()!.ScreenRect);
            Assert.Null(host!.World.Ui.GraphicAt(Centre(view)));
        }

        // One sound for each card, not for each pair: 8 pairs give 16.
        Assert.Equal(16, sounds.Count(MemCardGame.PairedAppearSound));
        Assert.Equal(16, sounds.Count(MemCardGame.PairedSound));

        // The celebration 0.2 s after the last pair, the new deck 4.2 s after it behind the crossfade.
        Assert.True(Run(() => sounds.Count(MemCardGame.CheeringSound) == 1, 30), "no cheering");
        Assert.Equal(0.15f, sounds.Volume(MemCardGame.CheeringSound));
        var confetti = SceneObject.Find(game.gameOverVFX)!;
        Assert.Equal(new Vec3(0f, 1.5f, 0f), confetti.Transform.Position);
        Assert.InRange(sounds.Time(MemCardGame.CheeringSound) - lastFound, 0.2f, 0.25f);
        var crossfade = SceneObject.FindFirst<Crossfade>()!;
        Assert.True(Run(() => crossfade.Executing, 300), "no crossfade brought the new deck");
        Assert.InRange(host!.World.Time.Time - lastFound, 4.2f, 4.25f);
        // The old deck also has 16 cards, so the count alone proves nothing; the absence of an old
        // card shows that the deck was replaced.
        Assert.True(Run(() => views.Count == 16 && !views.ContainsKey(a), 3), "no new deck under the crossfade");
        Assert.NotNull(crossfade.Capture);
        // The old cards get one more frame to be destroyed after the swap before they are checked.
        host.Step();
        Assert.True(oldViews.TrueForAll(v => !v.IsAlive()), "the old cards outlived their deck");
        Assert.True(Run(() => !confetti.IsAlive(), 10), "the confetti stayed");
        Assert.InRange(host.World.Time.Time - sounds.Time(MemCardGame.CheeringSound), 4.04f, 4.1f);
        Assert.Equal(8, deck.pairsRemaining);
        AssertInTheirCells(game);
        Assert.True(Run(() => !crossfade.Executing, 90));
    }

    [Fact]
    public void The_seasonal_deck_shows_the_tree_and_one_gift()
    {
        var game = Open("MemoryChristmas", MemoryScene.ChristmasName);
        Assert.Equal(4, game.OnboardCards.Count);
        AssertInTheirCells(game);
        var tree = host!.World.Content.LoadSprite("memory/tree");
        var pictures = new HashSet<Sprite?>();
        foreach (var view in game.OnboardCards.Values)
        {
            pictures.Add(((SpriteCardUI)view).FrontSprite);
        }

        // Four cards with two different pictures: the set keeps one entry for each sprite, here
        // the tree and a single gift.
        Assert.Equal(2, pictures.Count);
        Assert.Contains(tree, pictures);
        pictures.Remove(tree);
        Assert.StartsWith("gift_", Assert.Single(pictures)!.Name, StringComparison.Ordinal);

        var oldViews = new List<CardUI>(game.OnboardCards.Values);
        FindAllPairs(game);
        Assert.True(Run(() => sounds!.Count(MemCardGame.CheeringSound) == 1, 30));
        // Both decks hold four cards, so a card of the old deck must also be missing before the
        // pictures are read again.
        Assert.True(Run(() => game.OnboardCards.Count == 4 && !game.OnboardCards.ContainsKey(oldViews[0].CardData!), 300), "no new seasonal deck");
        pictures.Clear();
        foreach (var view in game.OnboardCards.Values)
        {
            pictures.Add(((SpriteCardUI)view).FrontSprite);
        }

        Assert.Equal(2, pictures.Count);
        Assert.Contains(tree, pictures);

        // Home leads back to the launcher.
        host.TapUi(ShellHosts.Ui(MainUI.ApplicationsRoot, "Home Button"));
        Assert.True(Run(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name, 120), "home did not lead to the launcher");
        Assert.True(Run(() => ShellHosts.Root(MainUI.MainLauncherRoot).ActiveInHierarchy, 120));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void Every_card_is_a_big_target_clear_of_the_shell_buttons(int width, int height)
    {
        // The scene is launched directly, without the launcher, and no SoundWatch is made, so this
        // test steps the host itself.
        host = testGame.Launch(width, height, MemoryScene.Name);
        host.RunSeconds(0.6f);
        var game = SceneObject.FindFirst<MemCardGame>()!;
        var buttons = MainUI.Instance!.UIRoots[2].GetComponentsInChildren<Button>();
        // With no buttons the overlap loop would check nothing and still pass.
        Assert.NotEmpty(buttons);
        foreach (var view in game.OnboardCards.Values)
        {
            var r = view.GetComponent<RectTransform>()!.ScreenRect;
            // Each side must be at least a fifth of the screen height: 153.6 px at 768, 216 px at
            // 1080.
            Assert.True(r.width >= height * 0.2f && r.height >= height * 0.2f, $"a card of {r.width} x {r.height} px is small on {width} x {height}");
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, "a card is off the screen");
            foreach (var b in buttons)
            {
                var br = b.GetComponent<RectTransform>()!.ScreenRect;
                // The comparisons are strict, so touching edges are allowed: a card ending at x =
                // 300 does not overlap a button starting at 300.
                var overlaps = r.x < br.xMax && br.x < r.xMax && r.y < br.yMax && br.y < r.yMax;
                Assert.False(overlaps, $"a card lies under '{b.Name}' on {width} x {height}");
            }
        }
    }

    private MemCardGame Open(string icon, string scene)
    {
        host = testGame.Launch(1920, 1080);
        host.RunSeconds(TestGame.LauncherSettle);
        // Must exist before the first Run, which steps through it.
        sounds = new SoundWatch(host);
        testGame.TapIcon(icon);
        Assert.True(Run(() => host.World.Scenes.ActiveScene.Name == scene, 90), "the scene did not load");
        Assert.Equal("musics/memory_bgm", Sound.Players.Music.CurrentlyPlaying);
        var shrink = ShrinkInOut.Instance!;
        Assert.True(Run(() => !shrink.Executing, 90));

        // The cards grow in before they are played.
        Run(() => false, 30);
        return SceneObject.FindFirst<MemCardGame>()!;
    }

    // Finds every pair in deck order; the time at which the last one was found.
    private float FindAllPairs(MemCardGame game)
    {
        var deck = game.DeckManager;
        // Cards are grouped before any tap, and the sorted keys fix the order in which pairs are
        // played, lowest pairIndex first.
        var byPair = new SortedDictionary<int, List<CardData>>();
        foreach (var card in game.OnboardCards.Keys)
        {
            if (!byPair.TryGetValue(card.pairIndex, out var list))
            {
                byPair[card.pairIndex] = list = [];
            }

            list.Add(card);
        }

        var found = 0f;
        foreach (var pair in byPair.Values)
        {
            // The pair found before blocks the cards for a while, and a tap in that time would be
            // lost.
            Assert.True(Run(() => game.AreCardsClickable, 60));
            TapCard(game, pair[0]);
            Assert.True(Run(() => deck.SelectedCardData == pair[0], 12));
            TapCard(game, pair[1]);
            Assert.True(Run(() => deck.SelectedCardData is null, 12));
            // Read as soon as the selection has cleared. The value of the last pair is returned,
            // and the caller's time ranges count from it.
            found = host!.World.Time.Time;
            Assert.False(game.AreCardsClickable);

            // The bursts ride on the cards.
            Assert.True(Run(() => game.AreCardsClickable, 30));
            Assert.NotNull(FindChild(game.OnboardCards[pair[0]].Transform, game.cardExplodeVFX));
            Assert.NotNull(FindChild(game.OnboardCards[pair[1]].Transform, game.cardExplodeVFX));
        }

        return found;
    }

    /// <summary>
    /// Looks at direct children only and gives null when none has the name.
    /// </summary>
    private static Transform? FindChild(Transform t, string name)
    {
        for (var i = 0; i < t.Children.Count; i++)
        {
            if (t.Children[i].SceneObject.Name == name)
            {
                return t.Children[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Takes the first card, then the first card of another pair, then the next card of a third
    /// pair. With pair indices 0, 0, 4, 4, 2 it returns the cards at positions 0, 2 and 4. The deck
    /// needs at least three pairs, otherwise the last card is null.
    /// </summary>
    private static (CardData A, CardData B, CardData C) ThreeOfDifferentPairs(DeckManager deck)
    {
        var a = deck.cardsData[0, 0];
        CardData? b = null;
        CardData? c = null;
        foreach (var card in deck.cardsData)
        {
            if (b is null && card.pairIndex != a.pairIndex)
            {
                b = card;
            }
            else if (b is not null && c is null && card.pairIndex != a.pairIndex && card.pairIndex != b.pairIndex)
            {
                c = card;
            }
        }

        return (a, b!, c!);
    }

    /// <summary>
    /// Queues press and release at the card's centre, turned from screen pixels into a world point,
    /// then steps two frames. Stepping through the SoundWatch keeps the times of sounds started by
    /// the tap exact.
    /// </summary>
    private void TapCard(MemCardGame game, CardData card)
    {
        var p = Centre(game.OnboardCards[card]);
        var cam = host!.World.Cameras.Main!;
        var w = cam.ScreenToWorldPoint(new Vec3(p.x, p.y, 0f));
        host.QueuePress(new Vec2(w.x, w.y));
        host.QueueRelease(new Vec2(w.x, w.y));
        sounds!.Step(2);
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a condition that
    /// already holds costs no frame, and a limit of 12 means at most 12 steps.
    /// </summary>
    private bool Run(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            sounds!.Step(1);
        }

        return condition();
    }

    private static Vec2 Centre(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vec2(r.x + (r.width / 2), r.y + (r.height / 2));
    }

    // Each card's view sits in the cell of its column and row: columns left to right, rows top down.
    private static void AssertInTheirCells(MemCardGame game)
    {
        // Compares every card with every other. Screen y grows upwards, so a card in a later row
        // must have the smaller y.
        foreach (var (card, view) in game.OnboardCards)
        {
            var r = view.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var (other, otherView) in game.OnboardCards)
            {
                var o = otherView.GetComponent<RectTransform>()!.ScreenRect;
                if (other.x > card.x)
                {
                    Assert.True(o.x > r.x);
                }

                if (other.y > card.y)
                {
                    Assert.True(o.y < r.y);
                }
            }
        }
    }

    /// <summary>Steps the host and notes every effect sound started, with its volume.</summary>
    private sealed class SoundWatch
    {
        private readonly HeadlessHost host;
        /// <summary>
        /// Each source is noted once, in the first frame it is seen with a clip. The counts
        /// therefore rely on every sound having a source of its own.
        /// </summary>
        private readonly HashSet<AudioSource> seen = [];
        private readonly List<(string Clip, float Volume, float Time)> played = [];
        private readonly List<AudioSource> scratch = [];

        public SoundWatch(HeadlessHost host) => this.host = host;

        public void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                // The frame has already been stepped; only the listening is skipped while there is
                // no sound system.
                if (!Sound.Exists)
                {
                    continue;
                }

                Sound.Players.SFX.SceneObject.GetComponents(scratch);
                foreach (var s in scratch)
                {
                    if (s.clip is not null && seen.Add(s))
                    {
                        played.Add((s.clip.name, s.volume, host.World.Time.Time));
                    }
                }
            }
        }

        public int Count(string key) => played.FindAll(p => p.Clip == ClipName(key)).Count;

        /// <summary>
        /// Gives the first matching sound. With no match the default entry yields 0, so check Count
        /// before trusting the volume or the time.
        /// </summary>
        public float Volume(string key) => played.Find(p => p.Clip == ClipName(key)).Volume;

        public float Time(string key) => played.Find(p => p.Clip == ClipName(key)).Time;

        /// <summary>
        /// Sounds are stored by clip name but asked for by library key, so the key is looked up
        /// first. Two keys with the same clip name would be counted together.
        /// </summary>
        private static string ClipName(string key) => Sound.Library!.Get(key).name;
    }
}
