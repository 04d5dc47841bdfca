using System;

namespace Toybox.Engine;

/// <summary>
/// A triangle mesh: vertices, triangle indices (three per triangle), one texture coordinate per
/// vertex, and normals recomputed on request. The arrays are copied in and out.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vec3[] vertices = Array.Empty<Vec3>();
    private int[] triangles = Array.Empty<int>();
    private Vec2[] uv = Array.Empty<Vec2>();
    private Vec3[] normals = Array.Empty<Vec3>();

    public string name = "mesh";

    /// <summary>Bumped on every change, so a backend knows to rebuild its copy.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    public Vec3[] Vertices
    {
        get => (Vec3[])vertices.Clone();
        set
        {
            vertices = (Vec3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            Version++;
        }
    }

    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set
        {
            var t = value ?? throw new ArgumentNullException(nameof(value));
            CheckTriangles(t, vertices.Length, nameof(value));
            triangles = (int[])t.Clone();
            Version++;
        }
    }

    public Vec2[] Uv
    {
        get => (Vec2[])uv.Clone();
        set
        {
            uv = (Vec2[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            Version++;
        }
    }

    public Vec3[] Normals => (Vec3[])normals.Clone();

    /// <summary>
    /// Takes freshly built arrays without copying them, as setting <see cref="Vertices"/>,
    /// <see cref="Triangles"/> and <see cref="Uv"/> in turn would; the caller gives them up.
    /// </summary>
    public void TakeOwned(Vec3[] ownedVertices, int[] ownedTriangles, Vec2[] ownedUv)
    {
        ArgumentNullException.ThrowIfNull(ownedVertices);
        ArgumentNullException.ThrowIfNull(ownedTriangles);
        ArgumentNullException.ThrowIfNull(ownedUv);
        vertices = ownedVertices;
        Version++;
        CheckTriangles(ownedTriangles, vertices.Length, nameof(ownedTriangles));
        triangles = ownedTriangles;
        Version++;
        uv = ownedUv;
        Version++;
    }

    /// <summary>Read-only views for drawing, without copies.</summary>
    public ReadOnlySpan<Vec3> VertexSpan => vertices;

    public ReadOnlySpan<int> TriangleSpan => triangles;

    public ReadOnlySpan<Vec2> UvSpan => uv;

    /// <summary>Local bounds of the vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (vertices.Length == 0)
            {
                return default;
            }

            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = new Vec3(MathF.Min(min.x, v.x), MathF.Min(min.y, v.y), MathF.Min(min.z, v.z));
                max = new Vec3(MathF.Max(max.x, v.x), MathF.Max(max.y, v.y), MathF.Max(max.z, v.z));
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        // Small meshes (cut pieces, sprite quads) sum on the stack.
        Span<System.Numerics.Vector3> n = vertices.Length <= 256
            ? stackalloc System.Numerics.Vector3[vertices.Length]
            : new System.Numerics.Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            System.Numerics.Vector3 a = vertices[triangles[i]];
            System.Numerics.Vector3 b = vertices[triangles[i + 1]];
            System.Numerics.Vector3 c = vertices[triangles[i + 2]];
            var face = System.Numerics.Vector3.Cross(b - a, c - a);
            n[triangles[i]] += face;
            n[triangles[i + 1]] += face;
            n[triangles[i + 2]] += face;
        }

        normals = new Vec3[vertices.Length];
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            normals[i] = len > 0 ? n[i] / len : new System.Numerics.Vector3(0, 0, -1);
        }

        Version++;
    }

    private static void CheckTriangles(int[] t, int vertexCount, string paramName)
    {
        if (t.Length % 3 != 0)
        {
            throw new ArgumentException("Triangles come in threes of indices.", paramName);
        }

        foreach (var i in t)
        {
            if ((uint)i >= (uint)vertexCount)
            {
                throw new ArgumentOutOfRangeException(paramName, i, $"Triangle index {i} is outside the {vertexCount} vertices.");
            }
        }
    }

    /// <summary>Marks the mesh destroyed (handles to it test as empty).</summary>
    public void Release() => state = LifeState.Destroyed;

    public override string ToString() => $"Mesh '{name}' ({vertices.Length} vertices)";
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material's texture and colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshRenderer()
        : base(Material.SpritesDefault)
    {
    }

    public override Bounds WorldBounds => RenderMath.WorldBounds(Transform, SceneObject.GetComponent<MeshFilter>()?.mesh?.Bounds ?? default);
}
