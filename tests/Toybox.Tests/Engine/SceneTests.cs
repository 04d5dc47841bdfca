/*
 * Checks how scenes are registered, loaded, swapped and unloaded. Each test registers scenes as
 * builder callbacks, asks for a load or unload, and then steps the host, because requests are
 * carried out in the step and not in the call. Components that write to a shared journal, or look
 * for other objects as they wake, show the order in which old objects go and new ones appear.
 */
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class SceneTests
{
    /// <summary>Reads a field set by the scene in its creation step.</summary>
    private sealed class NeedsAuthoredValue : Component
    {
        public SceneObject? partner;
        public bool sawPartner;

        /// <summary>
        /// True only if the partner was assigned before Awake ran and can already be found by name,
        /// so it tests the order of creation as well as the reference.
        /// </summary>
        protected override void Awake() => sawPartner = partner.IsAlive() && SceneObject.Find(partner.Name) == partner;
    }

    [Fact]
    public void A_single_load_replaces_everything_but_survivors_and_notifies_after_creation()
    {
        var events = new List<string>();
        var journal = new Journal();
        using var host = Hosts.WithScenes(
            ("first", (_, _) =>
            {
                new SceneObject("plain").AddComponent<Recorder>(r => (r.journal, r.label) = (journal, "plain"));
                var keeper = new SceneObject("keeper");
                keeper.AddComponent<Recorder>(r => (r.journal, r.label) = (journal, "keeper"));
                // The mark is made on the object while its own scene is being built; the later
                // single load must then pass it over.
                keeper.MarkSurviveSceneLoads();
            }
        ),
            ("second", (_, _) =>
            {
                var a = new SceneObject("a");
                // The callback runs before Awake, which is why the partner made inside it is
                // visible there.
                a.AddComponent<NeedsAuthoredValue>(n => n.partner = new SceneObject("b"));
            }
        ));
        // The handler is attached once the first scene is up, so only the second load is recorded.
        // It reads sawPartner at that moment, and the text True proves that the new objects had
        // already woken when the event was raised.
        host.World.Scenes.SceneLoaded += (s, mode) => events.Add($"{s.Name}:{mode}:{SceneObject.FindFirst<NeedsAuthoredValue>()?.sawPartner}");

        var op = host.World.Scenes.Load("second");
        // Load only queues the change: the operation is still open and the old objects still exist
        // until the step.
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("plain"));
        host.Step();

        Assert.True(op.IsDone);
        Assert.Null(SceneObject.Find("plain"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Contains("plain.OnDestroy@2", journal.Lines);
        Assert.DoesNotContain("keeper.OnDestroy@2", journal.Lines);
        Assert.Equal(new[] { "second:Single:True" }, events);
        // Build indices follow registration order from 0, so the second scene is 1.
        Assert.Equal(1, host.World.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Additive_loads_and_unloads_leave_the_other_scenes_alone()
    {
        var modes = new List<LoadSceneMode>();
        using var host = Hosts.WithScenes(
            ("main", (_, _) => new SceneObject("main-object")),
            ("extra", (_, _) => new SceneObject("extra-object")));
        host.World.Scenes.SceneLoaded += (_, m) => modes.Add(m);

        host.World.Scenes.LoadAdditiveAsync("extra");
        host.Step();
        Assert.NotNull(SceneObject.Find("extra-object"));
        Assert.NotNull(SceneObject.Find("main-object"));
        // An additive load does not change which scene is active.
        Assert.Equal("main", host.World.Scenes.ActiveScene.Name);

        var unload = host.World.Scenes.UnloadAsync("extra");
        host.Step();
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("extra-object"));
        Assert.NotNull(SceneObject.Find("main-object"));
        // A single entry: unloading raises no SceneLoaded event.
        Assert.Equal(new[] { LoadSceneMode.Additive }, modes);
    }

    /// <summary>Notes at its creation whether another one is still alive, as a first-wins singleton would.</summary>
    private sealed class MeetsOthers : Component
    {
        public Journal? journal;
        public string label = "";

        protected override void Awake()
        {
            // The search finds the caller too, so a count of 1 means alone. Inactive objects are
            // included so that an older one that was merely switched off would still be noticed.
            var others = SceneObject.FindAll<MeetsOthers>(includeInactive: true);
            journal!.Add($"{label}.Awake alone={others.Count == 1}");
        }

        protected override void OnDestroy() => journal!.Add($"{label}.OnDestroy");
    }

    [Fact]
    public void A_scene_swapped_in_one_frame_is_gone_before_the_next_one_is_built()
    {
        var journal = new Journal();
        // Makes a builder that journals before it creates its object, so the line tells whether
        // either character was still findable when building began.
        SceneBuilder Character(string label) => (_, _) =>
        {
            journal.Add($"{label}.build sees old={SceneObject.Find("A-object") is not null || SceneObject.Find("B-object") is not null}");
            new SceneObject(label + "-object").AddComponent<MeetsOthers>(m => (m.journal, m.label) = (journal, label));
        };
        using var host = Hosts.WithScenes(("main", (_, _) => new SceneObject("main-object")), ("A", Character("A")), ("B", Character("B")));
        var scenes = host.World.Scenes;
        scenes.LoadAdditiveAsync("A");
        host.Step();
        // Keeps the reference across the swap, so that the object itself can be tested for life
        // afterwards.
        var old = SceneObject.FindFirst<MeetsOthers>()!;

        // Swap twice, each time in one frame: unload asked first, then the load.
        scenes.UnloadAsync("A");
        scenes.LoadAdditiveAsync("B");
        host.Step();
        Assert.False(old.IsAlive());
        scenes.UnloadAsync("B");
        scenes.LoadAdditiveAsync("A");
        host.Step();

        // For each swap the old OnDestroy must stand before the new build line. If the load ran
        // before the unload, the build would see the old object and Awake would count 2.
        Assert.Equal(
            ["A.build sees old=False", "A.Awake alone=True", "A.OnDestroy", "B.build sees old=False", "B.Awake alone=True", "B.OnDestroy", "A.build sees old=False", "A.Awake alone=True"],
            journal.Lines);
        Assert.Equal(["main", "A"], [.. System.Linq.Enumerable.Select(scenes.Loaded, s => s.Name)]);
    }

    [Fact]
    public void Scenes_registered_by_name_are_numbered_in_order_after_the_highest_and_a_taken_name_is_refused()
    {
        using var host = TestGame.Bare();
        var scenes = host.World.Scenes;
        Assert.Equal(0, scenes.Register("a", (_, _) => { }));
        scenes.Register(5, "fixed", (_, _) => { });
        // Numbering goes on from the highest index in use, 5, and does not fill the gap from 1 to
        // 4.
        Assert.Equal(6, scenes.Register("b", (_, _) => { }));
        Assert.Equal(["a", "fixed", "b"], scenes.RegisteredNames());
        Assert.Throws<System.ArgumentException>(() => scenes.Register("b", (_, _) => { }));

        scenes.Load("b");
        host.Step();
        Assert.Equal(6, scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        using var host = Hosts.WithScenes(("main", (_, _) => new SceneObject("m")));
        host.World.Scenes.Load("nowhere");
        // The step matters: the old scene must survive the moment at which a queued load would
        // have replaced it.
        host.Step();
        Assert.NotNull(SceneObject.Find("m"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("nowhere", System.StringComparison.Ordinal));
    }
}
