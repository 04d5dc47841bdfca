using Toybox.Puzzle;
using Toybox.Scenery;

namespace Toybox.Games.Letters;

/// <summary>A child who waits while pieces are left sees a hand drag the nearest one toward its place in the letter.</summary>
public sealed class LettersHint : IdleHint
{
    protected override bool CanHint() =>
        GameDirector.Instance is { CurrentGameState: PuzzleGameState }
        && PuzzlePlayer.Instance is { PiecesList.Count: > 0 }
        && !ShellBusy;

    protected override bool Choose(ref HintGesture hint)
    {
        if (!WaitingPieces.Nearest(out var centre, out var home))
        {
            return false;
        }

        hint = HintGesture.Drag(centre, home);
        return true;
    }
}
