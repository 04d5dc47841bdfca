/*
 * Checks how colliders are divided by a straight line. ColliderPathsCreator turns a collider into
 * polygon paths, and FlatConvexCollidersCutter cuts those paths and returns one list of
 * descriptions for each side, which PasteTo can write onto a new PolygonCollider2D. Most cuts run
 * from Left to Right along y = 0, where the first side is the part below the line and the second
 * the part above. Each test makes its colliders on a bare host that lives as long as the test.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Toybox.Engine;
using Toybox.SpriteCut;
using static Toybox.Tests.SpriteCut.ShapeCutterTests;

namespace Toybox.Tests.SpriteCut;

public sealed class ColliderCutterTests
{
    /// <summary>
    /// Together with Right this gives a line along y = 0 that starts and ends outside the shapes it
    /// is meant to cross.
    /// </summary>
    private static readonly Vec2 Left = new(-2f, 0f);
    private static readonly Vec2 Right = new(2f, 0f);

    /// <summary>A collider kind the cutter does not know.</summary>
    private sealed class OddCollider : Collider2D
    {
        /// <summary>
        /// A circle without size is shape enough, since the test is only about the cutter refusing
        /// the type.
        /// </summary>
        internal override void BuildWorldShape(WorldShape2D into, Matrix4x4 localToWorld) => into.SetCircle(Vec2.Zero, 0f);
    }

    [Fact]
    public void A_box_is_cut_into_two_polygon_descriptions_that_keep_its_parameters()
    {
        using var host = TestGame.Bare();
        var material = new PhysicsMaterial2D();
        // Every parameter is set away from a plain centred box, so a value lost between cutting
        // and pasting shows up below.
        var box = new SceneObject("b").AddComponent<BoxCollider2D>(b =>
        {
            b.size = new Vec2(2f, 1f);
            b.offset = new Vec2(0.3f, -0.1f);
            b.isTrigger = true;
            b.usedByEffector = true;
            b.sharedMaterial = material;
        });
        // The disabled state is a parameter too and has to reach the pasted collider.
        box.Enabled = false;

        // The path holds the bare corners of the 2 by 1 box, ±1 and ±0.5. The offset is not added
        // to them but travels separately, as the check on the pasted collider shows.
        Assert.Equal(Pts("-1,0.5 1,0.5 1,-0.5 -1,-0.5"), ColliderPathsCreator.GetPolygonColliderPathsFrom(box)![0]);
        var r = FlatConvexCollidersCutter.Cut(Left, Right, new Collider2D[] { box });

        var first = Assert.Single(r.firstSideColliderRepresentations!);
        var second = Assert.Single(r.secondSideColliderRepresentations!);
        Assert.Equal(Pts("-1,0 1,0 1,-0.5 -1,-0.5"), Assert.Single(first.paths));
        Assert.Equal(Pts("-1,0 -1,0.5 1,0.5 1,0"), Assert.Single(second.paths));

        var pasted = new SceneObject("p").AddComponent<PolygonCollider2D>();
        // A description is only data until it is pasted; this writes paths and parameters onto a
        // collider of another object.
        second.PasteTo(pasted);
        Assert.Equal((1, true, true, false), (pasted.pathCount, pasted.isTrigger, pasted.usedByEffector, pasted.Enabled));
        Assert.Equal(new Vec2(0.3f, -0.1f), pasted.offset);
        Assert.Same(material, pasted.sharedMaterial);
        Assert.Equal(Pts("-1,0 -1,0.5 1,0.5 1,0"), pasted.GetPath(0));
    }

    [Fact]
    public void A_circle_becomes_a_counter_clockwise_polygon_of_at_least_three_sides()
    {
        using var host = TestGame.Bare();
        var circle = new SceneObject("c").AddComponent<CircleCollider2D>(c => c.radius = 1f);
        var path = ColliderPathsCreator.GetPolygonColliderPathsFrom(circle)![0];
        // With 64 points, index 16 is a quarter turn: it must lie at (0, 1), which makes the order
        // counter-clockwise. It is compared to six decimals because the cosine of a quarter turn
        // is not exactly zero in floats.
        Assert.Equal(64, path.Length);
        Assert.Equal(new Vec2(1f, 0f), path[0]);
        Assert.Equal(0f, path[16].x, 6);
        Assert.Equal(1f, path[16].y, 6);

        // The number of sides is a static setting, so it is put back in the finally block;
        // otherwise later tests would get circles with the changed count.
        var saved = ColliderPathsCreator.circleColliderSides;
        try
        {
            ColliderPathsCreator.circleColliderSides = 2;
            // Two sides enclose no area, so the request is raised to three.
            Assert.Equal(3, ColliderPathsCreator.GetPolygonColliderPathsFrom(circle)![0].Length);
        }
        finally
        {
            ColliderPathsCreator.circleColliderSides = saved;
        }
    }

    // Two triangles side by side (around x = −1 and x = 1) or one above the other (y = ±1).
    [Theory]
    [InlineData("both paths crossed", "-1.5,-0.5 -0.5,-0.5 -1,0.5", "0.5,-0.5 1.5,-0.5 1,0.5", 2, 2)]
    [InlineData("the upper path missed", "-0.5,-1.5 0.5,-1.5 0,-0.5", "-0.5,0.5 0.5,0.5 0,1.5", 1, 1)]
    [InlineData("one crossed, one below", "-1.5,-0.5 -0.5,-0.5 -1,0.5", "0.5,-1.5 1.5,-1.5 1,-0.5", 2, 1)]
    public void Every_path_of_a_polygon_collider_becomes_its_own_collider_on_each_side(string name, string path0, string path1, int firstCount, int secondCount)
    {
        using var host = TestGame.Bare();
        var polygon = new SceneObject("p").AddComponent<PolygonCollider2D>(p =>
        {
            p.pathCount = 2;
            p.SetPath(0, Pts(path0));
            p.SetPath(1, Pts(path1));
        });

        // A crossed path adds one collider to each side and a missed one only to the side it lies
        // on. In the third case the crossed triangle gives 1 and 1, and the one below adds 1 to
        // the first side: 2 and 1.
        var r = FlatConvexCollidersCutter.Cut(Left, Right, new Collider2D[] { polygon });

        // Assert.True is used for its message, which names the failing case.
        Assert.True(firstCount == r.firstSideColliderRepresentations!.Count, name);
        Assert.Equal(secondCount, r.secondSideColliderRepresentations!.Count);
        // Parts are never gathered as several paths of one collider.
        Assert.All(r.firstSideColliderRepresentations, c => Assert.Single(c.paths));
    }

    [Fact]
    public void Edge_colliders_add_nothing_and_no_colliders_means_no_cut()
    {
        using var host = TestGame.Bare();
        var o = new SceneObject("o");
        var edge = o.AddComponent<EdgeCollider2D>(e => e.points = Pts("-3,-1 3,1"));
        var box = o.AddComponent<BoxCollider2D>();

        Assert.Null(ColliderPathsCreator.GetPolygonColliderPathsFrom(edge));
        // The line crosses both colliders, yet only the box leaves a half on each side: an edge
        // has no paths and is passed over without an error.
        var r = FlatConvexCollidersCutter.Cut(Left, Right, new Collider2D[] { edge, box });
        Assert.Single(r.firstSideColliderRepresentations!);
        Assert.Single(r.secondSideColliderRepresentations!);

        Assert.True(FlatConvexCollidersCutter.Cut(Left, Right, Array.Empty<Collider2D>()).DidNotCut());
        // A line above the box gives the same answer as an empty list, so callers need to test
        // only DidNotCut.
        Assert.True(FlatConvexCollidersCutter.Cut(new Vec2(-2f, 3f), new Vec2(2f, 3f), new Collider2D[] { box }).DidNotCut());
    }

    [Fact]
    public void Unknown_collider_kinds_and_non_convex_paths_fail()
    {
        using var host = TestGame.Bare();
        var odd = new SceneObject("Cake").AddComponent<OddCollider>();
        var e = Assert.Throws<InvalidOperationException>(() => FlatConvexCollidersCutter.Cut(Left, Right, new List<Collider2D> { odd }));
        // The message carries the name of the scene object, which tells which object has the
        // unsupported collider.
        Assert.Equal("Unrecognized Collider2D in gameObject Cake", e.Message);

        // A U shape: the line at y = 2 goes through both arms and meets the outline four times, at
        // x = 0, 1, 2 and 3, where a convex outline has at most two crossings.
        var u = new SceneObject("u").AddComponent<PolygonCollider2D>(p => p.points = Pts("0,0 3,0 3,3 2,3 2,1 1,1 1,3 0,3"));
        var n = Assert.Throws<InvalidOperationException>(() => FlatConvexCollidersCutter.Cut(new Vec2(-1f, 2f), new Vec2(4f, 2f), new Collider2D[] { u }));
        Assert.Equal(ShapeCutter.NonConvexMessage, n.Message);
    }
}
