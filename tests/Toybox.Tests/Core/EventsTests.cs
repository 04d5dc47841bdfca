/*
 * Pins down how the static Events hub treats its listeners: duplicate subscriptions, order,
 * dispatch by exact class, changes and raises made while a dispatch runs, and handlers that throw.
 * Ear objects append their name to one log per test, and the expected list shows both who ran and
 * in what order. The hub is shared by the whole process, so Listen queues a matching removal for
 * each subscription. Dispose runs that queue and checks that no listener is left before it lets
 * the host go.
 */
using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Tests.Core;

public sealed class EventsTests : IDisposable
{
    private readonly HeadlessHost host = TestGame.Bare();
    private readonly List<string> log = [];
    /// <summary>
    /// Removals that Dispose runs. One may find its subscription already gone, which is harmless
    /// because removing an absent listener does nothing.
    /// </summary>
    private readonly List<Action> unsubscribe = [];

    public void Dispose()
    {
        foreach (var remove in unsubscribe)
        {
            remove();
        }

        // A subscription left behind would stay in the static hub and could be heard by later
        // tests, so a leak fails here, in the test that caused it.
        Assert.Equal(0, Events.ListenerCount);
        host.Dispose();
    }

    [Fact]
    public void Second_subscription_of_the_same_handler_is_ignored_and_one_removal_clears_it()
    {
        var ear = new Ear("a", log);
        Events.AddListener<Ping>(ear.OnPing);
        Events.AddListener<Ping>(ear.OnPing);
        Events.Raise(new Ping());
        Assert.Equal(["a"], log);

        // A freshly made callback for the same handler and receiver finds the subscription.
        Events.RemoveListener<Ping>(ear.OnPing);
        Assert.Equal(0, Events.ListenerCount);
        // The entry for the event class has to go with its last listener, not just shrink to an
        // empty one.
        Assert.False(Events.HasEntry(typeof(Ping)));

        // Neither a removal without a subscription nor a raise without listeners may throw or log.
        Events.RemoveListener<Ping>(ear.OnPing);
        Events.Raise(new Ping());
        Assert.Equal(["a"], log);
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_resubscribing_moves_to_the_end()
    {
        var a = new Ear("a", log);
        var b = new Ear("b", log);
        Listen<Ping>(a.OnPing);
        Listen<Ping>(b.OnPing);
        Events.Raise(new Ping());

        // The first raise logs a, b. Taking a out and adding it again puts it behind b, so the
        // second logs b, a. The removal queued by Listen still works, as it matches the new
        // subscription by handler and receiver.
        Events.RemoveListener<Ping>(a.OnPing);
        Events.AddListener<Ping>(a.OnPing);
        Events.Raise(new Ping());

        Assert.Equal(["a", "b", "b", "a"], log);
    }

    [Fact]
    public void Only_the_exact_run_time_class_is_dispatched()
    {
        var ear = new Ear("ping", log);
        Listen<Ping>(ear.OnPing);
        Listen<GameEvent>(ear.OnAnything);

        // LoudPing derives from Ping and, through it, from GameEvent, yet neither listener hears
        // it. Likewise the Ping below reaches the Ping listener but not the GameEvent one, or
        // "ping:any" would be logged.
        Events.Raise(new LoudPing());
        Assert.Empty(log);

        Events.Raise(new Ping());
        Assert.Equal(["ping"], log);
    }

    [Fact]
    public void Changes_during_dispatch_take_effect_from_the_next_raise()
    {
        var late = new Ear("late", log);
        var added = new Ear("added", log);
        var first = new Ear("first", log)
        {
            OnHeard = () =>
            {
                Events.RemoveListener<Ping>(late.OnPing);
                Events.AddListener<Ping>(added.OnPing);
            },
        };
        Listen<Ping>(first.OnPing);
        Listen<Ping>(late.OnPing);
        // The subscription is made inside a handler with a plain AddListener, so its removal has
        // to be queued by hand.
        unsubscribe.Add(() => Events.RemoveListener<Ping>(added.OnPing));

        Events.Raise(new Ping());
        // Although late was removed before its turn and added was subscribed, this dispatch still
        // runs the listeners it started with.
        Assert.Equal(["first", "late"], log);

        log.Clear();
        // The hook runs again here: removing late finds nothing and adding a second time is
        // ignored, so the outcome stays stable.
        Events.Raise(new Ping());
        Assert.Equal(["first", "added"], log);
    }

    [Fact]
    public void Nested_raise_completes_before_the_outer_dispatch_goes_on()
    {
        // Ear logs its name before calling the hook, so "first" precedes the Pong, and
        // "second:pong" comes before the outer Ping reaches second.
        var first = new Ear("first", log) { OnHeard = () => Events.Raise(new Pong()) };
        var second = new Ear("second", log);
        Listen<Ping>(first.OnPing);
        Listen<Ping>(second.OnPing);
        Listen<Pong>(second.OnPong);

        Events.Raise(new Ping());

        Assert.Equal(["first", "second:pong", "second"], log);
    }

    [Fact]
    public void A_failing_handler_ends_the_dispatch_and_reaches_the_caller()
    {
        var failing = new Ear("failing", log) { OnHeard = () => throw new InvalidOperationException("boom") };
        var after = new Ear("after", log);
        Listen<Ping>(failing.OnPing);
        Listen<Ping>(after.OnPing);

        var error = Assert.Throws<InvalidOperationException>(() => Events.Raise(new Ping()));

        Assert.Equal("boom", error.Message);
        Assert.Equal(["failing"], log);
        // The exception stops the dispatch but unsubscribes nobody, not even the handler that
        // threw.
        Assert.Equal(2, Events.ListenerCount);
    }

    [Fact]
    public void A_components_subscriptions_end_with_it_and_reach_it_no_more()
    {
        var ear = new Ear("a", log);
        var o = new SceneObject("listener");
        var owner = o.AddComponent<Plain>();
        // Later counts are measured against this baseline, so they cover just the three
        // subscriptions made below.
        var before = Events.ListenerCount;
        owner.Listen<Ping>(ear.OnPing);
        owner.Listen<Pong>(ear.OnPong);
        owner.ListenWhileEnabled<Ping>(ear.OnAnything);
        Events.Raise(new Ping());
        Assert.Equal(before + 3, Events.ListenerCount);

        // Deactivation drops the ListenWhileEnabled subscription alone. The next Ping therefore
        // adds one more "a" and no second "a:any".
        o.SetActive(false);
        Events.Raise(new Ping());
        Assert.Equal(before + 2, Events.ListenerCount);

        SceneObject.Destroy(o);
        // The subscriptions are checked after a step, once the destruction has been carried out.
        host.Step();
        Events.Raise(new Ping());
        Events.Raise(new Pong());
        Assert.Equal(before, Events.ListenerCount);
        Assert.Equal(["a", "a:any", "a"], log);
    }

    /// <summary>
    /// Subscribes and queues the removal of the same delegate. Use it for subscriptions that should
    /// last until the test ends.
    /// </summary>
    private void Listen<T>(Events.EventDelegate<T> del)
        where T : GameEvent
    {
        Events.AddListener(del);
        unsubscribe.Add(() => Events.RemoveListener(del));
    }

    private sealed class Plain : Component
    {
    }

    private record Ping : GameEvent
    {
    }

    private sealed record LoudPing : Ping
    {
    }

    private sealed record Pong : GameEvent
    {
    }

    private sealed class Ear(string name, List<string> log)
    {
        public Action? OnHeard { get; init; }

        public void OnPing(Ping e)
        {
            // Logged before the hook runs, so the log shows the call even if the hook throws or
            // raises another event.
            log.Add(name);
            OnHeard?.Invoke();
        }

        public void OnPong(Pong e) => log.Add(name + ":pong");

        /// <summary>
        /// Takes the base class, so it can be bound as a listener for whichever event class a test
        /// needs.
        /// </summary>
        public void OnAnything(GameEvent e) => log.Add(name + ":any");
    }
}
