using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>The 2D colliders of a world and the queries over them.</summary>
public sealed partial class PhysicsWorld2D
{
    private readonly List<Collider2D> colliders = new();

    internal PhysicsWorld2D(World world) => World = world;

    internal World World { get; }

    /// <summary>Every registered collider, in creation order (enabled or not).</summary>
    public IReadOnlyList<Collider2D> Colliders => colliders;

    internal void Add(Collider2D c) => colliders.Add(c);

    internal void Remove(Collider2D c) => colliders.Remove(c);

    /// <summary>Appends every queryable collider on the mask's layers that contains the point, in creation order.</summary>
    public void OverlapPointAll(Vec2 point, List<Collider2D> results, int layerMask = ~0)
    {
        foreach (var c in colliders)
        {
            if (c.IsQueryable && ((1 << c.SceneObject.Layer) & layerMask) != 0 && c.OverlapPoint(point))
            {
                results.Add(c);
            }
        }
    }

    /// <summary>Frame step: trigger overlap notifications.</summary>
    internal void Step() => StepTriggers();

    partial void StepTriggers();
}
