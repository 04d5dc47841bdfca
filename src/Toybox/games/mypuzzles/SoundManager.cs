using Toybox.PuzzleGame;

namespace Toybox.Games.MyPuzzles;

/// <summary>The family puzzles' puzzle sounds, played in answer to the puzzle events.</summary>
public sealed class SoundManager : PuzzleSoundManager
{
}
