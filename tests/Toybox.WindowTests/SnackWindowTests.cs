/*
 * Launches the snack game with a fixed seed, lets an autoplay feed play it, and checks each stage
 * by counting coloured pixels in screenshots. The test is one chain of waits on the same world:
 * game open, pieces home, first bite, pony gone. Each wait starts where the last one ended, so the
 * stages can't be reordered. The colour and pixel count taken while the snack is whole are the
 * yardstick for the checks after the bite.
 */
using System;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.RaylibBackend;
using static Toybox.WindowTests.WindowRun;
using SnackDirector = Toybox.Games.Snack.GameDirector;

namespace Toybox.WindowTests;

/// <summary>
/// The snack game in the real window, played by autoplay from the launcher: one snack built, fed
/// to the friend and bitten. Screenshots of the building, the feeding and a bite are kept beside
/// the other window-test screenshots.
/// </summary>
[Collection("window")]
public sealed class SnackWindowTests : IDisposable
{
    private static readonly Rgba PonyFur = Rgba.FromHex(0xC9A6FF);
    private readonly RaylibPlatform platform;
    private readonly WindowGame game;
    private readonly World world;

    public SnackWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        // The platform comes from the fixture and outlives the test, so the pointer is first put
        // at a place outside the window.
        platform.InjectPointer(new Vec2(-100, -100));
        game = new WindowGame(platform);
        world = game.Launch(seed: 3);
        world.InputFeed = new Toybox.Autoplay.Autoplay(seed: 3, game: "Snack");
    }

    public void Dispose() => game.Dispose();

    [WindowFact]
    public void Autoplay_builds_a_snack_feeds_it_to_the_pony_and_the_screens_look_right()
    {
        Assert.True(RunUntil(() => SnackDirector.Instance is not null && world.Scenes.ActiveScene.Name == SnackScene.Name, 20f), "autoplay opened the snack game");
        Assert.True(RunUntil(() => !Toybox.Shell.ShrinkInOut.Instance!.Executing, 5f), "the shrinking shape opened onto the game");
        var building = Shot("snack-1-building");
        Assert.True(CountDark(building, -1.5f, -1.5f, 1.5f, 1.5f) > 50, "the silhouette of the snack shows while the pieces come");

        Assert.True(RunUntil(InState<FeedingGameState>, 60f), "autoplay put every piece home");
        var colour = PuzzlePlayer.Instance!.Current!.particleColor;
        // The condition is never true, so this runs a full second of frames before the shot; the
        // result is ignored on purpose.
        RunUntil(() => false, 1f);
        var feeding = Shot("snack-2-feeding");
        var whole = CountNear(feeding, colour, -2.2f, -2.2f, 2.2f, 2.2f);
        Assert.True(whole > 80, $"the whole snack shows in its colour in the middle ({whole} samples)");
        var pony = CountNear(feeding, PonyFur, 2.5f, -4.5f, 7f, 1f);
        Assert.True(pony > 80, $"the pony stands at the right ({pony} samples)");

        // The bite is an event, not a state that could be polled, so the listener latches it in a
        // flag for RunUntil.
        var bitten = false;
        Events.EventDelegate<SnackFirstBite> onBite = _ => bitten = true;
        Events.AddListener(onBite);
        try
        {
            Assert.True(RunUntil(() => bitten, 30f), "autoplay fed the snack and the pony bit it");
        }
        finally
        {
            Events.RemoveListener(onBite);
        }

        RunUntil(() => false, 0.25f);
        var bite = Shot("snack-3-bite");
        var mouth = FriendManager.Instance!.GetMouthPosition();
        var atMouth = CountNear(bite, colour, mouth.x - 1.2f, mouth.y - 1.2f, mouth.x + 1.2f, mouth.y + 1.2f);
        Assert.True(atMouth > 5, $"the bitten snack is in the pony's mouth ({atMouth} samples)");
        // Integer division: whole is at least 81 here, which gives 20, so at most 19 samples may
        // remain in the middle.
        Assert.True(CountNear(bite, colour, -2.2f, -2.2f, 2.2f, 2.2f) < whole / 4, "the snack has left the middle");
        Assert.True(SceneObject.Find(SnackScene.WholeSnackName)!.Transform.GetChild(0).SceneObject.ActiveSelf, "the first bite mark shows");

        Assert.True(RunUntil(InState<InitializationGameState>, 10f), "the pony ate the snack and left");
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// False while there is no director, so it can be polled as a RunUntil condition during scene
    /// changes.
    /// </summary>
    private static bool InState<T>() => SnackDirector.Instance is { } d && d.CurrentGameState is T;


    private bool RunUntil(Func<bool> condition, float seconds) => WindowRun.RunUntil(world, condition, seconds);

    private Pixels Shot(string name) => WindowRun.Shot(platform, name);
}
