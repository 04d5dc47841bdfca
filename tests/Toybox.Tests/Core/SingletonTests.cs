/*
 * Covers what happens when a Singleton meets a second instance or a scene change, depending on the
 * two marker attributes. Each test names scenes whose builders create the singleton through Build,
 * then loads scenes and steps the host. Loads and destruction are checked after a step, so handles
 * are inspected only then. Unmarked singletons go with their scene, while marked ones outlive it.
 */
using Toybox.Core;
using Toybox.Engine;
using Toybox.Tests.Engine;

namespace Toybox.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Plain : Singleton<Plain>
    {
        public bool ownWorkRan;

        protected override void Awake()
        {
            // Comes back normally even when this instance turns out to be the duplicate, so the
            // line after it still runs.
            base.Awake();
            ownWorkRan = true;
        }
    }

    [DontDestroyOnLoadSingleton]
    private sealed class Survivor : Singleton<Survivor>
    {
    }

    [DontDestroyOnLoadSingleton]
    [ReplaceExistingSingleton]
    private sealed class Replacing : Singleton<Replacing>
    {
    }

    [DontDestroyOnLoadSingleton]
    private class MarkedBase<T> : Singleton<T>
        where T : MarkedBase<T>
    {
    }

    private sealed class InheritsMark : MarkedBase<InheritsMark>
    {
    }

    /// <summary>
    /// Gives the component an object of its own, because a duplicate removes the whole object it
    /// sits on.
    /// </summary>
    private static void Build<T>(string name)
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void A_second_instance_of_a_plain_singleton_removes_its_own_object()
    {
        using var host = Hosts.WithScenes(("s", (_, _) => Build<Plain>("first")), ("t", (_, _) => Build<Plain>("after reload")));
        var first = Plain.Instance!;
        var second = new SceneObject("second").AddComponent<Plain>();

        Assert.True(second.ownWorkRan, "the subclass's own creation work still runs on a doomed newcomer");
        host.Step();
        Assert.False(second.SceneObject.IsAlive());
        Assert.Same(first, Plain.Instance);

        // The scene goes; the stale handle tests empty, and the next instance registers quietly.
        host.World.Scenes.Load("t");
        host.Step();
        Assert.False(first.IsAlive());
        Assert.Equal("after reload", Plain.Instance!.SceneObject.Name);
        Assert.True(Plain.Instance.IsAlive());
    }

    [Fact]
    public void A_surviving_singleton_keeps_its_first_instance_and_copies_remove_themselves()
    {
        using var host = Hosts.WithScenes(("s", (_, _) => Build<Survivor>("sound")));
        var first = Survivor.Instance!;
        host.World.Scenes.Load("s");
        // Reloading builds a second Survivor, which then removes itself. Two steps leave time for
        // the load and for that removal.
        host.Step(2);

        Assert.True(first.IsAlive());
        Assert.Same(first, Survivor.Instance);
        Assert.Single(SceneObject.FindAll<Survivor>());
    }

    [Fact]
    public void A_replacing_singleton_takes_over_and_its_replacement_survives_the_next_load()
    {
        using var host = Hosts.WithScenes(("launcher", (_, _) => Build<Replacing>("ui")), ("game", (_, _) => new SceneObject("game")));
        var first = Replacing.Instance!;
        host.World.Scenes.Load("launcher");
        host.Step();
        var second = Replacing.Instance!;

        Assert.NotSame(first, second);
        // With the replacing marker it is the older instance that goes, the reverse of Survivor.
        Assert.False(first.IsAlive());
        // This scene builds no Replacing, so the one found alive afterwards must have been carried
        // over.
        host.World.Scenes.Load("game");
        host.Step();
        Assert.True(second.IsAlive(), "the shell UI stays usable in the game started after a launcher reload");
    }

    [Fact]
    public void Markers_on_a_base_class_count()
    {
        // InheritsMark has no attribute of its own and the second scene is empty, so it can
        // survive only through the marker on MarkedBase.
        using var host = Hosts.WithScenes(("s", (_, _) => Build<InheritsMark>("x")), ("t", (_, _) => { }
        ));
        var first = InheritsMark.Instance!;
        host.World.Scenes.Load("t");
        host.Step();
        Assert.True(first.IsAlive());
    }
}
