using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Toybox.Engine;

/// <summary>Where the running frame is; see <see cref="World.RunFrame"/>.</summary>
public enum FramePhase
{
    Idle,
    SceneLoads,
    Input,
    Triggers,
    Start,
    Update,
    Routines,
    LateUpdate,
    Destruction,
    Render,
    Gui,
    EndOfFrame,
    Present,
}

/// <summary>The lifecycle step a component is being called for (for error reports).</summary>
public enum ComponentStep
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnGui,
}

/// <summary>
/// A running game world: scenes and their objects, time, input, routines, colliders, cameras,
/// preferences and the log, on a platform. One world is current at a time on a thread; the static
/// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneObject.Find"/> …, and the
/// game's own through <see cref="State{T}"/>) read the current one, so two worlds share nothing.
/// </summary>
public sealed class World : IDisposable
{
    // Per thread, so that worlds on different threads (tests run side by side) never see each other.
    [ThreadStatic]
    private static World? current;

    private static int stateSlotCount;

    private readonly List<Exception> errors = new();

    // The states kept for code outside the engine, one slot per state class (see StateSlot<T>).
    private object?[] states = [];

    public World(IPlatform platform, WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Platform = platform;
        Log = options.Log ?? new PlatformLog();
        Time = new TimeState();
        Random = new Rng(options.Seed);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld2D(this);
        Cameras = new CameraRegistry();
        Rendering = new RenderRegistry();
        Animation = new AnimationSystem();
        Pointer = new PointerDispatcher(this);
        Ui = new UiSystem(this);
        Pointer.UiHasPointer = Ui.ProcessPointer;
        Gui = new GuiState(this);
        Drawing = new DrawListBuilder(this);
        Changes = new FrameChanges { TextMeasure = platform as ITextMeasure };
        Audio = new AudioSystem();
        Prefs = options.PrefsPath is null ? new PreferenceStore(Log)
            : options.PrefsReadOnly ? PreferenceStore.ReadOnly(Log, options.PrefsPath)
            : new PreferenceStore(Log, options.PrefsPath);
        ThrowOnError = options.ThrowOnError;
        Content = new ContentLibrary(options.ContentRoot ?? (options.FindContent ? ContentLibrary.FindRoot() : null), Log);
        current = this;
    }

    /// <summary>The running world, or null.</summary>
    public static World? Current => current;

    public static World RequireCurrent() => current ?? NoWorld();

    public IPlatform Platform { get; }

    public PlatformLog Log { get; }

    public TimeState Time { get; }

