using System;
using Toybox.Engine;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.Tests.Puzzle;
using Toybox.Tests.Scenery;

namespace Toybox.Tests.Snack;

/// <summary>A child who stops touching the snack game is shown a piece going home, then the snack going to the friend's mouth.</summary>
public sealed class SnackHintTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_piece_then_the_whole_snack_is_shown_on_its_way_and_nothing_while_the_friend_eats()
    {
        var host = game.Open("Snack", 1920, 1080);
        Assert.Equal(SnackScene.Name, host.World.Scenes.ActiveScene.Name);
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
            matched |= Vec3.Distance(p.GetComponent<MeshRenderer>()!.WorldBounds.Center, g.From) < 1e-4f && g.From - p.Transform.Position == g.To
                       && ReferenceEquals(g.Carry, p.GetComponent<MeshRenderer>());
        }

        Assert.True(matched, "the hand does not go from a piece to its place");

        foreach (var key in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            host.DragHome(SceneObject.Find(key)!);
        }

        // The feeding: the whole snack dragged to the friend's mouth.
        Assert.True(host.RunUntil(() => director.CurrentGameState is FeedingGameState, 5));
        HintChecks.AppearsAfterTheDelayAndATouchHidesIt(host, hint, new Vec2(-6f, -4.5f));
        var snack = SceneObject.Find(SnackScene.WholeSnackName)!;
        var mouth = FriendManager.Instance!.GetMouthPosition();
        Assert.Equal(snack.GetComponent<SpriteRenderer>()!.WorldBounds.Center, hint.Gesture.From);
        Assert.Equal(mouth, hint.Gesture.To);
        Assert.Same(snack.GetComponent<SpriteRenderer>(), hint.Gesture.Carry);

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
