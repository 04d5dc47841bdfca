/*
 * Checks that listeners, singletons, sound and effect libraries and the last drop position, though
 * reached through static members, are kept per world. Creating a bare host makes its world the
 * current one, and MakeCurrent switches back to an earlier world, so the tests move between hosts
 * and read the same static members again. One test interleaves two worlds, one tears a world down
 * while another is current, and one runs two worlds on separate threads. Ping is the event they
 * raise, and Subscriber counts the pings it hears between its Awake and its OnDestroy.
 */
using System.Threading;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Tests.Shell;

namespace Toybox.Tests.Core;

/// <summary>What the static facades hold belongs to the current world: two worlds share nothing.</summary>
public sealed class WorldStateTests
{
    [Fact]
    public void Two_worlds_share_no_subscribers_singletons_hubs_or_last_drop()
    {
        using var a = TestGame.Bare();
        var heardInA = 0;
        // The delegate is held in a variable because the same one must be passed to RemoveListener
        // at the end.
        Events.EventDelegate<Ping> ear = _ => heardInA++;
        Events.AddListener(ear);
        var keeperA = new SceneObject("keeper").AddComponent<Keeper>();
        var hubA = ShellHosts.SoundHub(("sfx/pop", 0.1f));
        var effectsA = new SceneObject("VFX").AddComponent<VFX>();
        Draggable.latestWorldInputPosition = new Vec3(1f, 2f, 0f);

        // From here B is current, so the statics must read as empty although A is still alive and
        // filled.
        using (var b = TestGame.Bare())
        {
            Events.Raise(new Ping());
            Assert.Equal(0, heardInA);
            Assert.Equal(0, Events.ListenerCount);
            Assert.Null(Keeper.Instance);
            Assert.False(Sound.Exists);
            Assert.Null(Sound.Library);
            Assert.Null(VFX.Library);
            Assert.Null(Draggable.latestWorldInputPosition);

            // B's own singleton registers beside A's instead of replacing or removing it.
            var keeperB = new SceneObject("keeper").AddComponent<Keeper>();
            b.Step();
            Assert.Same(keeperB, Keeper.Instance);

            // B is still alive here, so A's values can only come back if they were kept with A's
            // world and not overwritten.
            a.World.MakeCurrent();
            Assert.Same(keeperA, Keeper.Instance);
            Assert.True(keeperA.IsAlive());
            Assert.Same(hubA, Sound.Players);
            Assert.Same(effectsA.library, VFX.Library);
            Assert.Equal(new Vec3(1f, 2f, 0f), Draggable.latestWorldInputPosition);
            Events.Raise(new Ping());
            Assert.Equal(1, heardInA);
        }

        // Tearing B down (with A current) leaves A current and untouched.
        Assert.Same(a.World, World.Current);
        Assert.Same(keeperA, Keeper.Instance);
        Events.RemoveListener(ear);
        Assert.Equal(0, Events.ListenerCountIn(a.World));
    }

    [Fact]
    public void A_world_torn_down_while_another_is_current_unsubscribes_from_its_own_bus()
    {
        var a = TestGame.Bare();
        new SceneObject("listener").AddComponent<Subscriber>();
        Assert.Equal(1, Events.ListenerCount);

        using var b = TestGame.Bare();
        var other = new SceneObject("listener").AddComponent<Subscriber>();
        // Destroying A's subscriber calls the static RemoveListener while B is current. If that
        // call went to the current bus, A's count would stay at 1.
        a.Dispose();

        Assert.Equal(0, Events.ListenerCountIn(a.World));
        Assert.Same(b.World, World.Current);
        Assert.Equal(1, Events.ListenerCount);
        Events.Raise(new Ping());
        Assert.Equal(1, other.Heard);
    }

    [Fact]
    public void Worlds_on_two_threads_run_side_by_side_without_seeing_each_other()
    {
        var counts = new int[2];
        var failures = new System.Exception?[2];
        var threads = new Thread[2];
        for (var t = 0; t < threads.Length; t++)
        {
            // A for loop has a single variable that its lambdas share, so each thread needs its
            // own copy or it could write to the wrong slot.
            var slot = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    using var host = TestGame.Bare();
                    var listener = new SceneObject("listener").AddComponent<Subscriber>();
                    for (var i = 0; i < 200; i++)
                    {
                        host.Step();
                        Events.Raise(new Ping());
                        Thread.Yield();
                    }

                    // Packs two checks into one number: 200 pings heard times 10, plus 1 listener,
                    // gives 2001. A ping or a listener leaking over from the other thread would
                    // change it.
                    counts[slot] = (listener.Heard * 10) + Events.ListenerCount;
                }
                catch (System.Exception e)
                {
                    // An exception leaving a thread's body would end the test process, so it is
                    // stored and asserted after the joins.
                    failures[slot] = e;
                }
            });
        }

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal([null, null], failures);
        Assert.Equal([2001, 2001], counts);
    }

    private sealed record Ping : GameEvent
    {
    }

    private sealed class Keeper : Singleton<Keeper>
    {
    }

    private sealed class Subscriber : Component
    {
        public int Heard { get; private set; }

        protected override void Awake() => Events.AddListener<Ping>(OnPing);

        /// <summary>
        /// This method group makes a new delegate, but it equals the one from Awake because target
        /// and method are the same, so the removal finds it.
        /// </summary>
        protected override void OnDestroy() => Events.RemoveListener<Ping>(OnPing);

        private void OnPing(Ping e) => Heard++;
    }
}
