/*
 * Checks in the drawn frame, not only in the scene's objects, that a dark silhouette lies on an
 * opaque copy of its picture. Each test launches a scene, lets it build, and finds the silhouette
 * and its ground by name. DrawIndex and DrawnColor then search the last frame's draw list, where a
 * later entry is painted over an earlier one. The letters test also brings the pieces home and
 * expects the ground to be gone at the reward.
 */
using System;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Scenery;
using Toybox.Tests.Puzzle;

namespace Toybox.Tests.Letters;

/// <summary>The scenery does not show through the letter's silhouette: an opaque copy of the picture lies under it until the letter lights up.</summary>
public sealed class SilhouetteGroundTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_silhouette_has_an_opaque_ground_just_under_it_while_it_is_dark_and_none_at_the_reward()
    {
        var host = game.Launch(1280, 800, LettersScene.Name, mute: true);
        Assert.True(host.RunUntil(() => GameDirector.Instance?.CurrentGameState is PuzzleGameState, 300));
        host.RunSeconds(1.2f);

        var letter = SceneObject.Find("Letter")!.GetComponent<SpriteRenderer>()!;
        var ground = SceneObject.Find(SolidSilhouette.GroundName)!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(LetterController.SilhouetteColor, letter.color);
        Assert.Equal(1f, DrawnColor(host, ground)!.Value.a);
        Assert.Same(letter.sprite, ground.sprite);
        // DrawIndex gives -1 for something not drawn, which would pass this comparison too; the
        // alpha check above has already shown that the ground is in the list.
        Assert.True(DrawIndex(host, ground) < DrawIndex(host, letter), "the ground is not under the silhouette");

        foreach (var key in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            host.DragHome(SceneObject.Find(key)!);
        }

        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is RewardGameState, 5));
        host.Step(2);
        Assert.Null(DrawnColor(host, ground));
    }

    [Fact]
    public void The_snack_silhouette_has_its_ground_too()
    {
        var host = game.Launch(1280, 800, "Snack", mute: true);
        host.RunSeconds(3f);

        var snack = SceneObject.Find("Whole Snack")!.GetComponent<SpriteRenderer>()!;
        var ground = SceneObject.Find(SolidSilhouette.GroundName)!.GetComponent<SpriteRenderer>()!;
        // The translucent colour tells that the snack is still a silhouette; without it the checks
        // on the ground would prove nothing.
        Assert.True(snack.color.a < 1f, "the snack is not a silhouette while it is built");
        Assert.Equal(1f, DrawnColor(host, ground)!.Value.a);
        Assert.True(DrawIndex(host, ground) < DrawIndex(host, snack), "the ground is not under the silhouette");
    }

    private static int DrawIndex(HeadlessHost host, Component source)
    {
        var scene = host.World.Drawing.Last.Scene;
        for (var i = 0; i < scene.Count; i++)
        {
            if (scene[i].Source == source)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Null means that the source has no entry in the last frame, so callers that expect a colour
    /// fail at Value.
    /// </summary>
    private static Rgba? DrawnColor(HeadlessHost host, Component source)
    {
        var i = DrawIndex(host, source);
        return i < 0 ? null : host.World.Drawing.Last.Scene[i].Color;
    }
}
