using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Every live scene object and component of a world, and the lifecycle bookkeeping: deferred
/// creation steps while a scene or clone is being built, pending before-first-frame steps,
/// per-frame lists in creation order, and deferred destruction.
/// </summary>
public sealed class ObjectRegistry
{
    private static readonly Predicate<SceneObject> IsDestroyedObject = static o => o.IsDestroyed;
    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.IsDestroyed;

    private readonly World world;
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> guiDrawers = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> deferredAwake = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<DelayedDestroy> delayedDestroy = new();
    private readonly List<Component> scratch = new();

    // What components own until they are disabled or destroyed (see Component.OwnUntilDestroyed);
    // only looked up, never walked, so its order does not matter.
    private readonly Dictionary<Component, OwnedLists> owns = new(ReferenceEqualityComparer.Instance);
    private bool scratchInUse;
    private int deferDepth;
    private bool needsCompaction;

    internal ObjectRegistry(World world) => this.world = world;

    /// <summary>Live scene objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Number of live components (for diagnostics and benchmarks).</summary>
    public int ComponentCount => components.Count;

    internal void Register(SceneObject obj)
    {
        objects.Add(obj);
        obj.Scene = world.Scenes.SceneForNewObjects;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.IsTemplate)
        {
            return;
        }

        components.Add(c);
        if (c is IWorldRegistered reg)
        {
            reg.OnRegistered(world);
        }

        if (c.hooks.HasUpdate)
        {
            updaters.Add(c);
        }

        if (c.hooks.HasLateUpdate)
        {
            lateUpdaters.Add(c);
        }

        if (c.hooks.HasGui)
        {
            guiDrawers.Add(c);
        }

        if (deferDepth > 0)
        {
            deferredAwake.Add(c);
            return;
        }

