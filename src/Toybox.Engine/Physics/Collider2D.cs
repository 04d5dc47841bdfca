using System;
using System.Collections.Generic;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>A shared 2D physics material; carried by colliders by reference.</summary>
public sealed class PhysicsMaterial2D
{
    public string name = "Default";
    public float friction = 0.4f;
    public float bounciness;
}

/// <summary>
/// Base of 2D colliders. The world shape follows the object's transform; the collider's layer is its
/// object's layer. Queries see enabled colliders on active objects only.
/// </summary>
public abstract class Collider2D : Component, IWorldRegistered
{
    public bool isTrigger;
    public Vec2 offset;
    public PhysicsMaterial2D? sharedMaterial;
    public bool usedByEffector;

    // Made on first use: a collider that is only built and thrown away (a cut's halves) never needs one.
    private WorldShape2D? shape;

    /// <summary>Unique within the world while the collider is registered; names trigger pairs.</summary>
    internal int Id { get; private set; }

    /// <summary>True when queries should see this collider now.</summary>
    public bool IsQueryable => IsActiveAndEnabled;

    /// <summary>Whether the world point lies inside (or on the edge of) this collider.</summary>
    public bool OverlapPoint(Vec2 worldPoint) => Geometry2D.Contains(RefreshWorldShape(), worldPoint);

    /// <summary>Whether this collider and <paramref name="other"/> share at least one point.</summary>
    public bool Overlaps(Collider2D other) => Geometry2D.Overlap(RefreshWorldShape(), other.RefreshWorldShape());

    /// <summary>The smallest box around the collider's world shape: min and max corners.</summary>
    public (Vec2 Min, Vec2 Max) WorldBounds
    {
        get
        {
            var s = RefreshWorldShape();
            return (s.Min, s.Max);
        }
    }

    /// <summary>Rebuilds the world outline from the transform and the collider's fields.</summary>
    internal WorldShape2D RefreshWorldShape()
    {
        shape ??= new WorldShape2D();
        BuildWorldShape(shape, Transform.LocalToWorld);
        return shape;
    }

    internal WorldShape2D CurrentWorldShape => shape ??= new WorldShape2D();

    /// <summary>Writes the collider's outline, mapped by <paramref name="localToWorld"/>, into <paramref name="into"/>.</summary>
    internal abstract void BuildWorldShape(WorldShape2D into, Matrix4x4 localToWorld);

    private protected static Vec2 ToWorld(Vec2 local, Matrix4x4 m) => Vector2.Transform(local, m);

    protected override void OnCloned(CloneContext context) => shape = null;

    void IWorldRegistered.OnRegistered(World world) => Id = world.Physics.Add(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Physics.Remove(this);
}

/// <summary>A collider made of one or more closed paths in the object's local frame.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vec2[][] paths = Array.Empty<Vec2[]>();

    /// <summary>Number of paths. Growing adds empty paths; shrinking drops the last ones.</summary>
    public int pathCount
    {
        get => paths.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var old = paths.Length;
            Array.Resize(ref paths, value);
            for (var i = old; i < value; i++)
            {
                paths[i] = Array.Empty<Vec2>();
            }
        }
    }

    /// <summary>Path 0 (setting it makes it the only path).</summary>
    public Vec2[] points
    {
        get => paths.Length > 0 ? (Vec2[])paths[0].Clone() : Array.Empty<Vec2>();
        set
        {
            pathCount = 1;
            SetPath(0, value);
        }
    }

    /// <summary>Total number of points over all paths.</summary>
    public int TotalPointCount
    {
        get
        {
            var n = 0;
            foreach (var p in paths)
            {
                n += p.Length;
            }

            return n;
        }
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vec2[] GetPath(int index) => (Vec2[])paths[index].Clone();

    /// <summary>Replaces path <paramref name="index"/> with a copy of <paramref name="path"/>.</summary>
    public void SetPath(int index, Vec2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        paths[index] = (Vec2[])path.Clone();
    }

    /// <summary>
    /// Replaces every path by <paramref name="newPaths"/>, as setting <see cref="pathCount"/> and each path would,
    /// but keeps the arrays themselves: for freshly built paths that nobody changes afterwards.
    /// </summary>
    public void TakePaths(List<Vec2[]> newPaths)
    {
        var taken = new Vec2[newPaths.Count][];
        for (var i = 0; i < taken.Length; i++)
        {
            taken[i] = newPaths[i] ?? throw new ArgumentNullException(nameof(newPaths));
        }

        paths = taken;
    }

    /// <summary>Path <paramref name="index"/> without copying; for readers that do not keep or change it.</summary>
    public ReadOnlySpan<Vec2> PathSpan(int index) => paths[index];

    protected override void Awake()
    {
        // A collider added to a sprite-drawn object without paths of its own follows the picture.
        if (paths.Length == 0)
        {
            SpriteShapes.TakeFromSprite(this);
        }
    }

    internal override void BuildWorldShape(WorldShape2D into, Matrix4x4 localToWorld)
    {
        into.BeginPolygons(WorldShapeKind.Polygons);
        foreach (var path in paths)
        {
            into.BeginPath();
            foreach (var p in path)
            {
                into.AddPoint(ToWorld(p + offset, localToWorld));
            }
        }

        into.EndPolygons();
    }

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        var copy = new Vec2[paths.Length][];
        for (var i = 0; i < paths.Length; i++)
        {
            copy[i] = (Vec2[])paths[i].Clone();
        }

        paths = copy;
    }
}

/// <summary>An axis-aligned box in the object's local frame, centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vec2 size = new(1f, 1f);

    internal override void BuildWorldShape(WorldShape2D into, Matrix4x4 localToWorld)
    {
        var hx = size.x * 0.5f;
        var hy = size.y * 0.5f;
        into.BeginPolygons(WorldShapeKind.Polygons);
        into.BeginPath();
        into.AddPoint(ToWorld(new Vec2(offset.x - hx, offset.y + hy), localToWorld));
        into.AddPoint(ToWorld(new Vec2(offset.x + hx, offset.y + hy), localToWorld));
        into.AddPoint(ToWorld(new Vec2(offset.x + hx, offset.y - hy), localToWorld));
        into.AddPoint(ToWorld(new Vec2(offset.x - hx, offset.y - hy), localToWorld));
        into.EndPolygons();
    }
}

/// <summary>
/// A disc centred on <see cref="Collider2D.offset"/>. Under a non-uniform scale it stays a disc
/// whose radius follows the larger of the two scale factors.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override void BuildWorldShape(WorldShape2D into, Matrix4x4 localToWorld)
    {
        var sx = new Vector2(localToWorld.M11, localToWorld.M12).Length();
        var sy = new Vector2(localToWorld.M21, localToWorld.M22).Length();
        into.SetCircle(ToWorld(offset, localToWorld), MathF.Abs(radius) * MathF.Max(sx, sy));
    }
}

/// <summary>An open chain of segments; it has no inside, so points are never in it, but casts and overlaps meet its segments.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vec2[] chain = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The chain's points (a copy; setting copies too).</summary>
    public Vec2[] points
    {
        get => (Vec2[])chain.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            chain = (Vec2[])value.Clone();
        }
    }

    public int pointCount => chain.Length;

    internal override void BuildWorldShape(WorldShape2D into, Matrix4x4 localToWorld)
    {
        into.BeginPolygons(WorldShapeKind.Chain);
        into.BeginPath();
        foreach (var p in chain)
        {
            into.AddPoint(ToWorld(p + offset, localToWorld));
        }

        into.EndPolygons();
    }

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        chain = (Vec2[])chain.Clone();
    }
}
