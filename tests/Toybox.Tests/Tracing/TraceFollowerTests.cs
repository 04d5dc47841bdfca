/*
 * Tests how a stroke, straight (TraceLine) or made of segments (TraceCurve), holds the cursor,
 * draws its traced part and reports its end to the director. StrokeRig builds a bare world with
 * one stroke, and most tests then call Wish, which sets where the finger wants the cursor, runs
 * one frame and returns where the stroke put it. Wishes build on each other, because a curve
 * searches from the segment it reached last, so their order within a test matters. Tests about two
 * strokes, or none, build their own director, and the drag test goes through pointer input.
 */
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Tracing;

namespace Toybox.Tests.Tracing;

/// <summary>A stroke held by a director with its cursor, on a camera showing 20 x 12.5 units around the origin.</summary>
internal sealed class StrokeRig
{
    public StrokeRig(bool curve, params Vec3[] points)
    {
        Host = TestGame.Bare();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = 10f);

        var template = CursorTemplate();
        var stroke = Stroke("Stroke", curve, points);
        Path = stroke.GetComponent<TracePath>()!;
        // The template and the paths are set in the callback because the director has its cursor
        // by the time AddComponent returns; the next statement already reads it.
        Director = new SceneObject("Director").AddComponent<GameDirector>(d =>
        {
            d.cursorTemplate = template;
            d.paths = [Path];
        });
        Cursor = Director.Cursor!;
        Traced = stroke.Transform.Children[0].SceneObject.GetComponent<LineRenderer>()!;
        // One frame lets the stroke put the cursor on its first point, so each test begins with
        // the cursor at rest there.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameDirector Director { get; }

    public Cursor Cursor { get; }

    public TracePath Path { get; }

    public LineRenderer Traced { get; }

    /// <summary>
    /// The rig has a single path, so the director's index moving from 0 to 1 means that this stroke
    /// was finished.
    /// </summary>
    public bool Finished => Director.CurrentPath == 1;

    public static SceneObject CursorTemplate()
    {
        var template = SceneObject.CreateTemplate("Cursor");
        // The radius decides what counts as a press on the cursor; the drag test presses exactly
        // one unit from the centre and relies on it.
        template.AddComponent<CircleCollider2D>(c => c.radius = 1f);
        template.AddComponent<Cursor>();
        return template;
    }

    /// <summary>A stroke object with its points and its traced-line child.</summary>
    public static SceneObject Stroke(string name, bool curve, Vec3[] points)
    {
        // The line with its points and the child that draws the traced part are in place before
        // the trace component is added. The child must stay the first one, since the tests reach
        // it as Children[0].
        var o = new SceneObject(name);
        o.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = points.Length;
            for (var i = 0; i < points.Length; i++)
            {
                l.SetPosition(i, points[i]);
            }
        });
        var traced = new SceneObject(name + " Traced");
        traced.Transform.SetParent(o.Transform, false);
        traced.AddComponent<LineRenderer>(l => (l.positionCount, l.startWidth) = (2, 0.5f));
        if (curve)
        {
            o.AddComponent<TraceCurve>();
        }
        else
        {
            o.AddComponent<TraceLine>();
        }

        return o;
    }

    /// <summary>Wishes the cursor to a point and runs the frame in which the stroke places it.</summary>
    public Vec3 Wish(float x, float y)
    {
        Cursor.DesiredPos = new Vec3(x, y, 0f);
        Host.Step();
        // SmoothedPosition is the place the stroke chose in this very frame. Transform.Position
        // only eases towards it over the following frames, so it would not show the result yet.
        return Cursor.SmoothedPosition;
    }
}

public sealed class TraceFollowerTests
{
    private static readonly Vec3[] Straight = [new(0f, 0f, 0f), new(10f, 0f, 0f)];

