using System;

namespace Toybox.Core;

/// <summary>A phase of a game, run once per frame while it is current.</summary>
public interface IGameState
{
    void Execute();
}

/// <summary>Base of the state classes. States carry no data; a new object is made on every entry.</summary>
public abstract class GameState : IGameState
{
    public abstract void Execute();

    /// <summary>The concrete state class's name, e.g. "PuzzleGameState".</summary>
    public override string ToString() => GetType().Name;
}

/// <summary>Raised when state class <typeparamref name="T"/> becomes current through a change.</summary>
public sealed record EnterGameStateEvent<T> : GameEvent
    where T : IGameState;

/// <summary>Raised when state class <typeparamref name="T"/> is left.</summary>
public sealed record ExitGameStateEvent<T> : GameEvent
    where T : IGameState;

/// <summary>
/// Holds a game's current state, runs it every frame and announces every change on the event
/// bus: first the exit event of the state left, then the enter event of the state entered.
/// </summary>
public sealed class GameStateManager
{
    // Prepared on entry so that leaving raises an event of the class that was entered, without
    // having to recover the generic type from the state object.
    private GameEvent? exitStateEvent;

    /// <summary>The running state; null until <see cref="LoadInitialState{T}"/>.</summary>
    public IGameState? CurrentGameState { get; private set; }

    /// <summary>Makes <typeparamref name="T"/> current without raising anything (its enter event is never raised by this).</summary>
    public void LoadInitialState<T>()
        where T : class, IGameState, new()
    {
        CurrentGameState = new T();
        exitStateEvent = new ExitGameStateEvent<T>();
    }

    /// <summary>
    /// Leaves the current state and enters a new <typeparamref name="T"/>, also when it is the
    /// current class. Exit listeners still see the old state as current, enter listeners the new one.
    /// </summary>
    public void ChangeState<T>()
        where T : class, IGameState, new()
    {
        Events.Raise(exitStateEvent ?? throw new InvalidOperationException("No game state is loaded."));
        CurrentGameState = new T();
        exitStateEvent = new ExitGameStateEvent<T>();
        Events.Raise(new EnterGameStateEvent<T>());
    }

    /// <summary>Runs the current state once. A change made inside runs the new state from the next call on.</summary>
    public void Update()
    {
        var state = CurrentGameState ?? throw new InvalidOperationException("No game state is loaded.");
        state.Execute();
    }
}
