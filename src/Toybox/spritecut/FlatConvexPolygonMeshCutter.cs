using System;
using System.Globalization;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>
/// Splits a flat convex mesh in two along a line. The source mesh's vertex list is read as its
/// outline, in order; each half gets a fan of triangles and texture coordinates carried over
/// linearly from the source, so a half of a half still shows exactly its part of the picture.
/// </summary>
public static class FlatConvexPolygonMeshCutter
{
    public const string NotFlatMessage = "Given mesh isn't flat! ";
    public const string NoReferenceVertexMessage = "Couldn't find vertexes with different x and y coordinates!";
    public const string TooFewVerticesMessage = "Cannot generate mesh from less than 3 vertices!";

    // Outlines up to this many points are read on the stack.
    private const int MaxStackOutline = 256;

    /// <summary>The two halves; both are missing when the line did not divide the mesh.</summary>
    public sealed class CutResult
    {
        /// <summary>The half below the line.</summary>
        public Mesh? firstSideMesh;

        /// <summary>The half on or above the line.</summary>
        public Mesh? secondSideMesh;

        public bool DidNotCut() => !firstSideMesh.IsAlive() || !secondSideMesh.IsAlive();
    }

    /// <summary>Cuts <paramref name="mesh"/> (only read) along the line through the two points, in the mesh's frame.</summary>
    public static CutResult Cut(Vec2 lineStart, Vec2 lineEnd, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var result = new CutResult();
        var vertices = mesh.VertexSpan;
        Span<Vec2> shape = vertices.Length <= MaxStackOutline ? stackalloc Vec2[vertices.Length] : new Vec2[vertices.Length];
        ConvertVerticesToShape(vertices, shape);
        var cut = ShapeCutter.CutShapeIntoTwo(lineStart, lineEnd, (ReadOnlySpan<Vec2>)shape);
        if (cut.firstSidePoints.Length >= 3 && cut.secondSidePoints.Length >= 3)
        {
            result.firstSideMesh = GenerateHalfMeshFrom(mesh, cut.firstSidePoints);
            result.secondSideMesh = GenerateHalfMeshFrom(mesh, cut.secondSidePoints);
        }

        return result;
    }

    /// <summary>The outline of a flat mesh: its vertices without depth. A mesh without vertices has an empty outline.</summary>
    internal static Vec2[] ConvertVerticesToShape(ReadOnlySpan<Vec3> vertices)
    {
        if (vertices.Length == 0)
        {
            return Array.Empty<Vec2>();
        }

        var shape = new Vec2[vertices.Length];
        ConvertVerticesToShape(vertices, shape);
        return shape;
    }

    /// <summary>Writes the outline of a flat mesh into <paramref name="shape"/>, one point per vertex.</summary>
    private static void ConvertVerticesToShape(ReadOnlySpan<Vec3> vertices, Span<Vec2> shape)
    {
        if (vertices.Length == 0)
        {
            return;
        }

        var depth = vertices[0].z;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (v.z != depth)
            {
                throw new InvalidOperationException(NotFlatMessage + Plain(depth) + " vs " + Plain(v.z));
            }

            shape[i] = new Vec2(v.x, v.y);
        }
    }

    internal static Mesh GenerateHalfMeshFrom(Mesh mesh, Vec2[] flatVertices)
    {
        var vertices = new Vec3[flatVertices.Length];
        for (var i = 0; i < flatVertices.Length; i++)
        {
            vertices[i] = new Vec3(flatVertices[i].x, flatVertices[i].y, 0f);
        }

        if (vertices.Length < 3)
        {
            throw new InvalidOperationException(TooFewVerticesMessage);
        }

        var half = new Mesh { name = mesh.name };
        half.TakeOwned(vertices, GenerateConvexPolygonTrianglesFromVertices(vertices), GenerateProportionalUVs(vertices, mesh));
        half.RecalculateNormals();
        return half;
    }

    /// <summary>A fan from vertex 0, keeping the outline's winding.</summary>
    internal static int[] GenerateConvexPolygonTrianglesFromVertices(Vec3[] vertices)
    {
        var n = vertices.Length;
        if (n < 3)
        {
            return Array.Empty<int>();
        }

        if (n == 3)
        {
            return new[] { 0, 1, 2 };
        }

        var triangles = new int[(n - 2) * 3];
        var t = 0;
        for (var i = 2; i < n; i++)
        {
            triangles[t++] = 0;
            triangles[t++] = i - 1;
            triangles[t++] = i;
        }

        return triangles;
    }

    /// <summary>
    /// Texture coordinates of <paramref name="vertices"/> from the axis-aligned linear map of the
    /// source's positions to its coordinates. Each axis's scale is read between vertex 0 and the
    /// vertex farthest from it along that axis: a cut leaves points that sit a rounding error off
    /// an edge (2.2000003 beside 2.2), and a scale read across such a gap is noise, which once
    /// painted a whole piece with one transparent row of its picture.
    /// </summary>
    internal static Vec2[] GenerateProportionalUVs(Vec3[] vertices, Mesh mesh)
    {
        var sv = mesh.VertexSpan;
        var suv = mesh.UvSpan;
        var differs = false;
        int kx = 0, ky = 0;
        if (sv.Length >= 2)
        {
            var p0 = sv[0];
            for (var i = 1; i < sv.Length; i++)
            {
                differs |= sv[i].x != p0.x && sv[i].y != p0.y;
                if (MathF.Abs(sv[i].x - p0.x) > MathF.Abs(sv[kx].x - p0.x))
                {
                    kx = i;
                }

                if (MathF.Abs(sv[i].y - p0.y) > MathF.Abs(sv[ky].y - p0.y))
                {
                    ky = i;
                }
            }
        }

        if (!differs)
        {
            throw new InvalidOperationException(NoReferenceVertexMessage);
        }

        var pos0 = sv[0];
        var uv0 = suv[0];
        float sx = (suv[kx].x - uv0.x) / (sv[kx].x - pos0.x);
        float sy = (suv[ky].y - uv0.y) / (sv[ky].y - pos0.y);
        var uvs = new Vec2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            float u = uv0.x + (sx * (vertices[i].x - pos0.x));
            float v = uv0.y + (sy * (vertices[i].y - pos0.y));
            uvs[i] = new Vec2(u, v);
        }

        return uvs;
    }

    /// <summary>A depth written as a plain decimal number (no exponent), the way the error shows it.</summary>
    private static string Plain(float value)
    {
        if (float.IsFinite(value) && MathF.Abs(value) < 1e28f)
        {
            return ((decimal)value).ToString(CultureInfo.InvariantCulture);
        }

        return value.ToString(CultureInfo.InvariantCulture);
    }
}
