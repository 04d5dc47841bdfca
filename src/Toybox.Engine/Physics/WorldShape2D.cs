using System;

namespace Toybox.Engine;

/// <summary>The kind of outline a collider has in the world.</summary>
internal enum WorldShapeKind
{
    /// <summary>One or more closed paths (polygon and box colliders).</summary>
    Polygons,

    /// <summary>A disc (circle colliders).</summary>
    Circle,

    /// <summary>An open chain of segments without an inside (edge colliders).</summary>
    Chain,
}

/// <summary>
/// A collider's outline in world coordinates, rebuilt from its object's transform whenever it is
/// queried. The buffers grow and are reused, so rebuilding allocates nothing once warm.
/// </summary>
internal sealed class WorldShape2D
{
    private Vec2[] points = new Vec2[8];
    private int[] pathStarts = new int[2];
    private bool[] pathConvex = new bool[1];

    public WorldShapeKind Kind { get; private set; }

    /// <summary>All points of all paths, path after path.</summary>
    public Vec2[] Points => points;

    public int PointCount { get; private set; }

    public int PathCount { get; private set; }

    public Vec2 Center { get; private set; }

    public float Radius { get; private set; }

    /// <summary>World bounding box (min and max corners).</summary>
    public Vec2 Min { get; private set; }

    public Vec2 Max { get; private set; }

    public bool IsEmpty => Kind != WorldShapeKind.Circle && PointCount == 0;

    public int PathStart(int path) => pathStarts[path];

    public int PathLength(int path) => pathStarts[path + 1] - pathStarts[path];

    public bool IsPathConvex(int path) => pathConvex[path];

    public void BeginPolygons(WorldShapeKind kind)
    {
        Kind = kind;
        PointCount = 0;
        PathCount = 0;
        pathStarts[0] = 0;
    }

    /// <summary>Starts a new path; points added next belong to it.</summary>
    public void BeginPath()
    {
        if (PathCount + 2 > pathStarts.Length)
        {
            Array.Resize(ref pathStarts, pathStarts.Length * 2);
            Array.Resize(ref pathConvex, pathStarts.Length);
        }

        PathCount++;
        pathStarts[PathCount - 1] = PointCount;
        pathStarts[PathCount] = PointCount;
    }

    public void AddPoint(Vec2 p)
    {
        if (PointCount == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
        }

        points[PointCount++] = p;
        pathStarts[PathCount] = PointCount;
    }

    /// <summary>Closes the description: bounds and convexity of every path.</summary>
    public void EndPolygons()
    {
        if (pathConvex.Length < PathCount)
        {
            Array.Resize(ref pathConvex, PathCount);
        }

        for (var i = 0; i < PathCount; i++)
        {
            pathConvex[i] = Geometry2D.IsConvex(points, PathStart(i), PathLength(i));
        }

        if (PointCount == 0)
        {
            Min = default;
            Max = default;
            return;
        }

        var minX = points[0].x;
        var minY = points[0].y;
        var maxX = minX;
        var maxY = minY;
        for (var i = 1; i < PointCount; i++)
        {
            var p = points[i];
            minX = MathF.Min(minX, p.x);
            minY = MathF.Min(minY, p.y);
            maxX = MathF.Max(maxX, p.x);
            maxY = MathF.Max(maxY, p.y);
        }

        Min = new Vec2(minX, minY);
        Max = new Vec2(maxX, maxY);
    }

    public void SetCircle(Vec2 center, float radius)
    {
        Kind = WorldShapeKind.Circle;
        PointCount = 0;
        PathCount = 0;
        Center = center;
        Radius = radius;
        Min = new Vec2(center.x - radius, center.y - radius);
        Max = new Vec2(center.x + radius, center.y + radius);
    }
}
