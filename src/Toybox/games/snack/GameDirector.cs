using Toybox.Puzzle;
using Toybox.PuzzleGame;

namespace Toybox.Games.Snack;

/// <summary>
/// Drives the snack game: one snack puzzle after another, each followed by a friend who eats the
/// finished snack. Every visit starts at a random snack; the shell's next and previous buttons
/// fade to black and start the scene again at the neighbouring snack.
/// </summary>
public sealed class GameDirector : PuzzleGameDirector<GameDirector, InitializationGameState, PuzzleGameState>
{
    /// <summary>The friend of each snack is drawn at random instead of taken in turn.</summary>
    public bool randomFriend;

    // The index of the next puzzle to load: while a puzzle is played it names the one after it.
    private int currentPuzzle;

    // The puzzle being played, for next and previous; -1 before the first load.
    private int playingPuzzle = -1;

    public GameDirector()
    {
        SoundManager = new SoundManager();
        CurrentPuzzleName = string.Empty;
    }

    public SoundManager SoundManager { get; private set; }

    /// <summary>The short name of the snack being played: its sprite's name after the last "_".</summary>
    public string CurrentPuzzleName { get; private set; }

    /// <summary>The index of the puzzle the next load will take (set by tests to fix the random start).</summary>
    public int CurrentPuzzle
    {
        get => currentPuzzle;
        internal set => currentPuzzle = value;
    }

    protected override PuzzleSoundManager Sounds => SoundManager;

    protected override string PuzzleWord => "snack";

    protected override bool StartedOnEnteringPuzzleState => true;

    /// <summary>The text after the last "_" of <paramref name="spriteName"/>, or the whole name when it has none.</summary>
    public static string ShortName(string spriteName)
    {
        System.ArgumentNullException.ThrowIfNull(spriteName);
        var cut = spriteName.LastIndexOf('_');
        return cut < 0 ? spriteName : spriteName[(cut + 1)..];
    }

    /// <summary>Loads the puzzle at the current index, names it and moves the index on.</summary>
    public override void PlayPuzzleList()
    {
        var n = PuzzleCount;
        var loading = currentPuzzle;
        playingPuzzle = loading;
        puzzlePlayer?.Load(loading);
        var sprite = puzzleList!.puzzles[loading].sprite;
        CurrentPuzzleName = sprite is null ? string.Empty : ShortName(sprite.Name);

        currentPuzzle = PuzzleOrder.Next(loading, n, randomPuzzle, World.Random);
    }

    protected override PuzzleCompleted Completed() => new(currentPuzzle, CurrentPuzzleName);

    // The reloaded scene's director takes this instead of its random start (see OnEnable).
    protected override void StepStart(int step) =>
        World.State(RequestedStart.Make).Index = (playingPuzzle < 0 ? 0 : playingPuzzle) + step;

    protected override void OnEnable()
    {
        var n = PuzzleCount;
        var pending = World.State(RequestedStart.Make);
        if (pending.Index is { } requested)
        {
            pending.Index = null;
            currentPuzzle = n == 0 ? 0 : ((requested % n) + n) % n;
            return;
        }

        currentPuzzle = World.Random.Range(0, n);
    }
}

// The snack that next and previous asked for, kept by the world across the reload so that the
// director of the reloaded scene takes it instead of its random start.
internal sealed class RequestedStart
{
    public int? Index { get; set; }

    public static RequestedStart Make() => new();
}
