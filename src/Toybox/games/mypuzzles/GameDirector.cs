using System;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;

namespace Toybox.Games.MyPuzzles;

/// <summary>
/// Drives the family puzzles: one after the other in the order they were saved, the whole picture
/// shown after each, the shell's next and previous buttons fading to the neighbouring one. Which
/// puzzle is playing is kept for the run only: nothing is stored.
/// </summary>
public sealed class GameDirector : PuzzleGameDirector<GameDirector, InitializationGameState, PuzzleGameState>
{
    /// <summary>The puzzle to play next; -1 until one has been chosen in this scene.</summary>
    private int nextPuzzleIndex = -1;

    public GameDirector() => SoundManager = new SoundManager();

    public SoundManager SoundManager { get; set; }

    /// <summary>The puzzle being played; it survives the scene being loaded again (next and previous), not the program.</summary>
    public int CurrentPuzzleIndex
    {
        get => World.State(Progress.Make).Current;
        private set => World.State(Progress.Make).Current = value;
    }

    protected override PuzzleSoundManager Sounds => SoundManager;

    protected override string PuzzleWord => "picture";

    /// <summary>Starts the current puzzle (the chosen next one, when there is one) and chooses the one after it.</summary>
    public override void PlayPuzzleList()
    {
        if (nextPuzzleIndex != -1)
        {
            CurrentPuzzleIndex = nextPuzzleIndex;
        }

        // A list shorter than when the index was kept (a puzzle refused) starts again at the first.
        var n = PuzzleCount;
        var current = CurrentPuzzleIndex >= 0 && CurrentPuzzleIndex < n ? CurrentPuzzleIndex : 0;
        CurrentPuzzleIndex = current;
        puzzlePlayer?.Load(current);
        nextPuzzleIndex = PuzzleOrder.Next(current, n, randomPuzzle, World.Random);
    }

    protected override PuzzleCompleted Completed() =>
        new(CurrentPuzzleIndex, puzzlePlayer?.Current?.sprite?.Name ?? string.Empty);

    protected override void StepStart(int step)
    {
        var n = PuzzleCount;
        var to = CurrentPuzzleIndex + step;
        CurrentPuzzleIndex = n == 0 ? 0 : to < 0 ? n - 1 : to >= n ? 0 : to;
    }

    private sealed class Progress
    {
        public static readonly Func<Progress> Make = static () => new Progress();

        public int Current;
    }
}
