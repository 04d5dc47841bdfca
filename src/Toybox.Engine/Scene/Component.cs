using System;
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Toybox.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls the lifecycle steps at
/// fixed points of each frame (see <see cref="World.RunFrame"/>):
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the component first sits on an active object (at once at run time;
/// after the whole scene or clone is built otherwise);</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> whenever it becomes enabled and active, or stops being so;</item>
/// <item><see cref="Start"/> once, before the first <see cref="Update"/> it gets;</item>
/// <item><see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="OnGui"/> every frame while enabled and active;</item>
/// <item><see cref="OnDestroy"/> once, when the destruction takes effect.</item>
/// </list>
/// Components are made by <see cref="SceneObject.AddComponent{T}()"/> with their parameterless
/// constructor, which sets their initial field values.
/// </summary>
[DynamicallyAccessedMembers(ComponentHooks.Kept)]
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    internal bool awakeCalled;
    internal bool enableCalled;
    internal bool startPending;

    // Whether its world keeps something this component owns (see OwnUntilDestroyed): a flag, so
    // that a component is no bigger for the few that own anything.
    internal bool owns;
    internal ComponentHooks hooks = null!;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// The world this component runs in. Components on templates (which never run) have none and
    /// throw here; every component that gets lifecycle calls has one.
    /// </summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException("A template's component runs in no world.");

    public string Name => SceneObject.Name;

    /// <summary>Disabled components get no per-frame calls. The object must also be active in hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            sceneObject?.World?.Objects.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a resumable routine on this component. Its first step runs inside this call; it is
    /// stopped when this component or its object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var world = SceneObject.World ?? throw new InvalidOperationException("Templates cannot run routines.");
        return world.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started on this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => SceneObject.World?.Routines.StopAll(this);

    /// <summary>
    /// Makes <paramref name="owned"/> end with this component: it is disposed right after the
    /// component's <see cref="OnDestroy"/>, with everything else owned so, in the order they were
    /// given. A subscription made on creation and owned this way cannot outlive its subscriber.
    /// </summary>
    public void OwnUntilDestroyed(IDisposable owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        World.Objects.Own(this, owned, untilDisabled: false);
    }

    /// <summary>
    /// Makes <paramref name="owned"/> end when this component is next disabled (right after its
    /// <see cref="OnDisable"/>, which destruction runs first too), in the order given: for what is
    /// taken in <see cref="OnEnable"/>.
    /// </summary>
    public void OwnUntilDisabled(IDisposable owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        World.Objects.Own(this, owned, untilDisabled: true);
    }

    /// <summary>Creation step. Fields set by the scene (or by the configure callback) are in place.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Before-first-frame step; all pending ones run before any per-frame update of the frame.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    /// <summary>Runs after every component's <see cref="Update"/>.</summary>
    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Immediate-mode GUI pass, drawn over the scene.</summary>
    protected virtual void OnGui()
    {
    }

    /// <summary>
    /// Called on a fresh clone after all of its fields were copied from the original (a shallow copy).
    /// Override to duplicate state the clone must own (lists, arrays, material instances) and to
    /// re-point references to objects inside the cloned tree with <see cref="CloneContext.Map{T}(T)"/>.
    /// </summary>
    protected virtual void OnCloned(CloneContext context)
    {
    }

    internal void Call(ComponentStep step)
    {
        switch (step)
        {
            case ComponentStep.Awake:
                Awake();
                break;
            case ComponentStep.OnEnable:
                OnEnable();
                break;
            case ComponentStep.Start:
                Start();
                break;
            case ComponentStep.Update:
                Update();
                break;
            case ComponentStep.LateUpdate:
                LateUpdate();
                break;
            case ComponentStep.OnDisable:
                OnDisable();
                break;
            case ComponentStep.OnDestroy:
                OnDestroy();
                break;
            case ComponentStep.OnGui:
                OnGui();
                break;
        }
    }

    internal void CallOnCloned(CloneContext context) => OnCloned(context);

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        hooks = ComponentHooks.For(GetType());
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.sceneObject = null;
        copy.state = LifeState.Created;
        copy.awakeCalled = false;
        copy.enableCalled = false;
        copy.startPending = false;

        // A clone owns nothing of the original's: it takes its own in its own creation step.
        copy.owns = false;
        return copy;
    }

    internal void SetState(LifeState s) => state = s;

    public override string ToString() => $"{GetType().Name} on '{sceneObject?.Name}'";
}
