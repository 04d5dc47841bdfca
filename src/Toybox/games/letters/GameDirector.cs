using System.Globalization;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox.Games.Letters;

/// <summary>
/// Drives the letters game: builds one letter puzzle after another through its phases,
/// remembers the letter being played across launches, and answers the shell's next and previous
/// buttons by fading to black and reloading the scene at the neighbouring letter.
/// </summary>
public sealed class GameDirector : Singleton<GameDirector>
{
    public const string LevelKeySuffix = "-Level";

    /// <summary>Length of the fade to black of next and previous.</summary>
    public const float SceneTransitDuration = 0.4f;

    private readonly GameStateManager stateManager;

    /// <summary>The puzzle to play next; -1 until one has been chosen in this scene.</summary>
    private int nextPuzzleIndex;

    // The shell whose buttons were connected before the first frame, to disconnect on destruction.
    private MainUI? connectedShell;

    /// <summary>Choose the next puzzle at random instead of in list order.</summary>
    public bool randomPuzzle;

    /// <summary>The puzzles, in playing order.</summary>
    public PuzzleList? puzzleList;

    public PuzzlePlayer? puzzlePlayer;

    public GameDirector()
    {
        stateManager = new GameStateManager();
        SoundManager = new SoundManager();
        nextPuzzleIndex = -1;
    }

    public SoundManager SoundManager { get; set; }

    /// <summary>The state machine's running state.</summary>
    public IGameState? CurrentGameState => stateManager.CurrentGameState;

    /// <summary>The puzzle being played, kept in the preference store under the director object's name followed by "-Level".</summary>
    public int CurrentPuzzleIndex
    {
        get => World.Prefs.GetInt(LevelKey);
        set => World.Prefs.SetInt(LevelKey, value);
    }

    /// <summary>The preference key of <see cref="CurrentPuzzleIndex"/>.</summary>
    public string LevelKey => Name + LevelKeySuffix;

    private int PuzzleCount => puzzleList?.puzzles.Count ?? 0;

    public void ChangeState<T>()
        where T : class, IGameState, new() => stateManager.ChangeState<T>();

    /// <summary>Starts the current puzzle (the chosen next one, when there is one) and chooses the one after it.</summary>
    public void PlayPuzzleList()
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

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e)
    {
        if (PuzzleCount > 0)
        {
            PlayPuzzleList();
        }
    }

    public void OnPuzzleReady(PuzzleReady e)
    {
        ChangeState<PuzzleGameState>();
        Events.Raise(new PuzzleStarted());
    }

    /// <summary>Runs when the puzzle state is left.</summary>
    public void OnPuzzleCompleted(ExitGameStateEvent<PuzzleGameState> e) => Events.Raise(new PuzzleCompleted(-1, string.Empty));

    public void OnPuzzleOver(PuzzleOver e) => ChangeState<InitializationGameState>();

    /// <summary>The shell's previous button: the letter before this one (the last before the first).</summary>
    public void OnPrevious() => Fade(StepBackAndReload, "the previous letter is not shown");

    /// <summary>The shell's next button: the letter after this one (the first after the last), in list order also when playing at random.</summary>
    public void OnNext() => Fade(StepOnAndReload, "the next letter is not shown");

    protected override void Awake()
    {
        base.Awake();
        RegisterListeners();
        stateManager.LoadInitialState<InitializationGameState>();
    }

    protected override void Start()
    {
        if (PuzzleCount == 0)
        {
            return;
        }

        PlayPuzzleList();
        if (MainUI.Instance is { } shell)
        {
            shell.OnPrevious += OnPrevious;
            shell.OnNext += OnNext;
            connectedShell = shell;
        }
        else
        {
            MissingShellObject.Report(nameof(MainUI), "the next and previous buttons do not reach the letters");
        }
    }

    protected override void Update() => stateManager.Update();

    protected override void OnDestroy()
    {
        DeregisterListeners();
        if (connectedShell is not null)
        {
            connectedShell.OnPrevious -= OnPrevious;
            connectedShell.OnNext -= OnNext;
            connectedShell = null;
        }
    }

    private static void Fade(System.Action whenBlack, string otherwise)
    {
        if (FadeToBlack.Instance is { } fade && fade.IsAlive())
        {
            fade.Execute(SceneTransitDuration, whenBlack, loadingNewScene: true);
        }
        else
        {
            MissingShellObject.Report(nameof(FadeToBlack), otherwise);
        }
    }

    private void RegisterListeners()
    {
        Events.AddListener<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        Events.AddListener<PuzzleReady>(OnPuzzleReady);
        Events.AddListener<ExitGameStateEvent<PuzzleGameState>>(OnPuzzleCompleted);
        Events.AddListener<PuzzleOver>(OnPuzzleOver);
        Events.AddListener<PieceDropped>(SoundManager.OnPieceDropped);
        Events.AddListener<SlotFilled>(SoundManager.OnSlotFilled);
        Events.AddListener<PuzzleCompleted>(SoundManager.OnPuzzleCompleted);
        Events.AddListener<PieceAppeared>(SoundManager.OnPieceAppeared);
    }

    private void DeregisterListeners()
    {
        Events.RemoveListener<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        Events.RemoveListener<PuzzleReady>(OnPuzzleReady);
        Events.RemoveListener<ExitGameStateEvent<PuzzleGameState>>(OnPuzzleCompleted);
        Events.RemoveListener<PuzzleOver>(OnPuzzleOver);
        Events.RemoveListener<PieceDropped>(SoundManager.OnPieceDropped);
        Events.RemoveListener<SlotFilled>(SoundManager.OnSlotFilled);
        Events.RemoveListener<PuzzleCompleted>(SoundManager.OnPuzzleCompleted);
        Events.RemoveListener<PieceAppeared>(SoundManager.OnPieceAppeared);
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
        Log.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "GameDirector: stored puzzle index {0} under '{1}' is outside the list of {2} puzzles; playing {3}.",
            stored,
            LevelKey,
            n,
            valid));
        CurrentPuzzleIndex = valid;
        return valid;
    }

    // Both steps are connected only once the stored index was brought into the list (see Start).
    private void StepBackAndReload()
    {
        var previous = CurrentPuzzleIndex - 1;
        CurrentPuzzleIndex = previous < 0 ? PuzzleCount - 1 : previous;
        ReloadScene();
    }

    private void StepOnAndReload()
    {
        var next = CurrentPuzzleIndex + 1;
        CurrentPuzzleIndex = next >= PuzzleCount ? 0 : next;
        ReloadScene();
    }

    private void ReloadScene()
    {
        var scenes = World.Scenes;
        scenes.Load(scenes.ActiveBuildIndex);
    }
}
