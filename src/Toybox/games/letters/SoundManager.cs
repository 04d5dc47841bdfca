using Toybox.PuzzleGame;

namespace Toybox.Games.Letters;

/// <summary>The letters game's puzzle sounds, played in answer to the puzzle events.</summary>
public sealed class SoundManager : PuzzleSoundManager
{
}
