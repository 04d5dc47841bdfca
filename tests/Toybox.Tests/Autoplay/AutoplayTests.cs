/*
 * Lets autoplay feed the input of a headless game and checks that it finds its way from the
 * launcher, solves puzzles without a wrong drop and visits every game in order. Start prepares a
 * run and listens for filled slots and dropped pieces; PlaysLetter then steps through one letter
 * and checks the events gathered. Those lists grow through a whole test, so a later letter is told
 * where its own events begin. The demonstration tests set up the host themselves and follow scenes
 * and taps instead.
 */
using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Shell;

namespace Toybox.Tests.Autoplay;

/// <summary>The app playing by itself: only the input feed touches the game.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly TestGame game = new();
    private readonly List<SlotFilled> slots = new();
    private readonly List<long> dropFrames = new();
    private readonly List<bool> drops = new();
    /// <summary>
    /// Null until a test configures the game; Dispose uses that to tell whether there is a world to
    /// remove listeners from.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        if (host is not null)
        {
            // Listeners are removed before the game and its world are disposed.
            Events.RemoveListener<SlotFilled>(OnSlotFilled);
            Events.RemoveListener<PieceDropped>(OnPieceDropped);
        }

        game.Dispose();
    }

    [Fact]
    public void From_the_launcher_it_opens_the_letters_game_and_plays_two_letters()
    {
        var autoplay = Start(sceneName: null, 1280, 800);
        Assert.Equal(LauncherScene.Name, host!.World.Scenes.ActiveScene.Name);

        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LettersScene.Name, 600), "the letters icon was not tapped");
        Assert.Equal(1, autoplay.Taps);

        PlaysLetter(autoplay, "letter_A", placedBefore: 0);
        // The count is read after the first letter ends. Had that letter four pieces, this one
        // would look at slots from index 4 on.
        PlaysLetter(autoplay, "letter_B", placedBefore: slots.Count);
        // Still one tap: the second letter follows the first without a return to the launcher.
        Assert.Equal(1, autoplay.Taps);
    }

    [Theory]
    [InlineData(1280, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void In_the_letters_scene_it_puts_every_piece_home_in_one_drop_each_on_every_screen_shape(int width, int height)
    {
        var autoplay = Start(LettersScene.Name, width, height);
        PlaysLetter(autoplay, "letter_A", placedBefore: 0);
        Assert.Equal(0, autoplay.Taps);
    }

    [Fact]
    public void The_whole_demonstration_opens_every_icon_of_the_launcher_in_its_order()
    {
        host = game.Configure(1280, 800);
        var games = Toybox.Autoplay.Autoplay.LauncherGames(host.World);

        // A module with two entries (the seasonal deck, the digits) is played under each of them.
        var shipped = ShippedCatalogue.Visible(host.World);
        Assert.Equal(shipped.ConvertAll(d => d.name), games);
        var autoplay = new Toybox.Autoplay.Autoplay(7, games, secondsPerGame: 4f);
        host.World.InputFeed = autoplay;
        ToyboxGame.Start(host.World, null, mute: true);

        var scenes = shipped.ConvertAll(d => d.startingSceneName);
        var opened = new List<string>();
        // Notes each change to a scene other than the launcher, so Launcher, A, A, Launcher, B is
        // kept as A, B. The result of RunUntil is not checked: if the frames run out, the
        // comparison below shows which scenes were reached.
        host.RunUntil(
            () =>
            {
                var active = host.World.Scenes.ActiveScene.Name;
                if (active != LauncherScene.Name && (opened.Count == 0 || opened[^1] != active))
                {
                    opened.Add(active);
                }

                return opened.Count == scenes.Count;
            },
            60 * 120);
        Assert.Equal(scenes, opened);
        Assert.Equal(scenes.Count, autoplay.Taps);
    }

    [Fact]
    public void With_a_family_puzzle_saved_the_demonstration_opens_it_last_and_finishes_it()
    {
        // The puzzle is saved before the game is configured, so that the list of launcher games
        // read next includes it.
        MyPuzzles.FamilyPuzzles.Seed(game, 1);
        host = game.Configure(1280, 800);
        var games = Toybox.Autoplay.Autoplay.LauncherGames(host.World);
        Assert.Equal("MyPuzzles", games[^1]);

        // The order is settled by the check above, so only this game is played, with enough time
        // to finish it.
        var autoplay = new Toybox.Autoplay.Autoplay(7, ["MyPuzzles"], secondsPerGame: 60f);
        host.World.InputFeed = autoplay;
        ToyboxGame.Start(host.World, null, mute: true);
        Assert.True(
            host.RunUntil(() => Toybox.Games.MyPuzzles.GameDirector.Instance?.CurrentGameState is Toybox.Games.MyPuzzles.RewardGameState, 60 * 60),
            "the family puzzle was not finished");
        Assert.Equal(1, autoplay.Taps);
    }

    /// <summary>
    /// The order matters: listeners are added once the world is configured, since the event bus
    /// belongs to the world, and the feed is in place before the game starts. The single step lets
    /// callers look at the active scene straight away.
    /// </summary>
    private Toybox.Autoplay.Autoplay Start(string? sceneName, int width, int height)
    {
        host = game.Configure(width, height);
        Events.AddListener<SlotFilled>(OnSlotFilled);
        Events.AddListener<PieceDropped>(OnPieceDropped);
        var autoplay = new Toybox.Autoplay.Autoplay(seed: 7);
        host.World.InputFeed = autoplay;
        ToyboxGame.Start(host.World, sceneName, mute: true);
        host.Step();
        return autoplay;
    }

    // One whole letter: built, every piece dragged home with no wrong drop, the reward reached.
    private void PlaysLetter(Toybox.Autoplay.Autoplay autoplay, string letter, int placedBefore)
    {
        var h = host!;
        // The director is tested for null and for its puzzle state before the player is touched,
        // as this runs on frames when no puzzle is up yet.
        Assert.True(h.RunUntil(() => GameDirector.Instance is { } d && d.CurrentGameState is PuzzleGameState && PuzzlePlayer.Instance!.Current!.sprite!.Name == letter, 900), letter + " was not built");
        var pieces = PuzzlePlayer.Instance!.PiecesList.InitialCount;
        Assert.InRange(pieces, 3, 6);

        Assert.True(h.RunUntil(() => GameDirector.Instance!.CurrentGameState is RewardGameState, 60 * 20), "the reward of " + letter + " was not reached");
        var filled = slots.GetRange(placedBefore, slots.Count - placedBefore);
        Assert.Equal(pieces, filled.Count);
        for (var i = 0; i < pieces; i++)
        {
            // Order starts again at 1 for each letter. With four pieces the orders are 1 to 4, and
            // LastOne is true only for the fourth.
            Assert.Equal(i + 1, filled[i].Order);
            Assert.Equal(i == pieces - 1, filled[i].LastOne);
        }

        // Looks at the drops of the whole test so far, so a miss in an earlier letter would fail
        // here too.
        Assert.DoesNotContain(false, drops);
        // Autoplay's count runs on across letters: three pieces before and five now must give
        // eight.
        Assert.Equal(placedBefore + pieces, autoplay.PiecesPlaced);

        // Drops come at a human pace: each drag and the pauses around it take well over half a second.
        for (var i = placedBefore + 1; i < dropFrames.Count; i++)
        {
            Assert.True(dropFrames[i] - dropFrames[i - 1] >= 50, "two drops " + (dropFrames[i] - dropFrames[i - 1]) + " frames apart");
        }
    }

    private void OnSlotFilled(SlotFilled e) => slots.Add(e);

    /// <summary>
    /// Both lists grow together, so an index means the same drop in each.
    /// </summary>
    private void OnPieceDropped(PieceDropped e)
    {
        drops.Add(e.CorrectPosition);
        dropFrames.Add(host!.World.Time.FrameCount);
    }
}