        AwakeAndEnable(c);
    }

    /// <summary>Holds creation steps back until <see cref="EndDeferral"/>, so a whole scene or clone is wired first.</summary>
    internal void BeginDeferral() => deferDepth++;

    internal void EndDeferral()
    {
        deferDepth--;
        if (deferDepth > 0)
        {
            return;
        }

        // Creation steps may add components of their own; those run at once. A creation step may
        // also clone (a pool made on creation), which ends a deferral of its own while this one is
        // still walking its batch, so a nested batch gets a list of its own.
        var batch = scratchInUse ? new List<Component>() : scratch;
        var owner = !scratchInUse;
        scratchInUse = true;
        batch.Clear();
        batch.AddRange(deferredAwake);
        deferredAwake.Clear();
        try
        {
            foreach (var c in batch)
            {
                if (!c.IsDestroyed)
                {
                    AwakeAndEnable(c);
                }
            }
        }
        finally
        {
            batch.Clear();
            if (owner)
            {
                scratchInUse = false;
            }
        }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (deferDepth > 0)
        {
            return;
        }

        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            AwakeAndEnable(list[i]);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            Disable(list[i]);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.SceneObject.IsTemplate || deferDepth > 0)
        {
            return;
        }

        if (c.Enabled)
        {
            AwakeAndEnable(c);
        }
        else
        {
            Disable(c);
        }
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!c.awakeCalled)
        {
            c.awakeCalled = true;
            c.SetState(LifeState.Awake);
            world.Invoke(c, ComponentStep.Awake);
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            if (c is Renderer r)
            {
                world.Rendering.Enabled(r);
            }
            world.Invoke(c, ComponentStep.OnEnable);
            if (c.State != LifeState.Started && !c.startPending && c.enableCalled)
            {
                c.startPending = true;
                pendingStart.Add(c);
            }
        }
    }

    /// <summary>Keeps <paramref name="owned"/> for <paramref name="c"/> until it is disabled or destroyed.</summary>
    internal void Own(Component c, IDisposable owned, bool untilDisabled)
    {
        if (!owns.TryGetValue(c, out var lists))
        {
            lists = new OwnedLists();
            owns[c] = lists;
        }

        (untilDisabled ? lists.UntilDisabled : lists.UntilDestroyed).Add(owned);
        c.owns = true;
    }

    // Disposes what c owned until this step, in the order given; a failure is reported and the rest still end.
    private void EndOwned(Component c, ComponentStep step)
    {
        if (!c.owns || !owns.TryGetValue(c, out var lists))
        {
            return;
        }

        var list = step == ComponentStep.OnDisable ? lists.UntilDisabled : lists.UntilDestroyed;
        if (step == ComponentStep.OnDestroy)
        {
            owns.Remove(c);
            c.owns = false;
        }

        // Taken out first: what a disposal owns anew belongs to the next round.
        var ending = list.ToArray();
        list.Clear();
        foreach (var o in ending)
        {
            try
            {
                o.Dispose();
            }
            catch (Exception e)
            {
                world.ReportError(c, step.ToString(), e);
            }
        }
    }

    private void Disable(Component c)
    {
        if (!c.enableCalled)
        {
            return;
        }

        c.enableCalled = false;
        if (c is Renderer r)
        {
            world.Rendering.Disabled(r);
        }

        world.Invoke(c, ComponentStep.OnDisable);
        EndOwned(c, ComponentStep.OnDisable);
    }

    /// <summary>Frame step: every pending before-first-frame step, including those of components added by them.</summary>
    internal void RunPendingStarts()
    {
        var i = 0;
        while (i < pendingStart.Count)
        {
            var c = pendingStart[i++];
            c.startPending = false;
            if (c.IsDestroyed || c.State == LifeState.Started)
            {
                continue;
            }

            if (!c.enableCalled)
            {
                // Disabled before its first frame: it starts when it is enabled again.
                continue;
            }

            c.SetState(LifeState.Started);
            world.Invoke(c, ComponentStep.Start);
        }

        pendingStart.Clear();
    }

    internal void RunUpdates() => RunStep(updaters, ComponentStep.Update);

    internal void RunLateUpdates() => RunStep(lateUpdaters, ComponentStep.LateUpdate);

    internal void RunGui() => RunStep(guiDrawers, ComponentStep.OnGui);

    /// <summary>
    /// Calls one per-frame step on the started, enabled and active components of a list, in creation
    /// order. Components added meanwhile wait for the next frame. One protected region covers the
    /// whole loop; a failure is reported and the loop goes on with the next component.
    /// </summary>
    private void RunStep(List<Component> list, ComponentStep step)
    {
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (c.enableCalled && c.State == LifeState.Started)
                    {
                        c.Call(step);
                    }
                }
            }
            catch (Exception e)
            {
                world.ReportError(list[i], step.ToString(), e);
                i++;
            }
        }
    }

    internal void RequestDestroy(EngineObject? obj, float delaySeconds)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        if (obj is SceneObject { IsTemplate: true } || obj is Component { SceneObject.IsTemplate: true })
        {
            throw new InvalidOperationException("Templates are not destroyed through the frame loop; use DestroyImmediate.");
        }

        if (delaySeconds > 0f)
        {
            delayedDestroy.Add(new DelayedDestroy(obj, world.Time.TimeAsDouble + delaySeconds));
        }
        else
        {
            pendingDestroy.Add(obj);
        }
    }

    /// <summary>Frame step: destruction requested so far takes effect, delayed ones whose time has come included.</summary>
    internal void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = world.Time.TimeAsDouble + TimeState.Epsilon;
            for (var i = 0; i < delayedDestroy.Count; i++)
            {
                if (delayedDestroy[i].Due <= now)
                {
                    pendingDestroy.Add(delayedDestroy[i].Target);
                    delayedDestroy.RemoveAt(i);
                    i--;
                }
            }
        }

        // Destruction steps may ask for more; they all take effect now.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            DestroyNow(pendingDestroy[i]);
        }

        pendingDestroy.Clear();
        Compact();
    }

    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject so when !so.IsDestroyed:
                if (so.IsTemplate)
                {
                    DestroyTemplate(so);
                    return;
                }

                DestroyObject(so);
                so.Transform.DetachFromParentInternal();
                break;
            case Component c when !c.IsDestroyed:
                DestroyComponent(c);
                c.SceneObject.RemoveComponentInternal(c);
                break;
        }
    }

    private static void DestroyTemplate(SceneObject so)
    {
        foreach (var child in so.Transform.Children)
        {
            DestroyTemplate(child.SceneObject);
        }

        so.MarkDestroyedInternal();
    }

    private void DestroyObject(SceneObject so)
    {
        // Disable first, top down, the way a deactivation would; then the destruction steps.
        var list = so.Components;
        for (var i = 0; i < list.Count; i++)
        {
            Disable(list[i]);
        }

        for (var i = 0; i < list.Count; i++)
        {
            DestroyComponent(list[i]);
        }

        var children = so.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyObject(children[i].SceneObject);
        }

        so.MarkDestroyedInternal();
        so.SetActiveInHierarchySilently(false);
        needsCompaction = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Disable(c);
        var hadAwake = c.awakeCalled;
        c.SetState(LifeState.Destroyed);
        if (c is IWorldRegistered reg)
        {
            reg.OnUnregistered(world);
        }

        world.Routines.StopAll(c);
        if (hadAwake)
        {
            world.Invoke(c, ComponentStep.OnDestroy);
        }

        EndOwned(c, ComponentStep.OnDestroy);

        needsCompaction = true;
    }

    private void Compact()
    {
        if (!needsCompaction)
        {
            return;
        }

        needsCompaction = false;
        objects.RemoveAll(IsDestroyedObject);
        components.RemoveAll(IsDestroyedComponent);
        updaters.RemoveAll(IsDestroyedComponent);
        lateUpdaters.RemoveAll(IsDestroyedComponent);
        guiDrawers.RemoveAll(IsDestroyedComponent);
    }

    internal void DestroyAllInScene(Scene scene)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Scene == scene && o.Transform.Parent is null)
            {
                DestroyNow(o);
            }
        }

        Compact();
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    internal SceneObject? FindByTag(string tag)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && string.Equals(o.Tag, tag, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    internal void FindAllByTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && string.Equals(o.Tag, tag, StringComparison.Ordinal))
            {
                into.Add(o);
            }
        }
    }

    internal T? FindFirst<T>(bool enabledOnly, bool includeInactive)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && Matches(c, enabledOnly, includeInactive))
            {
                return t;
            }
        }

        return null;
    }

    internal void FindAll<T>(List<T> into, bool enabledOnly, bool includeInactive)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && Matches(c, enabledOnly, includeInactive))
            {
                into.Add(t);
            }
        }
    }

    private static bool Matches(Component c, bool enabledOnly, bool includeInactive) =>
        !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy) && (!enabledOnly || c.Enabled);

    /// <summary>Destroys everything, survivors included (the world is shutting down).</summary>
    internal void DestroyAll()
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Transform.Parent is null)
            {
                DestroyNow(o);
            }
        }

        pendingDestroy.Clear();
        delayedDestroy.Clear();
        pendingStart.Clear();
        needsCompaction = true;
        Compact();
    }

    private readonly record struct DelayedDestroy(EngineObject Target, double Due);

    // What one component owns, each list in the order given.
    private sealed class OwnedLists
    {
        public readonly List<IDisposable> UntilDisabled = [];
        public readonly List<IDisposable> UntilDestroyed = [];
    }
}
