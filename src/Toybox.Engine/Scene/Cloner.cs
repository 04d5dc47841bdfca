using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Maps objects of a cloned tree to their clones. Components use it in
/// <see cref="Component.OnCloned"/> to re-point references into the tree they were cloned with;
/// references to anything outside the tree stay as they are.
/// </summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject clone) => map[original] = clone;

    /// <summary>The clone of <paramref name="original"/> when it is part of the cloned tree, else the original itself.</summary>
    public T? Map<T>(T? original)
        where T : EngineObject =>
        original is not null && map.TryGetValue(original, out var c) ? (T)c : original;

    /// <summary>The clone of a transform of the tree, else the transform itself.</summary>
    public Transform? Map(Transform? original) =>
        original is not null && map.TryGetValue(original.SceneObject, out var c) ? ((SceneObject)c).Transform : original;
}

/// <summary>
/// Deep clone of a scene object: its children in order and every component, each a field-by-field
/// copy of the original that then gets <see cref="Component.OnCloned"/> to own what must not be shared.
/// Creation steps of the clone's components run once the whole tree exists.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, Vec3? position, Quat? rotation, bool keepWorld)
    {
        var world = World.RequireCurrent();
        var context = new CloneContext();
        world.Objects.BeginDeferral();
        try
        {
            var root = CloneTree(original, context);
            var pending = new List<(Component Original, Component Clone)>();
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

            foreach (var (_, clone) in pending)
            {
                clone.CallOnCloned(context);
            }

            foreach (var (_, clone) in pending)
            {
                world.Objects.OnComponentAdded(clone);
            }

            return root;
        }
        finally
        {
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
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, context);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        // Inactive originals give inactive clones; the flag is applied after the tree is built.
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }

        return copy;
    }

    private static void CollectComponents(SceneObject original, SceneObject copy, List<(Component, Component)> pending)
    {
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = c.CloneShallow();
            clone.Attach(copy);
            copy.AddClonedComponentInternal(clone);
            pending.Add((c, clone));
        }

        var oc = original.Transform.Children;
        var cc = copy.Transform.Children;
        for (var i = 0; i < oc.Count; i++)
        {
            CollectComponents(oc[i].SceneObject, cc[i].SceneObject, pending);
        }
    }
}