    public Rng Random { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public ObjectRegistry Objects { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsWorld2D Physics { get; }

    public CameraRegistry Cameras { get; }

    public RenderRegistry Rendering { get; }

    public AnimationSystem Animation { get; }

    public PointerDispatcher Pointer { get; }

    /// <summary>Screen-space canvases: layout, drawing, pointer hits and clicks.</summary>
    public UiSystem Ui { get; }

    /// <summary>The immediate-mode GUI pass of this frame.</summary>
    public GuiState Gui { get; }

    /// <summary>Builds the frame's draw lists for the platform (frame step 9).</summary>
    public DrawListBuilder Drawing { get; }

    /// <summary>Whether this frame shows anything the previous one did not (decided after the GUI pass).</summary>
    public FrameChanges Changes { get; }

    /// <summary>The mixer and its clock; silent unless the platform gives it a device.</summary>
    public AudioSystem Audio { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>Pictures, sounds, fonts and data assets.</summary>
    public ContentLibrary Content { get; }

    /// <summary>
    /// When set, replaces the platform's input every frame (a scripted player such as autoplay
    /// drives the game through it, exactly as a finger would).
    /// </summary>
    public IInputFeed? InputFeed { get; set; }

    /// <summary>Where the current frame is.</summary>
    public FramePhase Phase { get; private set; }

    public int ScreenWidth => Math.Max(1, Platform.ScreenWidth);

    public int ScreenHeight => Math.Max(1, Platform.ScreenHeight);

    /// <summary>
    /// When true, a failure inside a component step or routine is rethrown out of <see cref="RunFrame"/>
    /// (tests want to see it). When false it is logged and recorded in <see cref="Errors"/> and the
    /// frame goes on (the shipped game must never stop for one faulty step).
    /// </summary>
    public bool ThrowOnError { get; set; }

    /// <summary>Failures reported so far (when <see cref="ThrowOnError"/> is false).</summary>
    public IReadOnlyList<Exception> Errors => errors;

    /// <summary>Makes this world the current one (when several are alive, as in some tests).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// This world's own instance of <typeparamref name="T"/>, made by <paramref name="create"/> on
    /// first use. Static facades outside the engine (an event bus, singletons, effect libraries) keep
    /// their state here rather than in statics, so it belongs to one world; a lookup is an array
    /// index and allocates nothing once the state exists.
    /// </summary>
    public T State<T>(Func<T> create)
        where T : class
    {
        var at = StateSlot<T>.Index;
        var slots = states;
        if ((uint)at < (uint)slots.Length && slots[at] is T found)
        {
            return found;
        }

        return CreateState(at, create);
    }

    /// <summary>The state of <typeparamref name="T"/> of the current world (see <see cref="State{T}"/>).</summary>
    public static T CurrentState<T>(Func<T> create)
        where T : class => RequireCurrent().State(create);

    /// <summary>
    /// Runs one frame with time step <paramref name="dt"/>. The order is fixed:
    /// <list type="number">
    /// <item>scene loads and unloads requested earlier are carried out (creation and enable steps of the new objects, then the scene-loaded notification);</item>
    /// <item>input is read (touches, pointer, keys) and pointer events go to colliders;</item>
    /// <item>trigger overlap begin/end notifications;</item>
    /// <item>every pending before-first-frame step, including those of components added by them;</item>
    /// <item>per-frame updates of enabled components, in creation order;</item>
    /// <item>routines waiting for a frame or for time resume; animators and animation players advance and fire their events;</item>
    /// <item>late updates;</item>
    /// <item>deferred destruction takes effect (delayed ones whose time has come too): handles now test as empty;</item>
    /// <item>rendering;</item>
    /// <item>the immediate-mode GUI pass, over the scene; then <see cref="Changes"/> tells whether the frame differs from the previous one (a window draws it only then);</item>
    /// <item>routines waiting for the end of the frame resume (a screen capture here sees this frame);</item>
    /// <item>destruction requested in step 11 takes effect; the frame is presented.</item>
    /// </list>
    /// A component added during a frame gets its creation and enable steps at once and its
    /// before-first-frame step in step 4 of the next frame (or of this one, if added before it).
    /// </summary>
    public void RunFrame(float dt)
    {
        current = this;
        Time.BeginFrame(dt);

        Phase = FramePhase.SceneLoads;
        Scenes.ProcessRequests();

        Phase = FramePhase.Input;
        Input.BeginFrame();
        Platform.PollInput(Input);
        if (InputFeed is { } feed)
        {
            Input.BeginFrame();
            feed.Feed(this, Input);
        }

        Pointer.Dispatch();

        Phase = FramePhase.Triggers;
        Physics.Step();

        Phase = FramePhase.Start;
        Objects.RunPendingStarts();

        Phase = FramePhase.Update;
        Objects.RunUpdates();

        Phase = FramePhase.Routines;
        Routines.ResumeFrameWaits();
        Animation.Step(dt);

        Phase = FramePhase.LateUpdate;
        Objects.RunLateUpdates();

        Phase = FramePhase.Destruction;
        Objects.ProcessDestroys();

        Phase = FramePhase.Render;
        Platform.Render(this);

        Phase = FramePhase.Gui;
        Gui.BeginPass();
        Platform.BeginGui(this);
        Objects.RunGui();
        if (Drawing.BuiltFrame != Time.FrameCount)
        {
            Drawing.Build();
        }

        Changes.Decide(Drawing.Last, Gui.Commands, Input);
        Platform.EndGui(this);

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrameWaits();

        Phase = FramePhase.Present;
        Objects.ProcessDestroys();
        Audio.Advance(Time.DeltaTime);
        Platform.Present(this);
        Phase = FramePhase.Idle;
    }

    internal void Invoke(Component c, ComponentStep step)
    {
        try
        {
            c.Call(step);
        }
        catch (Exception e)
        {
            ReportError(c, step.ToString(), e);
        }
    }

    internal void Invoke<THandler>(Component c, THandler handler, Action<THandler> call)
    {
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            ReportError(c, "pointer event", e);
        }
    }

    /// <summary>Reports a failure of a frame callback: logged, recorded, and rethrown when <see cref="ThrowOnError"/> is set.</summary>
    public void ReportError(Component? c, string where, Exception e)
    {
        var who = c is null ? string.Empty : $" of {c.GetType().Name} on '{c.SceneObject.Name}'";
        Log.Error($"{where}{who} failed: {e.GetType().Name}: {e.Message}");
        errors.Add(e);
        if (ThrowOnError)
        {
            ExceptionDispatchInfo.Capture(e).Throw();
        }
    }

    /// <summary>
    /// Tears the world down. Its objects' destruction steps run with this world current (they
    /// unsubscribe from this world's facades, whichever world was current before); afterwards no
    /// world is current unless another one was.
    /// </summary>
    public void Dispose()
    {
        var previous = current;
        current = this;
        try
        {
            Objects.DestroyAll();
            Routines.Clear();
            Audio.Clear();
        }
        finally
        {
            current = previous == this ? null : previous;
        }

        Log.Dispose();
    }

    // Kept out of RequireCurrent so that the facades' hot path stays small enough to inline.
    private static World NoWorld() => throw new InvalidOperationException("No world is running.");

    private T CreateState<T>(int at, Func<T> create)
        where T : class
    {
        if (at >= states.Length)
        {
            Array.Resize(ref states, Math.Max(at + 1, Math.Max(8, states.Length * 2)));
        }

        var made = create() ?? throw new InvalidOperationException($"The state of {typeof(T).Name} was made as null.");
        states[at] = made;
        return made;
    }

    // Numbers each state class once per process; the number is its slot in every world.
    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref stateSlotCount) - 1;
    }
}

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of every random choice.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The preference file; null keeps preferences in memory.</summary>
    public string? PrefsPath { get; init; }

    /// <summary>The preference file is read and never written: what the run sets lives in memory.</summary>
    public bool PrefsReadOnly { get; init; }

    public PlatformLog? Log { get; init; }

    public bool ThrowOnError { get; init; }

    /// <summary>The content folder; when null it is looked for (see <see cref="ContentLibrary.FindRoot"/>) unless <see cref="FindContent"/> is false.</summary>
    public string? ContentRoot { get; init; }

    public bool FindContent { get; init; } = true;
}
