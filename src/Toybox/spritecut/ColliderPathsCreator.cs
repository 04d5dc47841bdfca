using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>Closed outlines of 2D colliders in their object's frame, without the collider offset.</summary>
public static class ColliderPathsCreator
{
    public const string UnrecognizedColliderMessage = "Unrecognized Collider2D in gameObject ";

    /// <summary>Points used to approximate a circle collider (at least 3 are used).</summary>
    public static int circleColliderSides = 64;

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

    private static List<Vec2[]> CreatePolygonColliderPathsFromCircle(CircleCollider2D circle)
    {
        var n = Math.Max(3, circleColliderSides);
        float r = circle.radius;
        float step = 2f * MathF.PI / n;
        float angle = 0f;
        var path = new Vec2[n];
        for (var i = 0; i < n; i++)
        {
            float x = MathF.Cos(angle) * r;
            float y = MathF.Sin(angle) * r;
            path[i] = new Vec2(x, y);
            angle += step;
        }

        return new List<Vec2[]>(1) { path };
    }

    private static List<Vec2[]> CreatePolygonColliderPathsFromBox(BoxCollider2D box)
    {
        float hx = box.size.x * 0.5f;
        float hy = box.size.y * 0.5f;
        var path = new[] { new Vec2(-hx, hy), new Vec2(hx, hy), new Vec2(hx, -hy), new Vec2(-hx, -hy) };
        return new List<Vec2[]>(1) { path };
    }
}
