using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Core;

/// <summary>
/// The publish/subscribe hub of the current world (each world has its own subscribers).
/// Subscribers are called synchronously, in subscription order, for events whose run-time class is
/// exactly the class they subscribed to.
/// </summary>
public sealed class Events
{
    /// <summary>A subscriber's handler for events of class <typeparamref name="T"/>.</summary>
    public delegate void EventDelegate<T>(T e)
        where T : GameEvent;

    private delegate void EventDelegate(GameEvent e);

    // Per event class, the wrappers in subscription order. The arrays are never changed in place:
    // subscribing and unsubscribing store a new array, so a raise walks the array it started with
    // (handlers may subscribe and unsubscribe while being called) without copying anything.
    private readonly Dictionary<Type, EventDelegate[]> delegates = [];

    // Keyed by the subscriber's callback; delegate equality is by handler and receiver, so a
    // freshly made callback for the same handler finds the subscription made with an earlier one.
    private readonly Dictionary<Delegate, EventDelegate> delegateLookup = [];

    private static readonly WorldLocal<Events> Bus = new(static () => new Events());

    private Events()
    {
    }

    /// <summary>Subscribes <paramref name="del"/> to events of exactly class <typeparamref name="T"/>. A callback already subscribed is ignored.</summary>
    public static void AddListener<T>(EventDelegate<T> del)
        where T : GameEvent => Current.AddListenerInternal(del);

    /// <summary>Unsubscribes the callback equal to <paramref name="del"/> (same handler, same receiver). Unknown callbacks are ignored.</summary>
    public static void RemoveListener<T>(EventDelegate<T> del)
        where T : GameEvent => Current.RemoveListenerInternal(del);

    /// <summary>
    /// Calls every subscriber of the exact run-time class of <paramref name="e"/>, in subscription
    /// order, with the subscriber list as it was when the raise began. A handler's exception ends
    /// the dispatch and reaches the caller.
    /// </summary>
    public static void Raise(GameEvent e) => Current.RaiseInternal(e);

    /// <summary>Number of callbacks subscribed to any class in the current world; lets tests prove they leave nothing behind.</summary>
    internal static int ListenerCount => Current.delegateLookup.Count;

    /// <summary>Whether the current world's bus holds an entry for <paramref name="eventType"/>.</summary>
    internal static bool HasEntry(Type eventType) => Current.delegates.ContainsKey(eventType);

    private static Events Current => Bus.Value;

    /// <summary>Number of callbacks subscribed in <paramref name="world"/> (which may be gone already).</summary>
    internal static int ListenerCountIn(World world) => In(world).delegateLookup.Count;

    /// <summary>The bus of <paramref name="world"/>.</summary>
    internal static Events In(World world) => Bus.In(world);

    internal void Add<T>(EventDelegate<T> del)
        where T : GameEvent => AddListenerInternal(del);

    internal void Remove<T>(EventDelegate<T> del)
        where T : GameEvent => RemoveListenerInternal(del);

    private void AddListenerInternal<T>(EventDelegate<T> del)
        where T : GameEvent
    {
        ArgumentNullException.ThrowIfNull(del);
        if (delegateLookup.ContainsKey(del))
        {
            return;
        }

        EventDelegate wrapper = new Forwarder<T>(del).Invoke;
        delegateLookup[del] = wrapper;

        if (delegates.TryGetValue(typeof(T), out var list))
        {
            var longer = new EventDelegate[list.Length + 1];
            Array.Copy(list, longer, list.Length);
            longer[list.Length] = wrapper;
            delegates[typeof(T)] = longer;
        }
        else
        {
            delegates[typeof(T)] = [wrapper];
        }
    }

    private void RemoveListenerInternal<T>(EventDelegate<T> del)
        where T : GameEvent
    {
        ArgumentNullException.ThrowIfNull(del);
        if (!delegateLookup.TryGetValue(del, out var wrapper))
        {
            return;
        }

        if (delegates.TryGetValue(typeof(T), out var list))
        {
            var at = Array.IndexOf(list, wrapper);
            if (at >= 0)
            {
                if (list.Length == 1)
                {
                    delegates.Remove(typeof(T));
                }
                else
                {
                    var shorter = new EventDelegate[list.Length - 1];
                    Array.Copy(list, 0, shorter, 0, at);
                    Array.Copy(list, at + 1, shorter, at, list.Length - at - 1);
                    delegates[typeof(T)] = shorter;
                }
            }
        }

        delegateLookup.Remove(del);
    }

    private void RaiseInternal(GameEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!delegates.TryGetValue(e.GetType(), out var list))
        {
            return;
        }

        foreach (var wrapper in list)
        {
            wrapper(e);
        }
    }

    // Turns the untyped call of the bus into the subscriber's typed one. The bus only hands it
    // events whose run-time class is exactly T, so the cast cannot fail.
    private sealed class Forwarder<T>(EventDelegate<T> del)
        where T : GameEvent
    {
        public void Invoke(GameEvent e) => del((T)e);
    }
}
