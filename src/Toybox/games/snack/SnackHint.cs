using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Scenery;

namespace Toybox.Games.Snack;

/// <summary>
/// A child who waits sees a hand drag the nearest waiting piece toward its place in the snack,
/// and once the snack is whole, drag the snack to the friend's mouth.
/// </summary>
public sealed class SnackHint : PieceHint
{
    /// <summary>The whole snack, which the child feeds to the friend.</summary>
    public SceneObject? snack;

    protected override bool PlacingPieces => GameDirector.Instance is { PlacingPieces: true };

    private static bool Feeding => GameDirector.Instance is { CurrentGameState: FeedingGameState };

    protected override bool CanHint()
    {
        if (!Feeding)
        {
            return base.CanHint();
        }

        // Once on the mouth (dropped there, or on its way in) the snack is being eaten.
        return !ShellBusy
               && snack.IsAlive() && snack!.GetComponent<FeedingBehaviour>() is { Feeding: false } feeding
               && feeding.GetComponent<DraggableSprite>() is { fingerId: -1 }
               && FriendManager.Instance is { } friends && friends.friends.Length > 0;
    }

    protected override bool Choose(ref HintGesture hint)
    {
        if (!Feeding)
        {
            return base.Choose(ref hint);
        }

        if (snack?.GetComponent<SpriteRenderer>() is not { } renderer || FriendManager.Instance is not { } friends)
        {
            return false;
        }

        hint = HintGesture.Drag(renderer.WorldBounds.Center, friends.GetMouthPosition(), renderer);
        return true;
    }
}
