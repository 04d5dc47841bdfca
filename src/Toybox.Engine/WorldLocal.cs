using System;

namespace Toybox.Engine;

/// <summary>
/// A class-wide value of which every world keeps its own copy: what a static field is for code
/// whose state must never be shared between two worlds (a singleton's registered instance, an event
/// bus, a process-wide switch). Declared once, as a static read-only field; <see cref="Value"/> is
/// the running world's, made on first use, and <see cref="In"/> a given world's. Only this and the
/// engine's own facades look up the running world; code that has a world at hand (a component's
/// <see cref="Component.World"/>, a scene builder's argument) reaches everything else through it.
/// Each value class is one slot per world, so two fields must not share a value class.
/// </summary>
public sealed class WorldLocal<T>
    where T : class
{
    private readonly Func<T> create;

    public WorldLocal(Func<T> create) => this.create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The running world's value; without a running world this throws.</summary>
    public T Value => World.CurrentState(create);

    /// <summary>The running world's value, or null when no world runs.</summary>
    public T? ValueIfRunning => World.Current?.State(create);

    /// <summary>The value of <paramref name="world"/>.</summary>
    public T In(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.State(create);
    }
}
