namespace Toybox.Engine;

/// <summary>Where a scene object or component is in its life.</summary>
public enum LifeState
{
    /// <summary>Made, but its creation step has not run (its object is inactive, or a scene is still being built).</summary>
    Created,

    /// <summary>Its creation step has run.</summary>
    Awake,

    /// <summary>Its before-first-frame step has run.</summary>
    Started,

    /// <summary>Destroyed: every handle to it tests as empty.</summary>
    Destroyed,
}

/// <summary>
/// Base of scene objects and components. A destroyed object stays reachable through old
/// references, so code tests handles with <see cref="EngineObjectExtensions.IsAlive"/>, which is
/// false both for null and for a destroyed object.
/// </summary>
public abstract class EngineObject
{
    private protected LifeState state;

    /// <summary>True once the object has been destroyed (the destruction has taken effect).</summary>
    public bool IsDestroyed => state == LifeState.Destroyed;

    /// <summary>Where the object is in its life.</summary>
    public LifeState State => state;

    /// <summary>Free flags carried for content tools; the engine stores them and ignores them.</summary>
    public int hideFlags;
}

/// <summary>The one idiom for testing handles.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the handle is set and its object has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
