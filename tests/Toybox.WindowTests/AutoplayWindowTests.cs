/*
 * Drives the letters game from the launcher with seeded autoplay and judges what is drawn by
 * counting pixels of expected colours inside rectangles of the picture. The constructor launches
 * the world on the fixture's platform and then attaches autoplay as its input. The test waits for
 * each game state in turn, lets the picture settle, and takes a shot to count in. The waits must
 * follow the order of play, since each one starts from the state the last one reached.
 */
using System;
using Toybox.Engine;
using Toybox.Games.Letters;
using Toybox.RaylibBackend;
using static Toybox.WindowTests.WindowRun;

namespace Toybox.WindowTests;

/// <summary>
/// The whole game in the real window, played by autoplay from the launcher through two letters.
/// Screenshots of the building, the play and the reward are kept in artifacts/window-tests/ (or in
/// $TOYBOX_ARTIFACTS) so a person can look at them after a CI run.
/// </summary>
[Collection("window")]
public sealed class AutoplayWindowTests : IDisposable
{
    private readonly RaylibPlatform platform;
    private readonly WindowGame game;
    private readonly World world;

    public AutoplayWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        game = new WindowGame(platform);
        world = game.Launch(seed: 7);
        world.InputFeed = new Toybox.Autoplay.Autoplay(seed: 7);
    }

    public void Dispose() => game.Dispose();

    private bool RunUntil(Func<bool> condition, float seconds) => WindowRun.RunUntil(world, condition, seconds);

    private Pixels Shot(string name) => WindowRun.Shot(platform, name);

    /// <summary>
    /// False as well while no director exists, so it can be polled during a scene change.
    /// </summary>
    private static bool InState<T>() => GameDirector.Instance is { } d && d.CurrentGameState is T;

    [WindowFact]
    public void Autoplay_plays_two_letters_from_the_launcher_and_the_screens_look_right()
    {
        var red = Rgba.FromHex(0xFF4F5E); // the colour of A

        Assert.True(RunUntil(() => GameDirector.Instance is not null && world.Scenes.ActiveScene.Name == "Letters", 20f), "autoplay opened the letters game");
        Assert.True(RunUntil(() => !Toybox.Shell.ShrinkInOut.Instance!.Executing, 5f), "the shrinking shape opened onto the game");
        var building = Shot("1-building-A");
        Assert.True(CountDark(building, -2f, -2f, 2f, 2f) > 50, "the silhouette of the letter shows while the pieces come");

        Assert.True(RunUntil(InState<PuzzleGameState>, 10f), "puzzle A became playable");
        // The condition is never met, so this simply runs the world for the full 1.5 seconds; the
        // result is of no interest.
        RunUntil(() => false, 1.5f);
        var play = Shot("2-play-A");
        // Two strips are added up, one on each side of the picture, because a piece may wait at
        // the left or at the right.
        var waiting = CountNear(play, red, -7.6f, -4.4f, -3.6f, 4.4f) + CountNear(play, red, 3.6f, -4.4f, 7.6f, 4.4f);
        Assert.True(waiting > 100, $"the red pieces of A wait beside the picture ({waiting} samples)");

        Assert.True(RunUntil(InState<RewardGameState>, 60f), "autoplay placed every piece of A");
        RunUntil(() => false, 1.5f);
        var reward = Shot("3-reward-A");
        Assert.True(CountNear(reward, red, -6.5f, -1.5f, -1.1f, 3.5f) > 150, "the finished letter glows in its colour at the left");
        Assert.True(CountNear(reward, Rgba.FromHex(0xFFC94A), 1f, -4.5f, 7.5f, 4.5f) > 30, "the lion shows at the right");

        // The index counts from 0, so 1 is the second puzzle. Asking for the puzzle state too
        // means A's reward is over, and the next wait for a reward can only be met by B's.
        Assert.True(RunUntil(() => GameDirector.Instance!.CurrentPuzzleIndex == 1 && InState<PuzzleGameState>(), 20f), "B follows A");
        Assert.True(RunUntil(InState<RewardGameState>, 60f), "autoplay placed every piece of B");
        Shot("4-reward-B");
        Assert.Empty(world.Errors);
    }
}
