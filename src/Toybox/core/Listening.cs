using System;
using Toybox.Engine;

namespace Toybox.Core;

/// <summary>
/// Subscriptions to the event bus that belong to a component: made in one call, they end with it,
/// so a subscriber can never be left behind on the bus (or called after it is gone) because its
/// removal was forgotten.
/// </summary>
public static class Listening
{
    /// <summary>
    /// Subscribes <paramref name="handler"/> to events of exactly class <typeparamref name="T"/> on the
    /// bus of <paramref name="owner"/>'s world, until <paramref name="owner"/> is destroyed: the
    /// subscriptions end right after its <c>OnDestroy</c>, in the order they were made.
    /// </summary>
    public static void Listen<T>(this Component owner, Events.EventDelegate<T> handler)
        where T : GameEvent
    {
        ArgumentNullException.ThrowIfNull(owner);
        var bus = Events.In(owner.World);
        bus.Add(handler);
        owner.OwnUntilDestroyed(new Subscription<T>(bus, handler));
    }

    /// <summary>
    /// Subscribes <paramref name="handler"/> until <paramref name="owner"/> is next disabled (or
    /// destroyed), for subscriptions made in its <c>OnEnable</c>.
    /// </summary>
    public static void ListenWhileEnabled<T>(this Component owner, Events.EventDelegate<T> handler)
        where T : GameEvent
    {
        ArgumentNullException.ThrowIfNull(owner);
        var bus = Events.In(owner.World);
        bus.Add(handler);
        owner.OwnUntilDisabled(new Subscription<T>(bus, handler));
    }

    // Holds the bus it was made on, so it ends there whichever world is current at the time.
    private sealed class Subscription<T>(Events bus, Events.EventDelegate<T> handler) : IDisposable
        where T : GameEvent
    {
        public void Dispose() => bus.Remove(handler);
    }
}
