/*
 * Checks how a sprite becomes a flat mesh and how that mesh is cut in two with its texture kept in
 * place. SpriteMeshConstructor builds a rectangle from a renderer's bounds, and
 * FlatConvexPolygonMeshCutter divides it, giving each half its outline, a triangle fan and texture
 * coordinates worked out from the positions. Rectangle supplies the usual input, and Flat reduces
 * a result to 2D points for comparison. With a line drawn from left to right through the middle,
 * the first side is the lower half.
 */
using System;
using Toybox.Engine;
using Toybox.SpriteCut;
using static Toybox.Tests.SpriteCut.ShapeCutterTests;

namespace Toybox.Tests.SpriteCut;

public sealed class MeshCutterTests
{
    /// <summary>A 200×100 picture at 100 pixels per unit: bounds (−1, −0.5) to (1, 0.5).</summary>
    internal static Sprite Picture(Vec2? pivot = null) => new(new Texture2D(200, 100, "picture"), "picture", 100f, pivot);

    /// <summary>
    /// The bare host is needed only while the scene object and its renderer exist; the mesh is
    /// returned after the host is gone and used without it.
    /// </summary>
    internal static Mesh Rectangle()
    {
        using var host = TestGame.Bare();
        var r = new SceneObject("r").AddComponent<SpriteRenderer>(s => s.sprite = Picture());
        return SpriteMeshConstructor.ConstructFromRendererBounds(r);
    }

    /// <summary>
    /// Drops the depth, but first asserts that it is zero, so each comparison made through this
    /// method also checks that the result is flat.
    /// </summary>
    private static Vec2[] Flat(Mesh m)
    {
        var v = m.VertexSpan;
        var pts = new Vec2[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            Assert.Equal(0f, v[i].z);
            pts[i] = v[i].XY;
        }

        return pts;
    }

    [Fact]
    public void A_sprite_becomes_its_bounds_rectangle_with_the_whole_texture()
    {
        var m = Rectangle();
        // The corners run clockwise from the top left. The fan and the texture coordinates below
        // rely on this order: index 0 is in both triangles, and the top left corner shows (0, 1).
        Assert.Equal(new[] { new Vec3(-1f, 0.5f, 0f), new Vec3(1f, 0.5f, 0f), new Vec3(1f, -0.5f, 0f), new Vec3(-1f, -0.5f, 0f) }, m.Vertices);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.Triangles);
        Assert.Equal(Pts("0,1 1,1 1,0 0,0"), m.Uv);
        Assert.Equal(4, m.Normals.Length);

