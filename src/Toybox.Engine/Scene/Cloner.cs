using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Maps objects of a cloned tree to their clones. Components use it in
/// <see cref="Component.OnCloned"/> to re-point references into the tree they were cloned with;
/// references to anything outside the tree stay as they are.
/// </summary>
public sealed class CloneContext
{
    // Most clones are a single object: its pair is kept inline and the map made only for a bigger tree.
    private EngineObject? firstOriginal;
    private EngineObject? firstClone;
    private Dictionary<EngineObject, EngineObject>? map;

    internal void Add(EngineObject original, EngineObject clone)
    {
        if (firstOriginal is null || ReferenceEquals(firstOriginal, original))
        {
            firstOriginal = original;
            firstClone = clone;
            return;
        }

        map ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        map[original] = clone;
    }

    /// <summary>The clone of <paramref name="original"/> when it is part of the cloned tree, else the original itself.</summary>
    public T? Map<T>(T? original)
        where T : EngineObject =>
        original is not null && TryGet(original, out var c) ? (T)c : original;

    /// <summary>The clone of a transform of the tree, else the transform itself.</summary>
    public Transform? Map(Transform? original) =>
        original is not null && TryGet(original.SceneObject, out var c) ? ((SceneObject)c).Transform : original;

    private bool TryGet(EngineObject original, out EngineObject clone)
    {
        if (ReferenceEquals(firstOriginal, original))
        {
            clone = firstClone!;
            return true;
        }

        if (map is not null && map.TryGetValue(original, out var c))
        {
            clone = c;
            return true;
        }

        clone = null!;
        return false;
    }
}

/// <summary>
/// Deep clone of a scene object: its children in order and every component, each a field-by-field
/// copy of the original that then gets <see cref="Component.OnCloned"/> to own what must not be shared.
/// Creation steps of the clone's components run once the whole tree exists.
/// </summary>
internal static class Cloner
{
    // The clones of one Clone call, kept between calls; a clone made while one is under way gets a list of its own.
    [ThreadStatic]
    private static List<Component>? spareClones;

    public static SceneObject Clone(SceneObject original, Transform? parent, Vec3? position, Quat? rotation, bool keepWorld)
    {
        var world = World.RequireCurrent();
        var context = new CloneContext();
        world.Objects.BeginDeferral();
        var pending = spareClones ?? new List<Component>();
        spareClones = null;
        try
        {
            var root = CloneTree(original, context);
            CollectComponents(original, root, pending);

            if (position is { } pos)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
                root.Transform.Position = pos;
                root.Transform.Rotation = rotation ?? Quat.Identity;
            }
            else if (parent is not null)
            {
                if (keepWorld)
                {
                    var wp = original.Transform.Position;
                    var wr = original.Transform.Rotation;
                    root.Transform.SetParent(parent, worldPositionStays: false);
                    root.Transform.Position = wp;
                    root.Transform.Rotation = wr;
                }
                else
                {
                    root.Transform.SetParent(parent, worldPositionStays: false);
                }
            }

            for (var i = 0; i < pending.Count; i++)
            {
                pending[i].CallOnCloned(context);
            }

            for (var i = 0; i < pending.Count; i++)
            {
                world.Objects.OnComponentAdded(pending[i]);
            }

            return root;
        }
        finally
        {
            pending.Clear();
            if (pending.Capacity <= 64)
            {
                spareClones = pending;
            }

            world.Objects.EndDeferral();
        }
    }

    private static SceneObject CloneTree(SceneObject original, CloneContext context)
    {
        var copy = new SceneObject(original.Name)
        {
            Tag = original.Tag,
            Layer = original.Layer,
            IsStatic = original.IsStatic,
        };
        copy.hideFlags = original.hideFlags;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        context.Add(original, copy);
        var children = original.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childCopy = CloneTree(children[i].SceneObject, context);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        // Inactive originals give inactive clones; the flag is applied after the tree is built.
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }

        return copy;
    }

    private static void CollectComponents(SceneObject original, SceneObject copy, List<Component> pending)
    {
        var components = original.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = c.CloneShallow();
            clone.Attach(copy);
            copy.AddClonedComponentInternal(clone);
            pending.Add(clone);
        }

        var oc = original.Transform.Children;
        var cc = copy.Transform.Children;
        for (var i = 0; i < oc.Count; i++)
        {
            CollectComponents(oc[i].SceneObject, cc[i].SceneObject, pending);
        }
    }
}