    // Three segments of length 10 along the x axis: the last one's end zone is 10 * sqrt(0.005) = 0.707 long.
    private static readonly Vec3[] ThreeSegments = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(30f, 0f, 0f)];

    /// <summary>
    /// Finishing is judged by where the finger falls along the stroke, not by where the cursor is
    /// held. A finger at x = 13 on the stroke of 10 is held at 10, no distance from the end, and
    /// still does not finish; one at 9.6 does. A straight stroke then snaps to its end, while a
    /// curve leaves the cursor where it was projected.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, bool> Placements => new()
    {
        // kind, finger x, y, expected x, y, finished
        { false, 4f, 7f, 4f, 0f, false },      // beside: the foot of the perpendicular
        { false, -3f, 2f, 0f, 0f, false },     // before the start: the start
        { false, 13f, 1f, 10f, 0f, false },    // past the end: the end, not finished
        { false, 9.4f, 0f, 9.4f, 0f, false },  // 0.6 from the end of 10: not yet
        { false, 9.6f, -3f, 10f, 0f, true },   // within 0.5: finished, and snapped to the end
        { true, 12f, -5f, 12f, 0f, false },
        { true, -4f, 1f, 0f, 0f, false },
        { true, 34f, 2f, 30f, 0f, false },     // past the last end: held there, not finished
        { true, 29.2f, 0f, 29.2f, 0f, false }, // 0.8 from the end: outside the zone
        { true, 29.4f, 1f, 29.4f, 0f, true },  // 0.6 from the end: finished where it was projected
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_stroke_holds_the_cursor_on_itself_and_finishes_near_its_end(bool curve, float x, float y, float ex, float ey, bool finished)
    {
        var rig = new StrokeRig(curve, curve ? ThreeSegments : Straight);
        using var host = rig.Host;
        Assert.Equal(Vec3.Zero, rig.Cursor.Transform.Position);
        Assert.Equal(new Vec3(ex, ey, 0f), rig.Wish(x, y));
        Assert.Equal(finished, rig.Finished);
    }

    [Fact]
    public void Past_the_end_is_not_finished_until_the_cursor_comes_back_into_the_end_zone()
    {
        var rig = new StrokeRig(true, ThreeSegments);
        using var host = rig.Host;
        rig.Wish(15f, 0f);
        // Both 33 and 31 are held at 30 without finishing. At 29.5 the finger is 0.5 before the
        // end, inside the zone of 0.707, so the stroke finishes and is switched off.
        rig.Wish(33f, 0f);
        rig.Wish(31f, 0f);
        Assert.False(rig.Finished);
        Assert.Equal(new Vec3(29.5f, 0f, 0f), rig.Wish(29.5f, 0.5f));
        Assert.True(rig.Finished);
        Assert.False(rig.Path.Enabled);
    }

    [Fact]
    public void The_traced_part_runs_through_the_stroke_points_up_to_the_cursor()
    {
        var rig = new StrokeRig(true, [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f), new(5f, 0f, 0f)]);
        using var host = rig.Host;
        rig.Wish(3.5f, 0.3f);
        Assert.Equal(3, ((TraceCurve)rig.Path).CurrentSegmentIndex);
        // Points 0 to 3 come before the cursor on segment 3, and the cursor itself is the last
        // point: segment index plus two.
        Assert.Equal(5, rig.Traced.positionCount);
        Assert.Equal([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(3.5f, 0f, 0f)], rig.Traced.Positions.ToArray());

        // The cursor eases there.
        host.RunSeconds(0.2f);
        Assert.Equal(new Vec3(3.5f, 0f, 0f), rig.Cursor.Transform.Position);

        // Back one segment and on again: the traced part follows both ways.
        rig.Wish(2.5f, -0.2f);
        Assert.Equal([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(2.5f, 0f, 0f)], rig.Traced.Positions.ToArray());
        rig.Wish(4.5f, 0f);
        Assert.Equal([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f), new(4.5f, 0f, 0f)], rig.Traced.Positions.ToArray());
    }

    [Fact]
    public void The_search_never_jumps_back_and_never_more_than_four_segments_ahead()
    {
        // Ten unit segments along x.
        var points = new Vec3[11];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vec3(i, 0f, 0f);
        }

        var rig = new StrokeRig(true, points);
        using var host = rig.Host;
        var curve = (TraceCurve)rig.Path;
        // Position 8.5 lies on segment 8, but a search from segment 0 ends with segment 4, whose
        // nearest point is its end at x = 5. The limit keeps a finger that cuts across a shape
        // from skipping much of the stroke.
        Assert.Equal(new Vec3(5f, 0f, 0f), rig.Wish(8.5f, 0f)); // segments 0 to 4 only: the end of 4
        Assert.Equal(4, curve.CurrentSegmentIndex);
        rig.Wish(1.5f, 0f);                                     // back: no further than the segment after 0
        Assert.Equal(1, curve.CurrentSegmentIndex);
    }

    [Fact]
    public void Equal_distances_choose_the_lower_segment()
    {
        var curve = new TraceCurve();
        var corner = new Vec3(10f, 0f, 0f);
        TraceCurve.Segment[] segments = [new(Vec3.Zero, corner, 0), new(corner, new Vec3(10f, 10f, 0f), 1)];
        // From (12, -2) the nearest point of both segments is the shared corner, at a distance of
        // sqrt(8), about 2.83. A SortedList throws when a key is added twice, so the search must
        // cope with equal distances as well as choose the lower index.
        var nearest = curve.GetNearestSegment(new Vec3(12f, -2f, 0f), segments, new SortedList<float, TraceCurve.Segment>());
        Assert.Equal(0, nearest.index);
        Assert.True(segments[0] == new TraceCurve.Segment(Vec3.One, Vec3.One, 0)); // segments are their index
    }

    [Fact]
    public void A_cursor_that_came_back_from_the_last_segment_can_still_finish_the_stroke()
    {
        var points = new Vec3[6];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vec3(i, 0f, 0f);
        }

        var rig = new StrokeRig(true, points);
        using var host = rig.Host;
        var curve = (TraceCurve)rig.Path;
        rig.Wish(1.5f, 0f);
        // Position 4.5 leaves 0.5 to go, well outside the zone of a segment of length 1, which is
        // sqrt(0.005) = 0.07 long, so the stroke stays open. Later 4.98 leaves 0.02 and finishes
        // it, which works only if the curve still knows its last segment after going back.
        rig.Wish(4.5f, 0f); // jumps onto the last segment
        rig.Wish(3.5f, 0f); // and back: the segment before it was the last one
        Assert.Equal(3, curve.CurrentSegmentIndex);
        Assert.Equal(new Vec3(3.6f, 0f, 0f), rig.Wish(3.6f, 0.2f));
        rig.Wish(4.98f, 0f);
        Assert.True(rig.Finished);
    }

    [Fact]
    public void A_drag_keeps_the_offset_it_was_pressed_at_and_ends_with_the_release()
    {
        var rig = new StrokeRig(false, [new(-5f, 0f, 0f), new(5f, 0f, 0f)]);
        using var host = rig.Host;
        host.RunSeconds(0.1f);
        var at = rig.Cursor.Transform.Position;
        Assert.Equal(new Vec3(-5f, 0f, 0f), at);

        host.QueuePress(new Vec2(-6f, 0f)); // one unit left of the cursor's centre
        host.QueueMove(new Vec2(-4f, 0.5f));
        host.QueueMove(new Vec2(-2f, 1f));
        host.Step(3);
        Assert.True(rig.Cursor.Dragging);
        // The press at -6 on a cursor centred at -5 gives an offset of +1, so the finger at (-2,
        // 1) wishes the cursor to (-1, 1). The stroke lies on y = 0 and holds it at (-1, 0).
        AssertNear(new Vec3(-1f, 1f, 0f), rig.Cursor.DesiredPos);
        AssertNear(new Vec3(-1f, 0f, 0f), rig.Cursor.SmoothedPosition);

        host.QueueRelease(new Vec2(-2f, 1f));
        host.QueueMove(new Vec2(3f, 1f));
        host.Step(2);
        Assert.False(rig.Cursor.Dragging);
        // Had the drag gone on, the move to (3, 1) would have wished the cursor to (4, 1).
        AssertNear(new Vec3(-1f, 1f, 0f), rig.Cursor.DesiredPos);

        // A press beside the cursor starts nothing.
        host.QueuePress(new Vec2(3f, 3f));
        host.QueueMove(new Vec2(4f, 3f));
        host.Step(2);
        Assert.False(rig.Cursor.Dragging);
    }

    [Fact]
    public void Any_scene_load_takes_the_cursor_away()
    {
        var rig = new StrokeRig(true, ThreeSegments);
        using var host = rig.Host;
        host.World.Scenes.Register(5, "Elsewhere", (_, _) => new SceneObject("elsewhere"));
        // The load is additive, so the scene with the stroke stays; the cursor must still go.
        host.World.Scenes.LoadAdditiveAsync("Elsewhere");
        host.Step();
        Assert.False(rig.Cursor.IsAlive());

        // The stroke without a cursor does nothing, even with the old cursor's wish in the end zone.
        rig.Cursor.DesiredPos = new Vec3(29.5f, 0f, 0f);
        host.Step();
        Assert.False(rig.Finished);
    }

    /// <summary>
    /// A repeated point makes a segment of no length, which has no direction to project on. At the
    /// end of a stroke it also must not be taken for the segment whose length sets the end zone.
    /// </summary>
    public static TheoryData<Vec3[]> RepeatedPoints => new()
    {
        // A point twice in the middle, then at the end, then three times at the end.
        new Vec3[] { new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f) },
        new Vec3[] { new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(20f, 0f, 0f) },
        new Vec3[] { new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(20f, 0f, 0f), new(20f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(RepeatedPoints))]
    public void A_stroke_with_a_repeated_point_is_traced_through_it_and_finishes_near_its_end(Vec3[] points)
    {
        var rig = new StrokeRig(true, points);
        using var host = rig.Host;
        // The walk crosses the repeated point at x = 10 and stops at 19, still 1 before the end
        // and so outside the zone. Whole numbers are exact as floats, which allows the exact
        // comparison.
        for (var x = 1f; x <= 19f; x += 1f)
        {
            Assert.Equal(new Vec3(x, 0f, 0f), rig.Wish(x, 0.5f));
            Assert.False(rig.Finished);
        }

        // The last segment with a length is 10 long: its end zone starts 0.707 before 20.
        Assert.Equal(new Vec3(19.5f, 0f, 0f), rig.Wish(19.5f, 0f));
        Assert.True(rig.Finished);
    }

    [Fact]
    public void A_curve_of_one_point_repeated_holds_the_cursor_there_and_never_finishes()
    {
        var rig = new StrokeRig(true, new Vec3(2f, 3f, 0f), new Vec3(2f, 3f, 0f), new Vec3(2f, 3f, 0f));
        using var host = rig.Host;
        Assert.Equal(new Vec3(2f, 3f, 0f), rig.Wish(5f, -1f));
        // Even a wish on the very point, which is also the end of the stroke, does not finish it,
        // because no segment has a length to measure an end zone by.
        Assert.Equal(new Vec3(2f, 3f, 0f), rig.Wish(2f, 3f));
        Assert.False(rig.Finished);
    }

    [Fact]
    public void A_copied_stroke_is_traced_from_its_own_start_whatever_the_original_traced()
    {
        var rig = new StrokeRig(true, ThreeSegments);
        using var host = rig.Host;
        rig.Wish(5f, 0f);
        rig.Wish(15f, 0f);
        rig.Wish(25f, 0f);
        var original = (TraceCurve)rig.Path;
        Assert.Equal(2, original.CurrentSegmentIndex);

        // Switched off before copying, so that the original stops placing the cursor that the copy
        // is about to use and keeps its own index at 2.
        original.Enabled = false;
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<TraceCurve>()!;
        copy.Enabled = true;
        host.Step();
        // The copy begins at segment 0 although the original had reached segment 2, and the wish
        // at 12 moves only the copy's index.
        Assert.Equal(new Vec3(2f, 0f, 0f), rig.Wish(2f, 1f));
        Assert.Equal(0, copy.CurrentSegmentIndex);
        Assert.Equal(new Vec3(12f, 0f, 0f), rig.Wish(12f, 1f));
        Assert.Equal(1, copy.CurrentSegmentIndex);
        Assert.Equal(2, original.CurrentSegmentIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_stroke_starts_hidden_then_shows_its_empty_trace_with_the_cursor_at_rest_on_its_first_point(bool curve)
    {
        using var host = TestGame.Bare();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.orthographicSize = 10f);
        var first = StrokeRig.Stroke("First", curve, Straight).GetComponent<TracePath>()!;
        var second = StrokeRig.Stroke("Second", curve, [new(0f, 5f, 0f), new(10f, 5f, 0f)]).GetComponent<TracePath>()!;
        var traced = second.Transform.Children[0].SceneObject.GetComponent<LineRenderer>()!;
        // Leftover points away from the stroke, so the check below proves that they were replaced
        // by the first point of the second stroke and not merely left at a default.
        traced.SetPosition(0, new Vec3(7f, 7f, 0f));
        traced.SetPosition(1, new Vec3(8f, 8f, 0f));
        var director = new SceneObject("Director").AddComponent<GameDirector>(d =>
        {
            d.cursorTemplate = StrokeRig.CursorTemplate();
            d.paths = [first, second];
        });
        host.Step();
        var cursor = director.Cursor!;
        Assert.False(traced.Enabled);
        Assert.All(traced.Positions.ToArray(), p => Assert.Equal(new Vec3(0f, 5f, 0f), p));

        // A quick stroke to the end: the cursor is still moving when the stroke is finished.
        cursor.DesiredPos = new Vec3(6f, 0f, 0f);
        host.Step();
        // 0.2 before the end is inside both end zones, 0.5 for the straight stroke and 0.707 for
        // the curve. Coming one frame after the wish to 6, it finds the cursor still easing.
        cursor.DesiredPos = new Vec3(9.8f, 0f, 0f);
        host.Step();
        Assert.Equal(1, director.CurrentPath);
        host.Step(3);
        // Exact equality: the movement left over from the first stroke must not carry the cursor
        // off the new start.
        Assert.Equal(new Vec3(0f, 5f, 0f), cursor.Transform.Position);
        Assert.True(traced.Enabled);
        Assert.All(traced.Positions.ToArray(), p => Assert.Equal(new Vec3(0f, 5f, 0f), p));

        // Traced on, the part drawn ends at the cursor.
        cursor.DesiredPos = new Vec3(4f, 6f, 0f);
        host.Step();
        Assert.Equal(new Vec3(0f, 5f, 0f), traced.GetPosition(0));
        Assert.Equal(new Vec3(4f, 5f, 0f), traced.GetPosition(traced.positionCount - 1));
    }

    [Fact]
    public void Going_back_a_segment_and_on_again_redraws_the_traced_part_through_the_stroke_points()
    {
        var rig = new StrokeRig(true, [new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(30f, 0f, 0f), new(40f, 0f, 0f), new(50f, 0f, 0f)]);
        using var host = rig.Host;
        rig.Wish(25f, 0f);
        rig.Wish(15f, 0f);
        Assert.Equal([new(0f, 0f, 0f), new(10f, 0f, 0f), new(15f, 0f, 0f)], rig.Traced.Positions.ToArray());
        // The jump from segment 1 to segment 3 passes over segment 2, so the points 10, 20 and 30
        // all have to be filled in, not just the one before the cursor.
        rig.Wish(35f, 0f);
        Assert.Equal([new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(30f, 0f, 0f), new(35f, 0f, 0f)], rig.Traced.Positions.ToArray());
    }

    [Fact]
    public void A_straight_stroke_of_no_length_holds_the_cursor_on_its_point()
    {
        var rig = new StrokeRig(false, new Vec3(2f, 3f, 0f), new Vec3(2f, 3f, 0f));
        using var host = rig.Host;
        // With no length to divide by, a plain projection would give NaN, which this equality
        // would catch. The cursor rests on the end point here, yet the stroke stays unfinished.
        Assert.Equal(new Vec3(2f, 3f, 0f), rig.Wish(5f, -1f));
        Assert.False(rig.Finished);
    }

    [Fact]
    public void A_character_without_strokes_keeps_its_cursor_and_moves_on_to_nothing()
    {
        using var host = TestGame.Bare();
        var loader = new SceneObject("Loader").AddComponent<CountingLoader>();
        var director = new SceneObject("Director").AddComponent<GameDirector>(d => d.cursorTemplate = StrokeRig.CursorTemplate());
        host.Step(10);
        Assert.True(director.Cursor.IsAlive());
        Assert.Equal(0, director.CurrentPath);
        // With no paths the index equals the number of strokes from the start, but that must not
        // count as a finished character: the loader is asked for nothing.
        Assert.Equal(0, loader.Requests);
    }

    /// <summary>
    /// Counts the requests for a next character without loading anything.
    /// </summary>
    private sealed class CountingLoader : Component, IAsyncLoad
    {
        public int Requests { get; private set; }

        public void OnNext() => Requests++;
    }

    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        // Used for the drag, whose positions come through pointer input; wished positions are
        // compared exactly. A NaN fails here too, since no comparison with NaN is true.
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, was {actual}");
    }
}
