using Toybox.PuzzleGame;

namespace Toybox.Games.MyPuzzles;

/// <summary>A child who waits while pieces are left sees a hand drag the nearest one toward its place in the picture.</summary>
public sealed class MyPuzzlesHint : PieceHint
{
    protected override bool PlacingPieces => GameDirector.Instance is { PlacingPieces: true };
}
