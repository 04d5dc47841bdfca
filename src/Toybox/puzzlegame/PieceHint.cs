using Toybox.Puzzle;
using Toybox.Scenery;

namespace Toybox.PuzzleGame;

/// <summary>
/// A child who waits while pieces are left sees a hand drag (a copy of) the nearest one toward its
/// place in the picture. The game says when its pieces are being placed; a game with more to hint at (the
/// snack to feed) adds it.
/// </summary>
public abstract class PieceHint : IdleHint
{
    /// <summary>The game is in its puzzle state (see <see cref="PuzzleGameDirector{TDirector, TInitial, TPuzzle}.PlacingPieces"/>).</summary>
    protected abstract bool PlacingPieces { get; }

    protected override bool CanHint() => PlacingPieces && PuzzlePlayer.Instance is { PiecesList.Count: > 0 } && !ShellBusy;

    protected override bool Choose(ref HintGesture hint)
    {
        if (!WaitingPieces.Nearest(out var centre, out var home, out var piece))
        {
            return false;
        }

        hint = HintGesture.Drag(centre, home, piece);
        return true;
    }
}
