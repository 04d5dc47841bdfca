using System;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>Polygon helpers for the pieces' touch areas.</summary>
public static class Utils
{
    /// <summary>Centroid of a closed polygon (the closing edge included), whatever its orientation. Undefined for zero area.</summary>
    public static Vec2 GetCentroid(Vec2[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var n = vertices.Length;
        var area2 = 0f;
        var cx = 0f;
        var cy = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % n];
            var c = (a.x * b.y) - (b.x * a.y);
            area2 += c;
            cx += (a.x + b.x) * c;
            cy += (a.y + b.y) * c;
        }

        // 6A with A = area2 / 2.
        var sixA = 3f * area2;
        return new Vec2(cx / sixA, cy / sixA);
    }

    /// <summary>A new array of the vertices scaled by <paramref name="scale"/> about <paramref name="center"/> (about the origin without one).</summary>
    public static Vec2[] ScalePolygon(Vec2[] vertices, float scale, Vec2? center = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var result = new Vec2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            result[i] = center is { } c ? ((vertices[i] - c) * scale) + c : vertices[i] * scale;
        }

        return result;
    }
}
