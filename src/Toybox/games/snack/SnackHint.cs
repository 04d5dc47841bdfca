using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Scenery;

namespace Toybox.Games.Snack;

/// <summary>
/// A child who waits sees a hand drag the nearest waiting piece toward its place in the snack,
/// and once the snack is whole, drag the snack to the friend's mouth.
/// </summary>
public sealed class SnackHint : IdleHint
{
    /// <summary>The whole snack, which the child feeds to the friend.</summary>
    public SceneObject? snack;

    protected override bool CanHint()
    {
        if (ShellBusy || GameDirector.Instance is not { } director)
        {
            return false;
        }

        return director.CurrentGameState switch
        {
            PuzzleGameState => PuzzlePlayer.Instance is { PiecesList.Count: > 0 },

            // Once on the mouth (dropped there, or on its way in) the snack is being eaten.
            FeedingGameState => snack.IsAlive() && snack!.GetComponent<FeedingBehaviour>() is { Feeding: false } feeding
                                && feeding.GetComponent<DraggableSprite>() is { fingerId: -1 }
                                && FriendManager.Instance is { } friends && friends.friends.Length > 0,
            _ => false,
        };
    }

    protected override bool Choose(ref HintGesture hint)
    {
        if (GameDirector.Instance is { CurrentGameState: FeedingGameState })
        {
            if (snack?.GetComponent<SpriteRenderer>() is not { } renderer || FriendManager.Instance is not { } friends)
            {
                return false;
            }

            hint = HintGesture.Drag(renderer.WorldBounds.Center, friends.GetMouthPosition());
            return true;
        }

        if (!WaitingPieces.Nearest(out var centre, out var home))
        {
            return false;
        }

        hint = HintGesture.Drag(centre, home);
        return true;
    }
}
