using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox.Games.Snack;

/// <summary>
/// Drives the snack game: one snack puzzle after another, each followed by a friend who eats the
/// finished snack. Every visit starts at a random snack; the shell's next and previous buttons
/// fade to black and start the scene again at the neighbouring snack.
/// </summary>
public sealed class GameDirector : Singleton<GameDirector>
{
    /// <summary>Length of the fade to black of next and previous.</summary>
    public const float SceneTransitDuration = 0.4f;

    private readonly GameStateManager stateManager;

    /// <summary>The friend of each snack is drawn at random instead of taken in turn.</summary>
    public bool randomFriend;

    /// <summary>The snacks are played in random order instead of list order.</summary>
    public bool randomPuzzle;

    public PuzzleList? puzzleList;

    public PuzzlePlayer? puzzlePlayer;

    // The index of the next puzzle to load: while a puzzle is played it names the one after it.
    private int currentPuzzle;

    // The puzzle being played, for next and previous; -1 before the first load.
    private int playingPuzzle = -1;

    private MainUI? connectedShell;

    public GameDirector()
    {
        stateManager = new GameStateManager();
        SoundManager = new SoundManager();
        CurrentPuzzleName = string.Empty;
    }

    public SoundManager SoundManager { get; private set; }

    /// <summary>The short name of the snack being played: its sprite's name after the last "_".</summary>
    public string CurrentPuzzleName { get; private set; }

    /// <summary>The state machine's running state.</summary>
    public IGameState? CurrentGameState => stateManager.CurrentGameState;

    /// <summary>The index of the puzzle the next load will take (set by tests to fix the random start).</summary>
    public int CurrentPuzzle
    {
        get => currentPuzzle;
        internal set => currentPuzzle = value;
    }

    private int PuzzleCount => puzzleList?.puzzles.Count ?? 0;

    /// <summary>The text after the last "_" of <paramref name="spriteName"/>, or the whole name when it has none.</summary>
    public static string ShortName(string spriteName)
    {
        System.ArgumentNullException.ThrowIfNull(spriteName);
        var cut = spriteName.LastIndexOf('_');
        return cut < 0 ? spriteName : spriteName[(cut + 1)..];
    }

    public void ChangeState<T>()
        where T : class, IGameState, new() => stateManager.ChangeState<T>();

    /// <summary>Loads the puzzle at the current index, names it and moves the index on.</summary>
    public void PlayPuzzleList()
    {
        var n = PuzzleCount;
        var loading = currentPuzzle;
        playingPuzzle = loading;
        puzzlePlayer?.Load(loading);
        var sprite = puzzleList!.puzzles[loading].sprite;
        CurrentPuzzleName = sprite is null ? string.Empty : ShortName(sprite.Name);

        currentPuzzle = PuzzleOrder.Next(loading, n, randomPuzzle, World.Random);
    }

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e)
    {
        if (PuzzleCount > 0)
        {
            PlayPuzzleList();
        }
    }

    public void OnPuzzleReady(PuzzleReady e) => ChangeState<PuzzleGameState>();

    public void OnPuzzleStarted(EnterGameStateEvent<PuzzleGameState> e) => Events.Raise(new PuzzleStarted());

    public void OnPuzzleCompleted(ExitGameStateEvent<PuzzleGameState> e) => Events.Raise(new PuzzleCompleted(currentPuzzle, CurrentPuzzleName));

    public void OnPuzzleOver(PuzzleOver e) => ChangeState<InitializationGameState>();

    /// <summary>The shell's next button: the snack after this one in list order, also when playing at random.</summary>
    public void OnNext() => FadeToBlack.Instance?.Execute(SceneTransitDuration, () => Restart(+1), loadingNewScene: true);

    /// <summary>The shell's previous button: the snack before this one (the last before the first).</summary>
    public void OnPrevious() => FadeToBlack.Instance?.Execute(SceneTransitDuration, () => Restart(-1), loadingNewScene: true);

    protected override void Awake()
    {
        base.Awake();
        RegisterListeners();
        stateManager.LoadInitialState<InitializationGameState>();
    }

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

    private void RegisterListeners()
    {
        Events.AddListener<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        Events.AddListener<PuzzleReady>(OnPuzzleReady);
        Events.AddListener<EnterGameStateEvent<PuzzleGameState>>(OnPuzzleStarted);
        Events.AddListener<ExitGameStateEvent<PuzzleGameState>>(OnPuzzleCompleted);
        Events.AddListener<PuzzleOver>(OnPuzzleOver);
        Events.AddListener<PieceDropped>(SoundManager.OnPieceDropped);
        Events.AddListener<SlotFilled>(SoundManager.OnSlotFilled);
        Events.AddListener<PuzzleCompleted>(SoundManager.OnPuzzleCompleted);
        Events.AddListener<SnackDropped>(SoundManager.OnSnackDropped);
        Events.AddListener<FriendDisappearing>(SoundManager.OnFriendDisappearing);
        Events.AddListener<PieceAppeared>(SoundManager.OnPieceAppeared);
        Events.AddListener<SnackFirstBite>(SoundManager.OnSnackFirstBite);
        Events.AddListener<SnackSecondBite>(SoundManager.OnSnackSecondBite);
        Events.AddListener<SnackLastBite>(SoundManager.OnSnackLastBite);
    }

    private void DeregisterListeners()
    {
        Events.RemoveListener<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        Events.RemoveListener<PuzzleReady>(OnPuzzleReady);
        Events.RemoveListener<EnterGameStateEvent<PuzzleGameState>>(OnPuzzleStarted);
        Events.RemoveListener<ExitGameStateEvent<PuzzleGameState>>(OnPuzzleCompleted);
        Events.RemoveListener<PuzzleOver>(OnPuzzleOver);
        Events.RemoveListener<PieceDropped>(SoundManager.OnPieceDropped);
        Events.RemoveListener<SlotFilled>(SoundManager.OnSlotFilled);
        Events.RemoveListener<PuzzleCompleted>(SoundManager.OnPuzzleCompleted);
        Events.RemoveListener<SnackDropped>(SoundManager.OnSnackDropped);
        Events.RemoveListener<FriendDisappearing>(SoundManager.OnFriendDisappearing);
        Events.RemoveListener<PieceAppeared>(SoundManager.OnPieceAppeared);
        Events.RemoveListener<SnackFirstBite>(SoundManager.OnSnackFirstBite);
        Events.RemoveListener<SnackSecondBite>(SoundManager.OnSnackSecondBite);
        Events.RemoveListener<SnackLastBite>(SoundManager.OnSnackLastBite);
    }

    private void Restart(int step)
    {
        World.State(RequestedStart.Make).Index = (playingPuzzle < 0 ? 0 : playingPuzzle) + step;
        var scenes = World.Scenes;
        scenes.Load(scenes.ActiveBuildIndex);
    }
}

// The snack that next and previous asked for, kept by the world across the reload so that the
// director of the reloaded scene takes it instead of its random start.
internal sealed class RequestedStart
{
    public int? Index { get; set; }

    public static RequestedStart Make() => new();
}
