/*
 * Covers the life of scene objects: cloning from templates, activation, messages by name, delayed
 * destruction, transforms through parents and the ending of owned disposables. The small
 * components record what reaches them, so a test acts on an object, steps the host where the
 * effect needs a frame, and reads the record. Cloning copies a component's fields first, then
 * calls OnCloned so the component can replace what must not be shared, and only then runs Awake.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class ObjectTests
{
    private sealed class Holder : Component
    {
        public List<int> owned = new();
        public SceneObject? childRef;
        public SceneObject? outsideRef;
        public int value;
        public bool awokeWithChildPresent;

        /// <summary>
        /// On a clone this is true only if childRef already points at a living child that has its
        /// Receiver, so it tells whether Awake ran after the tree was complete.
        /// </summary>
        protected override void Awake() => awokeWithChildPresent = childRef.IsAlive() && childRef.GetComponent<Receiver>() is not null;

        protected override void OnCloned(CloneContext context)
        {
            // The field copy leaves original and clone with the same list, so the clone has to
            // make its own.
            owned = new List<int>(owned);
            // Map turns the template's child into the matching child of the clone. outsideRef is
            // not mapped, because its target lies outside the tree and stays shared.
            childRef = context.Map(childRef);
        }
    }

    private sealed class Receiver : Component
    {
        public List<object?> got = new();

        public void OnDrop(Vec3 where) => got.Add(where);

        public void Ping() => got.Add("ping");
    }

    [Fact]
    public void Cloning_copies_the_tree_and_fields_and_remaps_references_inside_it()
    {
        using var host = TestGame.Bare();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("t");
        template.Tag = "Piece";
        template.Layer = 8;
        template.Transform.LocalPosition = new Vec3(1, 2, 0);
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform);
        child.AddComponent<Receiver>();
        var holder = template.AddComponent<Holder>(h =>
        {
            h.owned.Add(1);
            h.value = 7;
            h.outsideRef = outside;
        });
        holder.childRef = child;

        Assert.False(holder.awokeWithChildPresent, "templates get no lifecycle");
        Assert.Null(SceneObject.Find("t"));

        // The position given here replaces the template's own (1, 2, 0).
        var clone = SceneObject.Instantiate(template, new Vec3(5, 0, 0), Quat.Identity);
        var ch = clone.GetComponent<Holder>()!;

        Assert.Equal(("t", "Piece", 8), (clone.Name, clone.Tag, clone.Layer));
        Assert.Equal(new Vec3(5, 0, 0), clone.Transform.Position);
        Assert.Equal(7, ch.value);
        Assert.Same(outside, ch.outsideRef);
        Assert.Same(clone.Transform.GetChild(0).SceneObject, ch.childRef);
        Assert.True(ch.awokeWithChildPresent, "creation steps run after the whole clone exists");
        ch.owned.Add(2);
        Assert.Single(holder.owned);
    }

    [Fact]
    public void Inactive_objects_wake_up_when_activated_and_enable_follows_the_hierarchy()
    {
        using var host = TestGame.Bare();
        var journal = new Journal();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the component is added, so not even Awake runs and the
        // first step leaves the journal empty.
        parent.SetActive(false);
        var rec = child.AddComponent<Recorder>(r => r.journal = journal);
        host.Step();
        Assert.Empty(journal.Lines);
        Assert.Null(SceneObject.Find("child"));

        parent.SetActive(true);
        host.Step();
        rec.Enabled = false;
        host.Step();
        rec.Enabled = true;
        parent.SetActive(false);

        // Activation after frame 1 runs Awake and OnEnable at once, and Start follows in frame 2.
        // Frame 3 passes with the component disabled and writes nothing. Enabling it and then
        // switching off the parent writes the last two lines, both still at frame 3.
        Assert.Equal(new[] { "r.Awake@1", "r.OnEnable@1", "r.Start@2", "r.Update@2", "r.LateUpdate@2", "r.OnGui@2", "r.OnDisable@2", "r.OnEnable@3", "r.OnDisable@3" }, journal.Lines);
    }

    [Fact]
    public void Messages_reach_the_components_that_have_a_handler()
    {
        using var host = TestGame.Bare();
        var obj = new SceneObject("a");
        var r1 = obj.AddComponent<Receiver>();
        obj.AddComponent<Holder>();
        var r2 = obj.AddComponent<Receiver>();

        // The Holder between the two receivers has no such method and is passed over, and both
        // receivers get the message.
        obj.SendMessage("OnDrop", new Vec3(1, 2, 3));
        obj.SendMessage("Ping", null);
        // A message that no component handles is dropped without an error.
        obj.SendMessage("Nobody", 1);

        Assert.Equal(new object?[] { new Vec3(1, 2, 3), "ping" }, r1.got);
        Assert.Equal(r1.got, r2.got);
    }

    [Fact]
    public void Delayed_destruction_waits_for_its_time()
    {
        using var host = TestGame.Bare();
        var obj = new SceneObject("a");
        host.Step();
        SceneObject.Destroy(obj, 0.5f);
        // 0.5 s is 30 frames of one sixtieth of a second, so the object lives through 29 steps and
        // goes in the 30th.
        host.Step(29);
        Assert.True(obj.IsAlive());
        host.Step();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void World_and_local_points_convert_both_ways_through_parents()
    {
        using var host = TestGame.Bare();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vec3(2, 0, 0);
        parent.Transform.Rotation = Quat.AboutZ(90);
        parent.Transform.LocalScale = new Vec3(2, 2, 1);
        var child = new SceneObject("c");
        // With worldPositionStays false the child keeps its local values, so the parent's turn and
        // scale apply to it in full.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);

        // The local point (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2) and
        // moved by (2, 0), which gives (2, 2). The inverse below leads back to (1, 0).
        var w = child.Transform.Position;
        Assert.Equal(2f, w.x, 4);
        Assert.Equal(2f, w.y, 4);
        var back = parent.Transform.InverseTransformPoint(new Vec3(2, 2, 0));
        Assert.Equal(1f, back.x, 4);
        Assert.Equal(0f, back.y, 4);

        // Here the world position and rotation are kept, so the child takes over the parent's 90
        // degrees as its own.
        child.Transform.SetParent(null);
        Assert.Equal(2f, child.Transform.Position.y, 4);
        Assert.Equal(90f, child.Transform.Rotation.ZDegrees, 3);
    }

    [Fact]
    public void What_a_component_owns_ends_right_after_its_disable_or_destruction_step_in_the_order_given()
    {
        // One owned object throws on purpose, and the test needs the host to log that and go on.
        using var host = TestGame.Bare(throwOnError: false);
        var log = new List<string>();
        var o = new SceneObject("owner");
        var owner = o.AddComponent<Owner>(c => c.log = log);
        owner.OwnUntilDestroyed(new Ending("a", log));
        owner.OwnUntilDisabled(new Ending("while enabled", log));
        owner.OwnUntilDestroyed(new Failing());
        owner.OwnUntilDestroyed(new Ending("b", log));
        // Owner does not replace its list when cloned, so the clone writes into this same log,
        // which the last assertion relies on.
        var clone = SceneObject.Instantiate(o);

        // Only what was owned until disabled ends here. "a", "b" and the failing one stay until
        // the destruction.
        o.SetActive(false);
        Assert.Equal(["disable", "while enabled"], log);

        // Owned again while enabled, it ends again at the next disable: here the destruction's.
        o.SetActive(true);
        owner.OwnUntilDisabled(new Ending("again", log));
        log.Clear();
        SceneObject.Destroy(o);
        host.Step();

        // A failing ending is reported and the ones after it still end.
        Assert.Equal(["disable", "again", "destroy", "a", "b"], log);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("OnDestroy of Owner on 'owner' failed: InvalidOperationException", StringComparison.Ordinal));

        // The clone took nothing of what the original owned.
        log.Clear();
        SceneObject.Destroy(clone);
        host.Step();
        Assert.Equal(["disable", "destroy"], log);
    }

    private sealed class Owner : Component
    {
        public List<string> log = [];

        protected override void OnDisable() => log.Add("disable");

        protected override void OnDestroy() => log.Add("destroy");
    }

    private sealed class Ending(string name, List<string> log) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("broken ending");
    }
}
