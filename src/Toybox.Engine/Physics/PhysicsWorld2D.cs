using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>What a ray or line cast met: the collider, where, and how far along the cast.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vec2 point, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.distance = distance;
        this.fraction = fraction;
    }

    public readonly Collider2D collider;

    /// <summary>The first point of the collider that the cast touches (the start when it starts inside).</summary>
    public readonly Vec2 point;

    /// <summary>World distance from the cast's start to <see cref="point"/>.</summary>
    public readonly float distance;

    /// <summary>Where <see cref="point"/> lies along the cast: 0 at its start, 1 at its end (line casts).</summary>
    public readonly float fraction;

    public SceneObject SceneObject => collider.SceneObject;

    public Transform Transform => collider.Transform;
}

/// <summary>A component told when a collider of its object starts or stops overlapping another, at least one a trigger.</summary>
public interface ITriggerHandler2D
{
    /// <summary><paramref name="other"/> is the collider on the other object of the pair.</summary>
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    void OnTriggerExit2D(Collider2D other)
    {
    }
}

/// <summary>The 2D colliders of a world and the queries over them.</summary>
public sealed partial class PhysicsWorld2D
{
    private readonly List<Collider2D> colliders = new();
    private readonly List<Collider2D> stepColliders = new();
    private readonly Dictionary<ColliderPair, PairState> overlapping = new();
    private readonly List<ColliderPair> ended = new();
    private readonly List<TriggerNotice> notices = new();
    private readonly List<Component> handlerScratch = new();
    private int nextId = 1;
    private int stepStamp;

    internal PhysicsWorld2D(World world) => World = world;

    internal World World { get; }

    /// <summary>Every registered collider, in creation order (enabled or not).</summary>
    public IReadOnlyList<Collider2D> Colliders => colliders;

    /// <summary>Pairs overlapping as of the last trigger step (for diagnostics).</summary>
    public int OverlappingPairCount => overlapping.Count;

    internal int Add(Collider2D c)
    {
        colliders.Add(c);
        return nextId++;
    }

    internal void Remove(Collider2D c) => colliders.Remove(c);

    private static bool OnMask(Collider2D c, int layerMask) => ((1 << c.SceneObject.Layer) & layerMask) != 0;

    /// <summary>Appends every queryable collider on the mask's layers that contains the point, in creation order.</summary>
    public void OverlapPointAll(Vec2 point, List<Collider2D> results, int layerMask = ~0)
    {
        foreach (var c in colliders)
        {
            if (c.IsQueryable && OnMask(c, layerMask) && c.OverlapPoint(point))
            {
                results.Add(c);
            }
        }
    }

