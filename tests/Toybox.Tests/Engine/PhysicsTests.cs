/*
 * Tests the 2D colliders and the queries on them: point tests, line and ray casts, overlap tests
 * between shapes and trigger reports. Placed builds an object with a position, a turn and a scale,
 * the test adds colliders, and most results are checked against geometry worked out by hand.
 * Queries answer at once from the current transforms, whereas trigger reports come only when the
 * host is stepped. TriggerLog notes them with their frame. Several cases rely on the default
 * sizes, a box of 1 by 1 and a circle of radius 0.5.
 */
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class PhysicsTests
{
    private sealed class TriggerLog : Component, ITriggerHandler2D
    {
        public List<string> lines = new();

        public void OnTriggerEnter2D(Collider2D other) => lines.Add($"enter {other.Name}@{World.Current!.Time.FrameCount}");

        public void OnTriggerExit2D(Collider2D other) => lines.Add($"exit {other.Name}@{World.Current!.Time.FrameCount}");

        /// <summary>
        /// A copied field would leave the clone writing into the original's list.
        /// </summary>
        protected override void OnCloned(CloneContext context) => lines = new List<string>();
    }

    private static SceneObject Placed(string name, Vec2 pos, float degrees = 0f, Vec2? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.Rotation = Quat.AboutZ(degrees);
        // Vec2.One cannot be a default argument, so null stands for an unscaled object.
        var s = scale ?? Vec2.One;
        o.Transform.LocalScale = new Vec3(s.x, s.y, 1f);
        return o;
    }

    // A 2×1 box (or its polygon twin) at (10, 0), scaled by 2 in x and turned 90°, offset (0.25, 0):
    // locally [-0.75, 1.25] × [-0.5, 0.5], scaled [-1.5, 2.5] × [-0.5, 0.5], turned [9.5, 10.5] × [-1.5, 2.5].
    public static TheoryData<string, float, float, bool> BoxLikePoints
    {
        get
        {
            var data = new TheoryData<string, float, float, bool>();
            foreach (var kind in new[] { "box", "polygon" })
            {
                // The first three points lie inside the turned box, two of them 0.1 from an edge.
                // The last three miss by 0.1: 10.6 against 10.5, 2.6 against 2.5, and -1.6 against
                // -1.5.
                data.Add(kind, 10f, 0.5f, true);
                data.Add(kind, 10.4f, 2.4f, true);
                data.Add(kind, 10f, -1.4f, true);
                data.Add(kind, 10.6f, 0.5f, false);
                data.Add(kind, 10f, 2.6f, false);
                data.Add(kind, 9.6f, -1.6f, false);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BoxLikePoints))]
    public void Boxes_and_polygons_follow_position_rotation_and_scale(string kind, float x, float y, bool inside)
    {
        using var host = TestGame.Bare();
        var o = Placed("o", new Vec2(10f, 0f), 90f, new Vec2(2f, 1f));
        Collider2D c = kind == "box"
            ? o.AddComponent<BoxCollider2D>(b => (b.size, b.offset) = (new Vec2(2f, 1f), new Vec2(0.25f, 0f)))
            : o.AddComponent<PolygonCollider2D>(p =>
            {
                // These corners run clockwise, while the U-shaped polygon in other tests runs
                // counter-clockwise, so the point test must work for both directions.
                p.points = new[] { new Vec2(-1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(1f, -0.5f), new Vec2(-1f, -0.5f) };
                p.offset = new Vec2(0.25f, 0f);
            });

        Assert.Equal(inside, c.OverlapPoint(new Vec2(x, y)));
    }

    /// <summary>
    /// With a scale of (0.5, 2) the radius is 2, so 1.9 along x is inside and 2.1 is not, even
    /// though x itself is scaled down.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 0.9f, true)]
    [InlineData(1f, 1f, 0f, 1.1f, false)]
    [InlineData(3f, 1f, 0f, 2.9f, true)] // the larger scale sets the radius
    [InlineData(3f, 1f, 2.9f, 0f, true)]
    [InlineData(0.5f, 2f, 1.9f, 0f, true)]
    [InlineData(0.5f, 2f, 2.1f, 0f, false)]
    public void Circles_scale_by_the_larger_factor_and_move_with_their_offset(float sx, float sy, float px, float py, bool inside)
    {
        using var host = TestGame.Bare();
        var o = Placed("c", Vec2.Zero, 90f, new Vec2(sx, sy));
        // The offset is scaled along with the object, so dividing by sx keeps it at one world
        // unit: for sx = 3, 1/3 times 3 is 1.
        var c = o.AddComponent<CircleCollider2D>(k => (k.radius, k.offset) = (1f, new Vec2(1f / sx, 0f)));

        // The offset is one world unit along local x, which the turn points up: centre (0, 1).
        Assert.Equal(inside, c.OverlapPoint(new Vec2(px, py + 1f)));
    }

    [Fact]
    public void Non_convex_polygons_and_edges_answer_point_queries_exactly()
    {
        using var host = TestGame.Bare();
        var u = new SceneObject("u").AddComponent<PolygonCollider2D>(p => p.points = new[]
        {
            new Vec2(0, 0), new Vec2(3, 0), new Vec2(3, 3), new Vec2(2, 3), new Vec2(2, 1), new Vec2(1, 1), new Vec2(1, 3), new Vec2(0, 3),
        });
        // No points are set on this edge. It sits at the origin, where the query below must still
        // find nothing.
        var edge = new SceneObject("e").AddComponent<EdgeCollider2D>();

        Assert.True(u.OverlapPoint(new Vec2(0.5f, 2.5f)));
        Assert.False(u.OverlapPoint(new Vec2(1.5f, 2f)), "the notch is outside");
        // The U's notch spans x from 1 to 2 above y = 1, so this point lies exactly on the
        // outline, which counts as inside.
        Assert.True(u.OverlapPoint(new Vec2(1.5f, 1f)), "the notch's floor is the boundary");
        Assert.False(edge.OverlapPoint(Vec2.Zero), "an edge has no inside");
        Assert.Equal(new[] { u }, Physics2D.OverlapPointAll(new Vec2(2.5f, 2.5f)));
    }

    [Fact]
    public void A_line_cast_returns_every_crossed_collider_by_distance_from_its_start_within_the_mask()
    {
        using var host = TestGame.Bare();
        // The colliders are created out of order, the far one first, so the expected order can
        // only come from sorting by distance.
        var far = Placed("far", new Vec2(6f, 0f)).AddComponent<CircleCollider2D>();
        var holdsStart = Placed("start", Vec2.Zero).AddComponent<BoxCollider2D>(b => b.size = new Vec2(2f, 2f));
        var near = Placed("near", new Vec2(3f, 0f), 45f).AddComponent<BoxCollider2D>();
        var touched = Placed("touched", new Vec2(4.5f, 1f)).AddComponent<BoxCollider2D>(); // bottom edge on y = 0.5
        // Its left side is at 8.5, past the end of the line at 8.
        var beyond = Placed("beyond", new Vec2(9f, 0f)).AddComponent<CircleCollider2D>();
        var edge = Placed("edge", new Vec2(5f, 0f)).AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vec2(0f, -1f), new Vec2(0f, 1f) });
        var hidden = Placed("hidden", new Vec2(2f, 0f)).AddComponent<CircleCollider2D>();
        hidden.SceneObject.Layer = 8;
        var off = Placed("off", new Vec2(2f, 0f)).AddComponent<CircleCollider2D>();
        off.Enabled = false;

        // The mask has a bit per layer, and this one lets through everything but layer 8, which
        // leaves out "hidden". "off" is on an allowed layer but disabled.
        var hits = Physics2D.Linecast(new Vec2(0f, 0.5f), new Vec2(8f, 0.5f), ~(1 << 8));

        var names = new List<string>();
        foreach (var h in hits)
        {
            names.Add(h.collider.Name);
        }

        Assert.Equal(new[] { "start", "near", "touched", "edge", "far" }, names);
        // The line starts inside this box, so its distance is 0 and not that to the side where the
        // line leaves.
        Assert.Equal(0f, hits[0].distance);
        // The turned box reaches 0.707 to the left at y = 0 and loses as much width as the line
        // rises. At y = 0.5 its side is at 3 - 0.707 + 0.5, about 2.793.
        Assert.Equal(3f - System.MathF.Sqrt(0.5f) + 0.5f, hits[1].distance, 4); // the turned box's left corner region
        Assert.Equal(4f, hits[2].distance, 5);
        Assert.Equal(5f, hits[3].distance, 5);
        Assert.Equal(6f, hits[4].distance, 5); // tangent to the circle
        Assert.DoesNotContain(beyond, HitColliders(hits));
        Assert.Contains(hidden, HitColliders(Physics2D.Linecast(new Vec2(0f, 0f), new Vec2(8f, 0f), 1 << 8)));
        _ = (far, holdsStart, near, touched, edge);
    }

    [Fact]
    public void A_ray_with_zero_direction_returns_the_colliders_holding_its_origin()
    {
        using var host = TestGame.Bare();
        var a = new SceneObject("a").AddComponent<BoxCollider2D>();
        var b = Placed("b", new Vec2(0.4f, 0f)).AddComponent<CircleCollider2D>();
        Placed("c", new Vec2(5f, 0f)).AddComponent<CircleCollider2D>();

        // The box covers x from -0.5 to 0.5 and the circle from -0.1 to 0.9, so both hold 0.2, and
        // the circle at 5 does not.
        var hits = Physics2D.Raycast(new Vec2(0.2f, 0f), Vec2.Zero);

        Assert.Equal(new Collider2D[] { a, b }, HitColliders(hits));
        Assert.All(hits, h => Assert.Equal(0f, h.distance));
        // The ray ends at x = -0.4. It meets the box at -0.5, 2.5 from its origin, and stops short
        // of the circle, which begins at -0.1.
        var ray = Physics2D.Raycast(new Vec2(-3f, 0f), new Vec2(1f, 0f), 2.6f);
        Assert.Equal(new Collider2D[] { a }, HitColliders(ray));
        Assert.Equal(2.5f, ray[0].distance, 5);
    }

    /// <summary>
    /// Keeps the order of the hits, since callers compare it.
    /// </summary>
    private static List<Collider2D> HitColliders(RaycastHit2D[] hits)
    {
        var list = new List<Collider2D>();
        foreach (var h in hits)
        {
            list.Add(h.collider);
        }

        return list;
    }

    [Fact]
    public void Triggers_report_begin_and_end_once_to_both_objects()
    {
        using var host = TestGame.Bare();
        var mouth = Placed("mouth", Vec2.Zero, 30f, new Vec2(1f, 3f));
        mouth.AddComponent<BoxCollider2D>(b => b.isTrigger = true);
        var mouthLog = mouth.AddComponent<TriggerLog>();
        var snack = Placed("snack", new Vec2(5f, 0f));
        snack.AddComponent<CircleCollider2D>();
        var snackLog = snack.AddComponent<TriggerLog>();

        host.Step(); // frame 1: apart
        // Seen from the box turned by 30 degrees the circle's centre is at about (0.78, -0.45), so
        // it is 0.28 from the side at 0.5 and the radius of 0.5 reaches in.
        snack.Transform.Position = new Vec3(0.9f, 0f, 0f);
        host.Step(3); // frames 2–4: overlapping
        snack.Transform.Position = new Vec3(5f, 0f, 0f);
        host.Step(2); // frames 5–6: apart

        var f = host.World.Time.FrameCount;
        // After six steps f is 6, so the enter falls in frame 2 and the exit in frame 5, the first
        // step after each move. The frames between add no lines.
        Assert.Equal(new[] { $"enter snack@{f - 4}", $"exit snack@{f - 1}" }, mouthLog.lines);
        Assert.Equal(new[] { $"enter mouth@{f - 4}", $"exit mouth@{f - 1}" }, snackLog.lines);
        Assert.Equal(0, host.World.Physics.OverlappingPairCount);
    }

    [Fact]
    public void Two_solid_colliders_never_report_and_a_disabled_trigger_ends_its_overlap()
    {
        using var host = TestGame.Bare();
        var a = new SceneObject("a");
        // Object "a" carries a trigger and a solid box. Of the overlaps here only the trigger with
        // b's box counts: solid against solid does not, nor do two colliders of the same object.
        var trigger = a.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        a.AddComponent<BoxCollider2D>();
        var aLog = a.AddComponent<TriggerLog>();
        var b = Placed("b", new Vec2(0.2f, 0f));
        b.AddComponent<BoxCollider2D>();
        var bLog = b.AddComponent<TriggerLog>();

        host.Step();
        Assert.Equal(1, host.World.Physics.OverlappingPairCount);
        // Nothing moves. Disabling the trigger alone ends the overlap, and the exit is reported by
        // the next step. The second step shows that it is not repeated.
        trigger.Enabled = false;
        host.Step(2);

        Assert.Equal(2, aLog.lines.Count);
        Assert.StartsWith("exit b", aLog.lines[1], System.StringComparison.Ordinal);
        Assert.Equal(2, bLog.lines.Count);
    }

    // Pairs that separating-axis tests on the bounding boxes alone would get wrong.
    public static TheoryData<string, float, float, float, bool> OverlapCases => new()
    {
        { "turned boxes with a gap", 0.72f, 0.72f, 45f, false },
        { "turned boxes overlapping", 0.69f, 0.69f, 45f, true },
        { "turned boxes side by side", 0.72f, 0.72f, 0f, true },
        { "circle in the U's notch", 1.5f, 2.5f, 0f, false },
        { "circle short of the U's floor", 1.5f, 1.45f, 0f, false },
        { "circle reaching the U's floor", 1.5f, 1.3f, 0f, true },
        { "circle inside the U's arm", 0.5f, 1.5f, 0f, true },
    };

    /// <summary>
    /// Two unit boxes turned by 45 degrees touch when their centres are 1 apart: (0.72, 0.72) is
    /// 1.02 away and leaves a gap, (0.69, 0.69) is 0.98 away and overlaps. The circle of radius 0.4
    /// fits in the notch, whose walls are 0.5 from its middle. Above the floor at y = 1 it misses
    /// from 1.45 and reaches it from 1.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Overlap_tests_are_exact_for_turned_and_non_convex_shapes(string name, float x, float y, float degrees, bool expected)
    {
        using var host = TestGame.Bare();
        Collider2D a, b;
        // The case's name picks the shapes, so a new box case must begin with "turned". The circle
        // cases ignore the degrees.
        if (name.StartsWith("turned", System.StringComparison.Ordinal))
        {
            a = Placed("a", Vec2.Zero, 45f).AddComponent<BoxCollider2D>();
            b = Placed("b", new Vec2(x, y), degrees).AddComponent<BoxCollider2D>(k => k.size = new Vec2(1f, 1f));
        }
        else
        {
            a = new SceneObject("u").AddComponent<PolygonCollider2D>(p => p.points = new[]
            {
                new Vec2(0, 0), new Vec2(3, 0), new Vec2(3, 3), new Vec2(2, 3), new Vec2(2, 1), new Vec2(1, 1), new Vec2(1, 3), new Vec2(0, 3),
            });
            b = Placed("c", new Vec2(x, y)).AddComponent<CircleCollider2D>(c => c.radius = 0.4f);
        }

        // Asked both ways round, because the answer must not depend on which shape is tested
        // against the other.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Cloned_polygon_colliders_own_their_paths()
    {
        using var host = TestGame.Bare();
        var o = new SceneObject("o");
        var p = o.AddComponent<PolygonCollider2D>(k =>
        {
            k.pathCount = 2;
            k.SetPath(0, new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1) });
            k.SetPath(1, new[] { new Vec2(5, 0), new Vec2(6, 0), new Vec2(5, 1) });
        });
        var clone = SceneObject.Instantiate(o).GetComponent<PolygonCollider2D>()!;

        // Only the original's second triangle moves. The point (5.2, 0.2) lies in the old one, so
        // the clone still holds it and the original no longer does.
        p.SetPath(1, new[] { new Vec2(9, 9), new Vec2(9, 8), new Vec2(8, 9) });

        Assert.Equal(2, clone.pathCount);
        Assert.Equal(new Vec2(5, 0), clone.GetPath(1)[0]);
        Assert.True(clone.OverlapPoint(new Vec2(5.2f, 0.2f)));
        Assert.False(p.OverlapPoint(new Vec2(5.2f, 0.2f)));
    }
}
