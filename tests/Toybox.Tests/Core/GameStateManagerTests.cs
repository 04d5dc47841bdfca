/*
 * Checks when GameStateManager raises its exit and enter events and which state is current at that
 * moment. A Recorder listens for both events of StateA and StateB and writes each one, with the
 * machine's current state, to a static log that the states also write to from Execute. The
 * constructor clears the log and builds a new machine before it subscribes, so each test starts
 * empty. Dispose takes the same four subscriptions off again and checks that the static hub holds
 * no others.
 */
using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine.Headless;

namespace Toybox.Tests.Core;

public sealed class GameStateManagerTests : IDisposable
{
    /// <summary>
    /// Static, like the machine below, because states are made from a type argument and cannot be
    /// handed a log or a machine by the test.
    /// </summary>
    private static readonly List<string> Log = [];
    private static GameStateManager machine = new();
    private readonly HeadlessHost host = TestGame.Bare();
    /// <summary>
    /// Subscribing and unsubscribing must go through this one instance, since a listener is matched
    /// by its receiver as well as its method.
    /// </summary>
    private readonly Recorder recorder = new();

    public GameStateManagerTests()
    {
        Log.Clear();
        machine = new GameStateManager();
        Events.AddListener<EnterGameStateEvent<StateA>>(recorder.OnEnterA);
        Events.AddListener<ExitGameStateEvent<StateA>>(recorder.OnExitA);
        Events.AddListener<EnterGameStateEvent<StateB>>(recorder.OnEnterB);
        Events.AddListener<ExitGameStateEvent<StateB>>(recorder.OnExitB);
    }

    public void Dispose()
    {
        Events.RemoveListener<EnterGameStateEvent<StateA>>(recorder.OnEnterA);
        Events.RemoveListener<ExitGameStateEvent<StateA>>(recorder.OnExitA);
        Events.RemoveListener<EnterGameStateEvent<StateB>>(recorder.OnEnterB);
        Events.RemoveListener<ExitGameStateEvent<StateB>>(recorder.OnExitB);
        Assert.Equal(0, Events.ListenerCount);
        host.Dispose();
    }

    [Fact]
    public void Loading_raises_nothing_and_a_change_raises_exit_then_enter_with_the_current_state_of_each_moment()
    {
        machine.LoadInitialState<StateA>();
        // The recorder already listens for StateA's enter event, so an empty log proves that
        // loading raised none.
        Assert.Empty(Log);
        Assert.IsType<StateA>(machine.CurrentGameState);

        machine.ChangeState<StateB>();

        // The state is swapped between the two events: exit listeners still see StateA, enter
        // listeners already see StateB.
        Assert.Equal(["exit StateA while StateA", "enter StateB while StateB"], Log);
    }

    [Fact]
    public void Changing_to_the_current_class_raises_both_events_and_makes_a_fresh_state()
    {
        machine.LoadInitialState<StateA>();
        var before = machine.CurrentGameState;

        machine.ChangeState<StateA>();

        Assert.Equal(["exit StateA while StateA", "enter StateA while StateA"], Log);
        // Same class but another object, so nothing kept in a state's fields survives a change to
        // its own class.
        Assert.NotSame(before, machine.CurrentGameState);
    }

    [Fact]
    public void A_change_inside_execute_runs_the_new_state_from_the_next_update()
    {
        machine.LoadInitialState<StateA>();

        // StateA changes the state from within Execute. Both events are raised inside this Update,
        // but "StateB ran" is missing, so the new state waits for the next one.
        machine.Update();
        Assert.Equal(["StateA ran", "exit StateA while StateA", "enter StateB while StateB"], Log);

        Log.Clear();
        machine.Update();
        Assert.Equal(["StateB ran"], Log);
    }

    [Fact]
    public void A_failing_exit_listener_keeps_the_old_state_and_a_failing_enter_listener_the_new_one()
    {
        machine.LoadInitialState<StateA>();
        // The listener throws before the swap, so the exception reaches the caller with StateA
        // still current.
        recorder.FailOn = "exit StateA";
        Assert.Throws<InvalidOperationException>(machine.ChangeState<StateB>);
        Assert.IsType<StateA>(machine.CurrentGameState);

        // Now the exit passes and the swap happens before the enter listener throws, which leaves
        // StateB current.
        recorder.FailOn = "enter StateB";
        Assert.Throws<InvalidOperationException>(machine.ChangeState<StateB>);
        Assert.IsType<StateB>(machine.CurrentGameState);

        // The exit event prepared on that entry is the one raised next.
        recorder.FailOn = null;
        // Drops the exit line that the half-finished change has logged.
        Log.Clear();
        machine.ChangeState<StateA>();
        Assert.Equal(["exit StateB while StateB", "enter StateA while StateA"], Log);
    }

    /// <summary>
    /// Recorder builds its log lines from this text, so the expected lists above depend on it too.
    /// </summary>
    [Fact]
    public void A_state_names_itself_by_its_class() => Assert.Equal("StateA", new StateA().ToString());

    [Fact]
    public void An_empty_machine_refuses_to_run_or_change()
    {
        // No initial state was loaded into the constructor's fresh machine. The refused
        // ChangeState must not leave a state behind either, hence the null check at the end.
        Assert.Throws<InvalidOperationException>(machine.Update);
        Assert.Throws<InvalidOperationException>(machine.ChangeState<StateA>);
        Assert.Null(machine.CurrentGameState);
    }

    private sealed class StateA : GameState
    {
        public override void Execute()
        {
            Log.Add("StateA ran");
            machine.ChangeState<StateB>();
        }
    }

    private sealed class StateB : GameState
    {
        public override void Execute() => Log.Add("StateB ran");
    }

    private sealed class Recorder
    {
        /// <summary>
        /// Names the note that should throw, such as "exit StateA", without the " while ..." part.
        /// Null lets every note through.
        /// </summary>
        public string? FailOn { get; set; }

        public void OnEnterA(EnterGameStateEvent<StateA> e) => Note("enter StateA");

        public void OnExitA(ExitGameStateEvent<StateA> e) => Note("exit StateA");

        public void OnEnterB(EnterGameStateEvent<StateB> e) => Note("enter StateB");

        public void OnExitB(ExitGameStateEvent<StateB> e) => Note("exit StateB");

        private void Note(string what)
        {
            // Throws before logging, so a failed notification leaves no line.
            if (what == FailOn)
            {
                throw new InvalidOperationException(what);
            }

            // Reads the current state at the moment of the event, which is how the tests can tell
            // on which side of the swap a listener ran.
            Log.Add(what + " while " + machine.CurrentGameState);
        }
    }
}
