using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>Closed outlines of 2D colliders in their object's frame, without the collider offset.</summary>
public static class ColliderPathsCreator
{
    public const string UnrecognizedColliderMessage = "Unrecognized Collider2D in gameObject ";

    /// <summary>Points used to approximate a circle collider (at least 3 are used); 64 unless the current world changed it.</summary>
    public static int circleColliderSides
    {
        get => CircleSides.Local.ValueIfRunning?.Sides ?? CircleSides.Default;
        // Without a world there is nothing to set (a test resetting after its world is gone).
        set => CircleSides.Local.ValueIfRunning?.Sides = value;
    }

    /// <summary>
    /// The collider's outlines: every path of a polygon collider as stored, one path for a box or
    /// a circle, nothing for an edge collider (an open line has no outline to cut).
    /// </summary>
    public static List<Vec2[]>? GetPolygonColliderPathsFrom(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        switch (collider)
        {
            case PolygonCollider2D polygon:
                var paths = new List<Vec2[]>(polygon.pathCount);
                for (var i = 0; i < polygon.pathCount; i++)
                {
                    paths.Add(polygon.GetPath(i));
                }

                return paths;
            case EdgeCollider2D:
                return null;
            case CircleCollider2D circle:
                return CreatePolygonColliderPathsFromCircle(circle);
            case BoxCollider2D box:
                return CreatePolygonColliderPathsFromBox(box);
            default:
                throw new InvalidOperationException(UnrecognizedColliderMessage + collider.SceneObject.Name);
        }
    }

    /// <summary>Number of points <see cref="WriteCirclePath"/> writes.</summary>
    internal static int CirclePointCount => Math.Max(3, circleColliderSides);

    /// <summary>Writes a circle collider's outline, <see cref="CirclePointCount"/> points, into <paramref name="path"/>.</summary>
    internal static void WriteCirclePath(CircleCollider2D circle, Span<Vec2> path)
    {
        var n = path.Length;
        float r = circle.radius;
        float step = 2f * MathF.PI / n;
        float angle = 0f;
        for (var i = 0; i < n; i++)
        {
            float x = MathF.Cos(angle) * r;
            float y = MathF.Sin(angle) * r;
            path[i] = new Vec2(x, y);
            angle += step;
        }
    }

    /// <summary>Writes a box collider's outline, four points, into <paramref name="path"/>.</summary>
    internal static void WriteBoxPath(BoxCollider2D box, Span<Vec2> path)
    {
        float hx = box.size.x * 0.5f;
        float hy = box.size.y * 0.5f;
        path[0] = new Vec2(-hx, hy);
        path[1] = new Vec2(hx, hy);
        path[2] = new Vec2(hx, -hy);
        path[3] = new Vec2(-hx, -hy);
    }

    private static List<Vec2[]> CreatePolygonColliderPathsFromCircle(CircleCollider2D circle)
    {
        var path = new Vec2[CirclePointCount];
        WriteCirclePath(circle, path);
        return new List<Vec2[]>(1) { path };
    }

    private static List<Vec2[]> CreatePolygonColliderPathsFromBox(BoxCollider2D box)
    {
        var path = new Vec2[4];
        WriteBoxPath(box, path);
        return new List<Vec2[]>(1) { path };
    }

    // One world's choice of circle sides.
    private sealed class CircleSides
    {
        public const int Default = 64;

        public static readonly Func<CircleSides> Make = static () => new CircleSides();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<CircleSides> Local = new(Make);

        public int Sides = Default;
    }

}