    /// <summary>The first queryable collider (creation order) on the mask's layers containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vec2 point, int layerMask = ~0)
    {
        foreach (var c in colliders)
        {
            if (c.IsQueryable && OnMask(c, layerMask) && c.OverlapPoint(point))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends a hit for every queryable collider on the mask's layers that the segment from
    /// <paramref name="start"/> to <paramref name="end"/> crosses or touches, nearest to the start
    /// first (creation order among equals). A collider holding the start is at distance 0.
    /// </summary>
    public void Linecast(Vec2 start, Vec2 end, List<RaycastHit2D> results, int layerMask = ~0)
    {
        var d = end - start;
        var len = d.Magnitude;
        if (len == 0f)
        {
            PointHits(start, results, layerMask);
            return;
        }

        Cast(start, d, 1f, len, results, layerMask);
    }

    /// <summary>
    /// Appends hits along a ray of at most <paramref name="distance"/>, nearest first. A zero
    /// direction makes it a point query: every collider containing the origin, at distance 0.
    /// </summary>
    public void Raycast(Vec2 origin, Vec2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = ~0)
    {
        var len = direction.Magnitude;
        if (len == 0f)
        {
            PointHits(origin, results, layerMask);
            return;
        }

        Cast(origin, direction / len, MathF.Max(0f, distance), 1f, results, layerMask);
    }

    private void PointHits(Vec2 p, List<RaycastHit2D> results, int layerMask)
    {
        foreach (var c in colliders)
        {
            if (c.IsQueryable && OnMask(c, layerMask) && c.OverlapPoint(p))
            {
                results.Add(new RaycastHit2D(c, p, 0f, 0f));
            }
        }
    }

    // t runs over [0, tMax] along origin + dir·t; a hit's distance is t · unit (the length of dir).
    private void Cast(Vec2 origin, Vec2 dir, float tMax, float unit, List<RaycastHit2D> results, int layerMask)
    {
        var first = results.Count;
        foreach (var c in colliders)
        {
            if (!c.IsQueryable || !OnMask(c, layerMask))
            {
                continue;
            }

            var t = Geometry2D.Cast(c.RefreshWorldShape(), origin, dir, tMax);
            if (t < 0f)
            {
                continue;
            }

            var hit = new RaycastHit2D(c, origin + (dir * t), t * unit, tMax > 0f && !float.IsPositiveInfinity(tMax) ? t / tMax : 0f);

            // Insertion keeps equal distances in creation order; hit lists are short.
            var at = results.Count;
            results.Add(hit);
            while (at > first && results[at - 1].distance > hit.distance)
            {
                results[at] = results[at - 1];
                at--;
            }

            results[at] = hit;
        }
    }

    /// <summary>Frame step: trigger overlap notifications.</summary>
    internal void Step() => StepTriggers();

    partial void StepTriggers();

    partial void StepTriggers()
    {
        stepStamp++;
        stepColliders.Clear();
        var anyTrigger = false;
        foreach (var c in colliders)
        {
            if (c.IsQueryable)
            {
                c.RefreshWorldShape();
                stepColliders.Add(c);
                anyTrigger |= c.isTrigger;
            }
        }

        if (anyTrigger)
        {
            for (var i = 0; i < stepColliders.Count; i++)
            {
                var a = stepColliders[i];
                for (var j = i + 1; j < stepColliders.Count; j++)
                {
                    var b = stepColliders[j];
                    if ((!a.isTrigger && !b.isTrigger) || a.SceneObject == b.SceneObject)
                    {
                        continue;
                    }

                    if (!Geometry2D.Overlap(a.CurrentWorldShape, b.CurrentWorldShape))
                    {
                        continue;
                    }

                    var key = new ColliderPair(a.Id, b.Id);
                    if (overlapping.TryGetValue(key, out var state))
                    {
                        overlapping[key] = state with { Stamp = stepStamp };
                    }
                    else
                    {
                        overlapping.Add(key, new PairState(a, b, stepStamp));
                        notices.Add(new TriggerNotice(a, b, true));
                    }
                }
            }
        }

        if (overlapping.Count > 0)
        {
            ended.Clear();
            foreach (var kv in overlapping)
            {
                if (kv.Value.Stamp != stepStamp)
                {
                    ended.Add(kv.Key);
                    notices.Add(new TriggerNotice(kv.Value.A, kv.Value.B, false));
                }
            }

            foreach (var key in ended)
            {
                overlapping.Remove(key);
            }
        }

        // Handlers run after the bookkeeping, so they may add, move or destroy colliders freely.
        for (var i = 0; i < notices.Count; i++)
        {
            var n = notices[i];
            Notify(n.A, n.B, n.Begin);
            Notify(n.B, n.A, n.Begin);
        }

        notices.Clear();
    }

    private void Notify(Collider2D self, Collider2D other, bool begin)
    {
        if (!self.SceneObject.IsAlive())
        {
            return;
        }

        handlerScratch.Clear();
        var list = self.SceneObject.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ITriggerHandler2D && list[i].IsActiveAndEnabled)
            {
                handlerScratch.Add(list[i]);
            }
        }

        for (var i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                var h = (ITriggerHandler2D)c;
                if (begin)
                {
                    h.OnTriggerEnter2D(other);
                }
                else
                {
                    h.OnTriggerExit2D(other);
                }
            }
            catch (Exception e)
            {
                World.ReportError(c, begin ? "OnTriggerEnter2D" : "OnTriggerExit2D", e);
            }
        }

        handlerScratch.Clear();
    }

    private readonly record struct ColliderPair
    {
        public ColliderPair(int a, int b)
        {
            Low = Math.Min(a, b);
            High = Math.Max(a, b);
        }

        public int Low { get; }

        public int High { get; }
    }

    private readonly record struct PairState(Collider2D A, Collider2D B, int Stamp);

    private readonly record struct TriggerNotice(Collider2D A, Collider2D B, bool Begin);
}

/// <summary>2D queries on the running world.</summary>
public static class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld2D Physics => World.RequireCurrent().Physics;

    /// <summary>Every collider containing the point, in creation order.</summary>
    public static Collider2D[] OverlapPointAll(Vec2 point, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        Physics.OverlapPointAll(point, list, layerMask);
        return list.ToArray();
    }

    /// <summary>The first collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vec2 point, int layerMask = AllLayers) => Physics.OverlapPoint(point, layerMask);

    /// <summary>Every collider along the ray, nearest first; a zero direction gives every collider containing the origin.</summary>
    public static RaycastHit2D[] Raycast(Vec2 origin, Vec2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit2D>();
        Physics.Raycast(origin, direction, list, distance, layerMask);
        return list.ToArray();
    }

    /// <summary>Every collider the segment crosses or touches, ordered by distance from <paramref name="start"/>.</summary>
    public static RaycastHit2D[] Linecast(Vec2 start, Vec2 end, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit2D>();
        Physics.Linecast(start, end, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Allocation-free form of <see cref="Linecast(Vec2, Vec2, int)"/>: appends to <paramref name="results"/>.</summary>
    public static void Linecast(Vec2 start, Vec2 end, List<RaycastHit2D> results, int layerMask = AllLayers) =>
        Physics.Linecast(start, end, results, layerMask);
}