        using var host = TestGame.Bare();
        var empty = new SceneObject("e").AddComponent<SpriteRenderer>();
        // A renderer that was never given a sprite has no bounds to build from, and the
        // constructor fails with a message instead of returning an empty mesh.
        var e = Assert.Throws<InvalidOperationException>(() => SpriteMeshConstructor.ConstructFromRendererBounds(empty));
        Assert.Equal("Cannot cut from null sprite!", e.Message);
    }

    // Line, then for each side its outline and texture coordinates (single-precision results,
    // compared exactly: 0.5 · (−0.995 + 1) is 0.0024999976 in floats); empty outlines mean DidNotCut.
    public static TheoryData<string, string, string, string, string, string> RectangleCuts => new()
    {
        {
            "across the middle: reference vertex 2 gives sx 0.5, sy 1", "-2,0 2,0",
            "-1,0 1,0 1,-0.5 -1,-0.5", "0,0.5 1,0.5 1,0 0,0",
            "-1,0 -1,0.5 1,0.5 1,0", "0,0.5 0,1 1,1 1,0.5"
        },
        {
            "along the top edge: a zero-area second side", "-2,0.5 2,0.5",
            "-0.995,0.5 0.995,0.5 1,-0.5 -1,-0.5", "0.0024999976,1 0.9975,1 1,0 0,0",
            "-0.995,0.5 -1,0.5 1,0.5 0.995,0.5", "0.0024999976,1 0,1 1,1 0.9975,1"
        },
        { "along the bottom edge", "-2,-0.5 2,-0.5", "", "", "", "" },
        { "missing the rectangle", "-2,3 2,3", "", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(RectangleCuts))]
    public void The_rectangle_is_cut_into_fans_with_proportional_texture_coordinates(string name, string line, string firstPts, string firstUv, string secondPts, string secondUv)
    {
        var l = Pts(line);
        var r = FlatConvexPolygonMeshCutter.Cut(l[0], l[1], Rectangle());
        // An empty outline in the data stands for a line that leaves the rectangle whole; both
        // meshes must then be null, which callers have to allow for.
        if (firstPts.Length == 0)
        {
            Assert.True(r.DidNotCut(), name);
            Assert.Null(r.firstSideMesh);
            Assert.Null(r.secondSideMesh);
            return;
        }

        Assert.False(r.DidNotCut(), name);
        // The order of the points counts as well as their values, because the triangles refer to
        // them by index.
        Assert.Equal(Pts(firstPts), Flat(r.firstSideMesh!));
        Assert.Equal(Pts(secondPts), Flat(r.secondSideMesh!));
        Assert.Equal(Pts(firstUv), r.firstSideMesh!.Uv);
        Assert.Equal(Pts(secondUv), r.secondSideMesh!.Uv);
        // Either half of these cuts has four points, and a fan from point 0 over n points has n −
        // 2 triangles, here two.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, r.firstSideMesh!.Triangles);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, r.secondSideMesh!.Triangles);
    }

    [Fact]
    public void A_diagonal_gives_a_triangle_and_a_five_point_fan_with_the_corner_twice()
    {
        // The line runs exactly from corner to corner, so it meets the outline at existing points
        // and not inside an edge.
        var r = FlatConvexPolygonMeshCutter.Cut(new Vec2(-1f, -0.5f), new Vec2(1f, 0.5f), Rectangle());

        Assert.Equal(new[] { 0, 1, 2 }, r.firstSideMesh!.Triangles);
        // Five points give three triangles. Points 3 and 4 are the same corner, so the last
        // triangle, 0, 3, 4, has no area and adds nothing to the picture.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, r.secondSideMesh!.Triangles);
        var second = Flat(r.secondSideMesh!);
        Assert.Equal(5, second.Length);
        Assert.Equal(second[3], second[4]);
        Assert.Equal(new Vec2(-1f, -0.5f), second[4]);
    }

    [Fact]
    public void Halves_of_halves_keep_showing_exactly_their_part_of_the_texture()
    {
        // Starts as the lower half, and each pass replaces it with the first side of its cut. The
        // second line therefore works on a mesh that has been cut twice, where an error in the
        // texture coordinates would have been passed on.
        var quarter = FlatConvexPolygonMeshCutter.Cut(new Vec2(-2f, 0f), new Vec2(2f, 0f), Rectangle()).firstSideMesh!;
        // The first line is vertical at x = 0.5; the second is slanted, so its crossings fall at
        // uneven fractions.
        var cuts = new[] { (new Vec2(0.5f, -1f), new Vec2(0.5f, 1f)), (new Vec2(-1f, -1f), new Vec2(1f, 0.3f)) };
        foreach (var (s, e) in cuts)
        {
            var r = FlatConvexPolygonMeshCutter.Cut(s, e, quarter);
            foreach (var half in new[] { r.firstSideMesh!, r.secondSideMesh! })
            {
                var v = half.VertexSpan;
                var uv = half.UvSpan;
                for (var i = 0; i < v.Length; i++)
                {
                    // The picture spans x −1..1 and y −0.5..0.5 of the texture's 0..1 square.
                    Assert.Equal((v[i].x + 1f) * 0.5f, uv[i].x, 6);
                    Assert.Equal(v[i].y + 0.5f, uv[i].y, 6);
                }
            }

            quarter = r.firstSideMesh!;
        }
    }

    [Fact]
    public void A_point_a_rounding_error_off_an_edge_does_not_skew_the_texture()
    {
        // A half as a cut leaves it: its vertex 0, where the cut crossed the top edge, sits a
        // rounding error above vertex 1 on that edge, while both show the texture's top row.
        var half = new Mesh
        {
            Vertices = [new Vec3(0.2f, 0.5000001f, 0f), new Vec3(-1f, 0.5f, 0f), new Vec3(-1f, -0.5f, 0f), new Vec3(0.2f, -0.5f, 0f)],
            Uv = Pts("0.6,1 0,1 0,0 0.6,0"),
        };

        // A slightly tilted line through both upright sides, so each half gets new points whose
        // texture coordinates must be calculated.
        var r = FlatConvexPolygonMeshCutter.Cut(new Vec2(-2f, 0.1f), new Vec2(2f, -0.1f), half);

        foreach (var piece in new[] { r.firstSideMesh!, r.secondSideMesh! })
        {
            var v = piece.VertexSpan;
            var uv = piece.UvSpan;
            for (var i = 0; i < v.Length; i++)
            {
                // Four decimals are enough here: the input itself is a little off, while a wrong
                // scale would miss by far more.
                Assert.Equal((v[i].x + 1f) * 0.5f, uv[i].x, 4);
                Assert.Equal(v[i].y + 0.5f, uv[i].y, 4);
            }
        }
    }

    [Fact]
    public void Depth_is_flattened_but_must_be_the_same_for_every_vertex()
    {
        var raised = Rectangle();
        // The four vertices share the depth 0.5, so the mesh counts as flat although it does not
        // lie at zero.
        raised.Vertices = new[] { new Vec3(-1f, 0.5f, 0.5f), new Vec3(1f, 0.5f, 0.5f), new Vec3(1f, -0.5f, 0.5f), new Vec3(-1f, -0.5f, 0.5f) };
        var r = FlatConvexPolygonMeshCutter.Cut(new Vec2(-2f, 0f), new Vec2(2f, 0f), raised);
        Assert.All(r.firstSideMesh!.Vertices, v => Assert.Equal(0f, v.z));

        var bent = Rectangle();
        // Only vertex 2 is raised. The message names both depths, that of the others and the one
        // that differs.
        bent.Vertices = new[] { new Vec3(-1f, 0.5f, 0f), new Vec3(1f, 0.5f, 0f), new Vec3(1f, -0.5f, 0.5f), new Vec3(-1f, -0.5f, 0f) };
        var e = Assert.Throws<InvalidOperationException>(() => FlatConvexPolygonMeshCutter.Cut(new Vec2(-2f, 0f), new Vec2(2f, 0f), bent));
        Assert.Equal("Given mesh isn't flat! 0 vs 0.5", e.Message);
    }

    [Fact]
    public void Meshes_without_a_reference_vertex_fail_and_empty_meshes_are_not_cut()
    {
        // Vertex 1 shares its y with vertex 0 and vertex 2 shares its x, so neither gives a
        // horizontal and a vertical scale at once. Vertices 1 and 2 do differ in both, but the
        // search measures from vertex 0.
        var corner = new Mesh { Vertices = new[] { new Vec3(0f, 0f, 0f), new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f) }, Uv = Pts("0,0 1,0 0,1") };
        // The line does cross the triangle, so the failure comes from the missing reference vertex
        // and not from a missed cut.
        var e = Assert.Throws<InvalidOperationException>(() => FlatConvexPolygonMeshCutter.Cut(new Vec2(-1f, 0.25f), new Vec2(2f, 0.25f), corner));
        Assert.Equal("Couldn't find vertexes with different x and y coordinates!", e.Message);

        // A mesh without vertices is reported as not cut; it does not reach the errors for
        // unusable meshes.
        Assert.True(FlatConvexPolygonMeshCutter.Cut(new Vec2(-1f, 0f), new Vec2(1f, 0f), new Mesh()).DidNotCut());

        // Two points make no triangle, so the generator refuses the outline before building
        // anything from it.
        var tooFew = Assert.Throws<InvalidOperationException>(() => FlatConvexPolygonMeshCutter.GenerateHalfMeshFrom(corner, Pts("0,0 1,1")));
        Assert.Equal("Cannot generate mesh from less than 3 vertices!", tooFew.Message);
    }
}
