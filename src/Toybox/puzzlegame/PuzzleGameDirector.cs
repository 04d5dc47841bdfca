using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox.PuzzleGame;

/// <summary>
/// What every game that plays one picture puzzle after another does the same way. The phases are
/// states: the next puzzle is built in <typeparamref name="TInitial"/>, the child places its pieces
/// in <typeparamref name="TPuzzle"/> (whose step changes to the game's own ending, a reward or a
/// feeding, once none is left), and that ending runs until it raises <see cref="PuzzleOver"/>,
/// which brings the game back to <typeparamref name="TInitial"/>. The director plays the puzzle
/// sounds through the game's sound manager and answers the shell's next and previous buttons by
/// fading to black and loading the scene again at the neighbouring puzzle.
/// What is each game's own: which puzzle comes next and how that is remembered
/// (<see cref="PlayPuzzleList"/>, <see cref="StepStart"/>), what a finished puzzle is announced with
/// (<see cref="Completed"/>), and when <see cref="PuzzleStarted"/> is raised.
/// </summary>
public abstract class PuzzleGameDirector<TDirector, TInitial, TPuzzle> : Singleton<TDirector>
    where TDirector : PuzzleGameDirector<TDirector, TInitial, TPuzzle>
    where TInitial : class, IGameState, new()
    where TPuzzle : class, IGameState, new()
{
    /// <summary>Length of the fade to black of next and previous.</summary>
    public const float SceneTransitDuration = 0.4f;

    private readonly GameStateManager stateManager = new();

    // Puzzles refused one after the other since the last one that could be built.
    private int refusedInARow;

    /// <summary>Choose the next puzzle at random instead of in list order.</summary>
    public bool randomPuzzle;

    /// <summary>The puzzles, in playing order.</summary>
    public PuzzleList? puzzleList;

    public PuzzlePlayer? puzzlePlayer;

    /// <summary>The state machine's running state.</summary>
    public IGameState? CurrentGameState => stateManager.CurrentGameState;

    /// <summary>The child is placing the pieces of the puzzle (the game is in <typeparamref name="TPuzzle"/>).</summary>
    public bool PlacingPieces => stateManager.CurrentGameState is TPuzzle;

    protected int PuzzleCount => puzzleList?.puzzles.Count ?? 0;

    /// <summary>The game's sound manager, whose handlers are subscribed after the director's own.</summary>
    protected abstract PuzzleSoundManager Sounds { get; }

    /// <summary>What the game's log lines call one of its puzzles ("letter": "the next letter is not shown").</summary>
    protected abstract string PuzzleWord { get; }

    /// <summary>
    /// False (the default): <see cref="PuzzleStarted"/> is raised by <see cref="OnPuzzleReady"/> once
    /// the puzzle state is entered. True: it is raised by <see cref="OnPuzzleStarted"/>, subscribed to
    /// the puzzle state's enter event among the listeners of that event.
    /// </summary>
    protected virtual bool StartedOnEnteringPuzzleState => false;

    public void ChangeState<T>()
        where T : class, IGameState, new() => stateManager.ChangeState<T>();

    /// <summary>Starts loading the puzzle to play now and chooses the one after it.</summary>
    public abstract void PlayPuzzleList();

    public void OnEnterInitializationGameState(EnterGameStateEvent<TInitial> e)
    {
        if (PuzzleCount > 0)
        {
            PlayPuzzleList();
        }
    }

    public void OnPuzzleReady(PuzzleReady e)
    {
        refusedInARow = 0;
        ChangeState<TPuzzle>();
        if (!StartedOnEnteringPuzzleState)
        {
            Events.Raise(new PuzzleStarted());
        }
    }

    public void OnPuzzleStarted(EnterGameStateEvent<TPuzzle> e) => Events.Raise(new PuzzleStarted());

    /// <summary>
    /// The puzzle could not be built (its line is logged): the game goes on to the next one, unless
    /// every puzzle of the list has been refused in a row.
    /// </summary>
    public void OnPuzzleRefused(PuzzleRefused e)
    {
        refusedInARow++;
        if (refusedInARow < PuzzleCount)
        {
            PlayPuzzleList();
        }
        else if (refusedInARow == PuzzleCount)
        {
            World.Log.Error("No " + PuzzleWord + " of the list can be built; there is none to play.");
        }
    }

    /// <summary>Runs when the puzzle state is left.</summary>
    public void OnPuzzleCompleted(ExitGameStateEvent<TPuzzle> e) => Events.Raise(Completed());

    public void OnPuzzleOver(PuzzleOver e) => ChangeState<TInitial>();

    /// <summary>The shell's previous button: the puzzle before this one (the last before the first).</summary>
    public void OnPrevious() => Fade(-1);

    /// <summary>The shell's next button: the puzzle after this one (the first after the last), in list order also when playing at random.</summary>
    public void OnNext() => Fade(+1);

    /// <summary>The announcement of the puzzle just finished.</summary>
    protected abstract PuzzleCompleted Completed();

    /// <summary>Remembers that the scene, loaded again, starts <paramref name="step"/> puzzles on from the one being played (wrapping round).</summary>
    protected abstract void StepStart(int step);

    protected override void Awake()
    {
        base.Awake();
        RegisterListeners();
        stateManager.LoadInitialState<TInitial>();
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
            shell.Connect(this, OnPrevious, OnNext);
        }
        else
        {
            MissingShellObject.Report(World.Log, nameof(MainUI), "the next and previous buttons do not reach the " + PuzzleWord + "s");
        }
    }

    protected override void Update() => stateManager.Update();

    private void Fade(int step)
    {
        if (FadeToBlack.Instance is { } fade && fade.IsAlive())
        {
            fade.Execute(SceneTransitDuration, () => StepAndReload(step), loadingNewScene: true);
        }
        else
        {
            MissingShellObject.Report(World.Log, nameof(FadeToBlack), "the " + (step < 0 ? "previous " : "next ") + PuzzleWord + " is not shown");
        }
    }

    // Next and previous are connected only once a puzzle was started (see Start).
    private void StepAndReload(int step)
    {
        StepStart(step);
        var scenes = World.Scenes;
        scenes.Load(scenes.ActiveBuildIndex);
    }

    // Each ends when the director is destroyed, in this order, before the shell's buttons let go.
    private void RegisterListeners()
    {
        this.Listen<EnterGameStateEvent<TInitial>>(OnEnterInitializationGameState);
        this.Listen<PuzzleReady>(OnPuzzleReady);
        if (StartedOnEnteringPuzzleState)
        {
            this.Listen<EnterGameStateEvent<TPuzzle>>(OnPuzzleStarted);
        }

        this.Listen<ExitGameStateEvent<TPuzzle>>(OnPuzzleCompleted);
        this.Listen<PuzzleOver>(OnPuzzleOver);
        this.Listen<PuzzleRefused>(OnPuzzleRefused);
        Sounds.ListenFor(this);
    }
}
