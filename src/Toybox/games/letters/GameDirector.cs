using System.Globalization;
using Toybox.Puzzle;
using Toybox.PuzzleGame;

namespace Toybox.Games.Letters;

/// <summary>
/// Drives the letters game: builds one letter puzzle after another through its phases,
/// remembers the letter being played across launches, and answers the shell's next and previous
/// buttons by fading to black and reloading the scene at the neighbouring letter.
/// </summary>
public sealed class GameDirector : PuzzleGameDirector<GameDirector, InitializationGameState, PuzzleGameState>
{
    public const string LevelKeySuffix = "-Level";

    /// <summary>The puzzle to play next; -1 until one has been chosen in this scene.</summary>
    private int nextPuzzleIndex;

    public GameDirector()
    {
        SoundManager = new SoundManager();
        nextPuzzleIndex = -1;
    }

    public SoundManager SoundManager { get; set; }

    /// <summary>The puzzle being played, kept in the preference store under the director object's name followed by "-Level".</summary>
    public int CurrentPuzzleIndex
    {
        get => World.Prefs.GetInt(LevelKey);
        set => World.Prefs.SetInt(LevelKey, value);
    }

    /// <summary>The preference key of <see cref="CurrentPuzzleIndex"/>.</summary>
    public string LevelKey => Name + LevelKeySuffix;

    protected override PuzzleSoundManager Sounds => SoundManager;

    protected override string PuzzleWord => "letter";

    /// <summary>Starts the current puzzle (the chosen next one, when there is one) and chooses the one after it.</summary>
    public override void PlayPuzzleList()
    {
        if (nextPuzzleIndex != -1)
        {
            CurrentPuzzleIndex = nextPuzzleIndex;
        }

        var n = PuzzleCount;
        var current = ValidStoredIndex(n);
        puzzlePlayer?.Load(current);

        nextPuzzleIndex = PuzzleOrder.Next(current, n, randomPuzzle, World.Random);
    }

    protected override PuzzleCompleted Completed() => new(-1, string.Empty);

    // Connected only once the stored index was brought into the list (see PlayPuzzleList).
    protected override void StepStart(int step)
    {
        var n = PuzzleCount;
        var to = CurrentPuzzleIndex + step;
        CurrentPuzzleIndex = to < 0 ? n - 1 : to >= n ? 0 : to;
    }

    // A stored index the list no longer reaches (it was shortened since) is brought back to the
    // nearest letter that exists, and stored, so the store always names the puzzle being played.
    private int ValidStoredIndex(int n)
    {
        var stored = CurrentPuzzleIndex;
        if (n == 0 || (stored >= 0 && stored < n))
        {
            return stored;
        }

        var valid = stored < 0 ? 0 : n - 1;
        World.Log.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "GameDirector: stored puzzle index {0} under '{1}' is outside the list of {2} puzzles; playing {3}.",
            stored,
            LevelKey,
            n,
            valid));
        CurrentPuzzleIndex = valid;
        return valid;
    }
}
