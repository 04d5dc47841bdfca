using Toybox.PuzzleGame;

namespace Toybox.Games.Letters;

/// <summary>A child who waits while pieces are left sees a hand drag the nearest one toward its place in the letter.</summary>
public sealed class LettersHint : PieceHint
{
    protected override bool PlacingPieces => GameDirector.Instance is { PlacingPieces: true };
}
