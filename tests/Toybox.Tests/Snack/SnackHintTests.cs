using System;
using System.IO;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Letters;
using Toybox.Tests.Scenery;
using Toybox.Tests.Shell;

namespace Toybox.Tests.Snack;

/// <summary>A child who stops touching the snack game is shown a piece going home, then the snack going to the friend's mouth.</summary>
public sealed class SnackHintTests : IDisposable
{
    private readonly string prefsPath = Path.Combine(Path.GetTempPath(), "toybox-shint-" + Guid.NewGuid().ToString("N") + ".json");
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        File.Delete(prefsPath);
        File.Delete(prefsPath + ".tmp");
    }

    [Fact]
    public void A_piece_then_the_whole_snack_is_shown_on_its_way_and_nothing_while_the_friend_eats()
    {
        host = LettersScenarioTests.LaunchApp(prefsPath);
        var icon = MainUI.Instance!.iconRoot!.SceneObject.GetComponentsInChildren<RectTransform>().Find(r => r.SceneObject.Name == "Icon Snack")!.SceneObject;
        host.TapUi(icon);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == SnackScene.Name, 60), "the snack scene did not load");
        var hint = SceneObject.Find(SnackScene.HintName)!.GetComponent<SnackHint>()!;
        var director = GameDirector.Instance!;

        // The building: a waiting piece dragged toward its place.
        HintChecks.AppearsAfterTheDelayAndATouchHidesIt(host, hint, new Vec2(0f, -4.5f));
        Assert.True(director.CurrentGameState is PuzzleGameState);
        var g = hint.Gesture;
        Assert.True(Vec3.Distance(g.From, g.To) > 1f, "the hand does not travel");
        var matched = false;
        foreach (var p in SceneObject.FindAll<PieceController>())
        {
            matched |= Vec3.Distance(p.GetComponent<MeshRenderer>()!.WorldBounds.Center, g.From) < 1e-4f && g.From - p.Transform.Position == g.To;
        }

        Assert.True(matched, "the hand does not go from a piece to its place");

        foreach (var key in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            LettersScenarioTests.DragHome(host, SceneObject.Find(key)!);
        }

        // The feeding: the whole snack dragged to the friend's mouth.
        Assert.True(host.RunUntil(() => director.CurrentGameState is FeedingGameState, 5));
        HintChecks.AppearsAfterTheDelayAndATouchHidesIt(host, hint, new Vec2(-6f, -4.5f));
        var snack = SceneObject.Find(SnackScene.WholeSnackName)!;
        var mouth = FriendManager.Instance!.GetMouthPosition();
        Assert.Equal(snack.GetComponent<SpriteRenderer>()!.WorldBounds.Center, hint.Gesture.From);
        Assert.Equal(mouth, hint.Gesture.To);

        // Fed: through the chewing, the goodbye and the next build the wait never runs.
        host.Drag(new Vec2(0f, 0f), new Vec2(mouth.x, mouth.y), 12);
        var sawNext = false;
        for (var frame = 0; frame < 60 * 12 && !sawNext; frame++)
        {
            host.Step();
            if (director.CurrentGameState is PuzzleGameState)
            {
                sawNext = true;
                break;
            }

            Assert.Equal(0f, hint.IdleSeconds);
        }

        Assert.True(sawNext, "the next snack did not come");
    }
}
