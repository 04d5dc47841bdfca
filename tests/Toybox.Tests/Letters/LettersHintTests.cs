using System;
using Toybox.Engine;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Scenery;
using Toybox.Shell;
using Toybox.Tests.Puzzle;
using Toybox.Tests.Scenery;

namespace Toybox.Tests.Letters;

/// <summary>A child who stops touching the letters game is shown a piece being dragged home.</summary>
public sealed class LettersHintTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_copy_of_a_waiting_piece_is_dragged_toward_its_place_after_the_delay_and_a_touch_hides_it()
    {
        var host = LettersScenarioTests.OpenLetters(game);
        var hint = SceneObject.Find(LettersScene.HintName)!.GetComponent<LettersHint>()!;
        HintChecks.AppearsAfterTheDelayAndATouchHidesIt(host, hint, new Vec2(0f, -4.5f));

        // The hand starts on a piece that waits and ends where that piece's picture belongs.
        var g = hint.Gesture;
        Assert.True(g.Hand);
        var piece = PieceAt(g.From);
        Assert.Equal(g.From - piece.Transform.Position, g.To);
        Assert.Same(piece.GetComponent<MeshRenderer>(), g.Carry);
        Assert.True(Vec3.Distance(g.From, g.To) > 1f, "the hand does not travel");
    }

    [Fact]
    public void No_hint_while_the_letter_is_built_celebrated_or_faded_and_none_when_the_piece_is_held()
    {
        var host = LettersScenarioTests.OpenLetters(game);
        var hint = SceneObject.Find(LettersScene.HintName)!.GetComponent<LettersHint>()!;
        var director = GameDirector.Instance!;
        Assert.True(host.RunUntil(() => director.CurrentGameState is PuzzleGameState, 120));
        host.RunSeconds(1.2f);

        // A finger held still on a piece is a touch: the wait does not run.
        var player = PuzzlePlayer.Instance!;
        var keys = new System.Collections.Generic.List<string>(player.Current!.namedPiecesPositions.Keys);
        var grab = PieceDrags.PointOn(SceneObject.Find(keys[0])!);
        host.QueuePress(grab);
        for (var i = 0; i < 10 * 60; i++)
        {
            host.QueueMove(grab);
        }

        host.Step(10 * 60);
        Assert.Equal(0f, hint.IdleSeconds);
        host.QueueRelease(grab);
        host.Step();

        foreach (var key in keys)
        {
            host.DragHome(SceneObject.Find(key)!);
        }

        // From the last piece home through the reward, the crossfade and the next build the
        // wait never runs, so the next letter starts with a full wait.
        var crossfade = SceneObject.FindFirst<Crossfade>()!;
        var sawReward = false;
        var sawFade = false;
        for (var frame = 0; frame < 60 * 10 && !(sawFade && director.CurrentGameState is PuzzleGameState && !crossfade.Executing); frame++)
        {
            host.Step();
            sawReward |= director.CurrentGameState is RewardGameState;
            sawFade |= crossfade.Executing;
            if (director.CurrentGameState is not PuzzleGameState || crossfade.Executing)
            {
                Assert.Equal(0f, hint.IdleSeconds);
                Assert.False(hint.Showing);
            }
        }

        Assert.True(sawReward && sawFade, "the reward and its crossfade were not seen");
        Assert.Equal("letter_B", player.Current!.sprite!.Name);
        host.RunSeconds(IdleHint.Delay - 0.5f);
        Assert.False(hint.Showing);
        host.RunSeconds(1f);
        Assert.True(hint.Showing);
    }

    private static SceneObject PieceAt(Vec3 centre)
    {
        foreach (var p in SceneObject.FindAll<PieceController>())
        {
            if (Vec3.Distance(p.GetComponent<MeshRenderer>()!.WorldBounds.Center, centre) < 1e-4f)
            {
                return p.SceneObject;
            }
        }

        throw new InvalidOperationException("the hand does not start on a piece");
    }
}
