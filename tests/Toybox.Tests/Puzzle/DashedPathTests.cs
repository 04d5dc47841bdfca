/*
 * Checks the dashed guide line, which draws by switching on line renderers from a fixed pool, and
 * the Path class that measures positions along a polyline. The constructor builds a bare host and
 * one DashedPath from a template dash; the tests load points into it and read the active dashes
 * back through Shown. Expected positions follow from a spacing of 0.15 and a dash length of 0.08
 * units. Dashes from successive loads accumulate until Clear. The last test uses Path alone.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.Puzzle.LinePath;

namespace Toybox.Tests.Puzzle;

public sealed class DashedPathTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before any scene
    /// object is made.
    /// </summary>
    private readonly HeadlessHost host = TestGame.Bare();
    private readonly DashedPath dashed;

    public DashedPathTests()
    {
        var template = SceneObject.CreateTemplate("lineDash");
        template.AddComponent<LineRenderer>();
        // The template and colour are set in the callback because the pool is built from them; the
        // first test finds it complete without stepping a frame.
        dashed = new SceneObject("Guide").AddComponent<DashedPath>(d =>
        {
            d.lineDash = template;
            d.lineColor = new Rgba(0.2f, 0.1f, 0.5f, 1f);
        });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_line_has_a_fixed_pool_of_hidden_dashes_under_its_object()
    {
        Assert.Equal(500, dashed.lines.Count);
        Assert.Equal(500, dashed.Transform.ChildCount);
        // Compares by reference, so the count at the end proves that each dash has a material
        // instance of its own, not merely an equal one.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var line in dashed.lines)
        {
            Assert.False(line.SceneObject.ActiveSelf);
            Assert.Same(dashed.Transform, line.Transform.Parent);
            Assert.Equal(0.03f, line.startWidth);
            Assert.Equal(0.03f, line.endWidth);
            Assert.Equal(dashed.lineColor, line.startColor);
            Assert.Equal(dashed.lineColor, line.endColor);
            Assert.Equal("Sprites/Default", line.sharedMaterial.Shader.Name);
            materials.Add(line.sharedMaterial);
        }

        Assert.Equal(500, materials.Count);
    }

    [Fact]
    public void A_straight_line_gets_one_dash_every_spacing_and_none_at_its_start()
    {
        dashed.LoadPath([new Vec2(0f, 0f), new Vec2(1f, 0f)], loop: false, mask: null);

        var shown = Shown();
        // Dashes start at 0.15, 0.30 and so on up to 0.90; a seventh would start at 1.05, past the
        // end of the line.
        Assert.Equal(6, shown.Count);
        for (var i = 0; i < 6; i++)
        {
            var a = shown[i].GetPosition(0);
            var b = shown[i].GetPosition(1);
            Assert.True(shown[i].useWorldSpace);
            Assert.Equal(0.15f * (i + 1), a.x, 1e-4f);
            Assert.Equal(a.x + 0.08f, b.x, 1e-5f);
            Assert.Equal(0f, a.y);
            Assert.Equal(0f, b.y, 1e-6f);
        }
    }

    [Fact]
    public void A_mask_keeps_only_the_dashes_that_end_inside_it()
    {
        var maskObject = new SceneObject("Mask");
        var mask = maskObject.AddComponent<PolygonCollider2D>(c =>
        {
            c.pathCount = 1;
            // The mask's right edge is at x = 0.5. Dashes starting at 0.15 and 0.30 end at 0.23
            // and 0.38, inside it; the one starting at 0.45 ends at 0.53 and is dropped although
            // its start is inside.
            c.SetPath(0, [new Vec2(-1f, -1f), new Vec2(0.5f, -1f), new Vec2(0.5f, 1f), new Vec2(-1f, 1f)]);
        });

        dashed.LoadPath([new Vec2(0f, 0f), new Vec2(1f, 0f)], loop: false, mask);

        var shown = Shown();
        Assert.Equal(2, shown.Count);
        Assert.Equal(0.15f, shown[0].GetPosition(0).x, 1e-4f);
        Assert.Equal(0.3f, shown[1].GetPosition(0).x, 1e-4f);
    }

    [Fact]
    public void A_closed_outline_is_dashed_on_every_side_and_dashes_add_up_until_cleared()
    {
        dashed.LoadPath([new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(0f, 1f)], loop: true, mask: null);
        var square = Shown();

        // 4 world units of outline, one dash every 0.15 after the start.
        Assert.InRange(square.Count, 26, 27);
        Assert.Contains(square, l => l.GetPosition(0).x < 0.01f && l.GetPosition(1).y < l.GetPosition(0).y); // closing side, going down
        foreach (var l in square)
        {
            var a = l.GetPosition(0);
            var onSide = MathF.Abs(a.y) < 1e-4f || MathF.Abs(a.x - 1f) < 1e-4f || MathF.Abs(a.y - 1f) < 1e-4f || MathF.Abs(a.x) < 1e-4f;
            Assert.True(onSide, $"dash at {a} is off the outline");
            Assert.Equal(0.08f, Vec3.Distance(a, l.GetPosition(1)), 1e-4f);
        }

        // Adds exactly six, so the new line is not joined to the square by dashes, and the earlier
        // ones stay.
        dashed.LoadPath([new Vec2(5f, 0f), new Vec2(6f, 0f)], loop: false, mask: null);
        Assert.Equal(square.Count + 6, Shown().Count);

        dashed.Clear();
        Assert.Empty(Shown());
        // Clearing also empties each renderer's points and the path itself, rather than just
        // hiding the dashes.
        Assert.All(dashed.lines, l => Assert.Equal(0, l.positionCount));
        Assert.Empty(dashed.pathController.points);
    }

    [Fact]
    public void Dashes_already_drawn_stay_when_the_path_grows_and_the_spacing_carries_on()
    {
        // Two segments of 0.5: the second point's DrawPath must not redraw the first segment's dashes.
        dashed.LoadPath([new Vec2(0f, 0f), new Vec2(0.5f, 0f), new Vec2(0.5f, 0.5f)], loop: false, mask: null);
        var shown = Shown();
        Assert.Equal(6, shown.Count);
        // Distance is counted along the whole path: after 0.45 on the first segment the next dash
        // is due at 0.60, which is 0.1 up the second. Restarting at the corner would put it at
        // 0.15 instead.
        var expected = new[] { (0.15f, 0f), (0.3f, 0f), (0.45f, 0f), (0.5f, 0.1f), (0.5f, 0.25f), (0.5f, 0.4f) };
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, shown[i].GetPosition(0).x, 1e-4f);
            Assert.Equal(expected[i].Item2, shown[i].GetPosition(0).y, 1e-4f);
        }
    }

    [Fact]
    public void One_point_or_an_empty_path_draws_nothing_and_a_full_pool_drops_further_dashes()
    {
        dashed.LoadPath([new Vec2(0f, 0f)], loop: true, mask: null);
        // The second point is too close to the first to be kept, so this path has one point as
        // well. Nothing is drawn from (0, 0) to (3, 3) either, since each load starts a new path.
        dashed.LoadPath([new Vec2(3f, 3f), new Vec2(3.005f, 3f)], loop: false, mask: null);
        dashed.LoadPath(Array.Empty<Vec2>(), loop: true, mask: null);
        Assert.Empty(Shown());

        // 100 units of line want about 666 dashes; the pool has 500.
        dashed.LoadPath([new Vec2(-50f, 0f), new Vec2(50f, 0f)], loop: false, mask: null);
        Assert.Equal(500, Shown().Count);
        // The counter goes on past the pool size, so it tells how many dashes were wanted, not how
        // many are visible.
        Assert.True(dashed.dashes > 500);
    }

    [Fact]
    public void Points_at_progress_follow_the_segments_and_ignore_the_sign()
    {
        var path = new Path();
        Assert.Null(path.GetPointAtProgress(0.5f));
        path.AppendPoint(new Vec2(0f, 0f));
        path.AppendPoint(new Vec2(0.005f, 0f));
        // A point 0.005 away from the previous one is dropped, and until a second point is kept
        // there is no segment to measure, so the lookup gives null.
        Assert.Single(path.points);
        Assert.Null(path.GetPointAtProgress(0.5f));
        path.AppendPoint(new Vec2(1f, 0f));
        path.AppendPoint(new Vec2(1f, 1f));

        Assert.Equal(2f, path.totalLength);
        // Progress is the distance to a point divided by the total length: the corner lies 1 along
        // a path of 2, giving 0.5.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, path.points.ConvertAll(p => p.progress));

        var half = path.GetPointAtProgress(0.5f)!;
        Assert.Equal(new Vec2(1f, 0f), half.point);
        // Exactly on a corner, the angle is that of the segment ending there, not of the one that
        // starts.
        Assert.Equal(0f, half.angle);

        // 0.75 of length 2 is 1.5, which is halfway up the second segment, where the direction is
        // a quarter turn.
        var threeQuarters = path.GetPointAtProgress(0.75f)!;
        Assert.Equal(1f, threeQuarters.x, 1e-6f);
        Assert.Equal(0.5f, threeQuarters.y, 1e-6f);
        Assert.Equal(MathF.PI / 2f, threeQuarters.angle, 1e-6f);

        var back = path.GetPointAtProgress(-0.25f)!;
        var forth = path.GetPointAtProgress(0.25f)!;
        Assert.Equal(forth.point, back.point);
        Assert.Equal(forth.angle, back.angle);

        // Progress beyond 1 stops at the last point.
        var beyond = path.GetPointAtProgress(7f)!;
        Assert.Equal(new Vec2(1f, 1f), beyond.point);

        path.Dispose();
        Assert.Empty(path.points);
        Assert.Null(path.first);
        Assert.Equal(0f, path.totalLength);
    }

    /// <summary>
    /// Returns the active dashes in pool order. The tests index into this list, so they rely on the
    /// pool being filled in order along the path.
    /// </summary>
    private List<LineRenderer> Shown()
    {
        var list = new List<LineRenderer>();
        foreach (var l in dashed.lines)
        {
            if (l.SceneObject.ActiveSelf)
            {
                list.Add(l);
            }
        }

        return list;
    }
}
