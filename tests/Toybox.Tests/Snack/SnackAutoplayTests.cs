/*
 * Lets the autoplay feed play four snacks, from the launcher or straight in the snack scene, and
 * counts what happens through game events. The listeners are added before the game starts, fill
 * the counters fed, missed and over, and are removed in Dispose.
 */
using System;
using Toybox.Core;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;

namespace Toybox.Tests.Snack;

/// <summary>Autoplay in the snack game: only the input feed touches the game.</summary>
public sealed class SnackAutoplayTests : IDisposable
{
    private readonly TestGame game = new();
    /// <summary>
    /// Null until the test body runs; Dispose takes it as the sign that there may be listeners to
    /// remove.
    /// </summary>
    private HeadlessHost? host;
    private int fed;
    private int missed;
    private int over;

    public void Dispose()
    {
        if (host is not null)
        {
            Events.RemoveListener<SnackDropped>(OnSnackDropped);
            Events.RemoveListener<PuzzleOver>(OnPuzzleOver);
        }

        game.Dispose();
    }

    [Theory]
    [InlineData(null, 1920, 1080)]
    [InlineData("Snack", 1280, 960)]
    [InlineData("Snack", 2560, 1080)]
    public void It_builds_each_snack_feeds_it_to_the_friend_sometimes_after_a_miss_and_goes_on(string? scene, int width, int height)
    {
        host = game.Configure(width, height);
        Events.AddListener<SnackDropped>(OnSnackDropped);
        Events.AddListener<PuzzleOver>(OnPuzzleOver);
        // The fixed seed is there to make the autoplay's choices, including its deliberate misses,
        // repeatable.
        var autoplay = new Toybox.Autoplay.Autoplay(seed: 5, game: "Snack");
        host.World.InputFeed = autoplay;
        ToyboxGame.Start(host.World, scene, mute: true);
        host.Step();

        Assert.True(host.RunUntil(() => over == 4, 60 * 120), "four snacks were not eaten (" + over + " were)");
        Assert.Equal(SnackScene.Name, host.World.Scenes.ActiveScene.Name);
        // Coming from the launcher costs one tap on the game's icon; when the scene is opened
        // directly there is nothing to tap.
        Assert.Equal(scene is null ? 1 : 0, autoplay.Taps);
        Assert.Equal(4, fed);
        Assert.InRange(missed, 1, 4);
        // Four snacks of at least three pieces each make twelve.
        Assert.True(autoplay.PiecesPlaced >= 12, "only " + autoplay.PiecesPlaced + " pieces were put home");
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 300), "the fifth snack was not built");
        Assert.Empty(host.World.Errors);
    }

    private void OnSnackDropped(SnackDropped e)
    {
        if (e.CorrectPosition)
        {
            fed++;
        }
        else
        {
            missed++;
        }
    }

    private void OnPuzzleOver(PuzzleOver e) => over++;
}
