/*
 * Checks when the tracing game's hint appears, where its glow and hand lie, and what keeps it
 * away. Each test opens a scene, waits until the director has a cursor, then drives the host with
 * queued pointer events and stepped frames. The wait comes first because the director and its
 * cursor are read as non-null afterwards. Expected positions are taken from the first stroke's own
 * LineRenderer points, and OnStroke decides whether the hand's target lies on that line.
 */
using System;
using Toybox.Engine;
using Toybox.Games.Tracing;
using Toybox.Tests.Scenery;
using TracingDirector = Toybox.Games.Tracing.GameDirector;

namespace Toybox.Tests.Tracing;

/// <summary>A child who stops touching the tracing game is shown where the stroke goes on.</summary>
public sealed class TracingHintTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("TracingLetters")]
    [InlineData("TracingNumbers")]
    public void The_start_dot_pulses_and_a_hand_drags_along_the_stroke_after_the_delay_and_a_touch_hides_it(string scene)
    {
        using var host = TracingGameTests.Open(game, scene);
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<TracingHint>() is not null && TracingDirector.Instance?.Cursor is not null, 120));
        var hint = SceneObject.FindFirst<TracingHint>()!;

        // Far from the cursor, where a press starts no trace.
        HintChecks.AppearsAfterTheDelayAndATouchHidesIt(host, hint, new Vec2(-7.5f, -3.5f));
        var director = TracingDirector.Instance!;
        var start = director.paths[0].GetComponent<LineRenderer>()!.GetPosition(0);
        var g = hint.Gesture;
        Assert.Equal(start, g.GlowAt);
        Assert.Equal(start, g.From);
        // The hand goes a little way on along the stroke (a stroke may turn: never further than the drag).
        var chord = (g.To - g.From).Magnitude;
        // A straight chord is never longer than the way along the stroke, so DragDistance caps it,
        // with 0.01 for rounding; the 0.5 rejects a hand that stays on the dot.
        Assert.InRange(chord, 0.5f, TracingHint.DragDistance + 0.01f);
        Assert.True(OnStroke(director.paths[0].GetComponent<LineRenderer>()!, g.To), "the hand leaves the stroke");
    }

    [Fact]
    public void No_hint_while_the_cursor_is_held_and_the_next_hint_starts_where_the_cursor_was_left()
    {
        using var host = TracingGameTests.Open(game, "TracingLetters");
        Assert.True(host.RunUntil(() => TracingDirector.Instance?.Cursor is not null, 120));
        var hint = SceneObject.FindFirst<TracingHint>()!;
        var director = TracingDirector.Instance!;
        var line = director.paths[0].GetComponent<LineRenderer>()!;
        var start = line.GetPosition(0);
        // Four tenths of the straight way from the stroke's first point to its last, so on a
        // curved stroke it can lie off the line; the later checks therefore measure from the
        // cursor, not from here.
        var halfway = start + ((line.GetPosition(line.positionCount - 1) - start) * 0.4f);

        // Pressed and held still partway along the first stroke for longer than the delay.
        host.QueuePress(start.XY);
        host.QueueMove(halfway.XY);
        for (var i = 0; i < 60 * 9; i++)
        {
            host.QueueMove(halfway.XY);
        }

        // One press, one move and 540 repeated moves make 542 queued events, the same number as
        // the frames stepped here.
        host.Step(60 * 9 + 2);
        Assert.False(hint.Showing);
        Assert.Equal(0f, hint.IdleSeconds);
        host.QueueRelease(halfway.XY);
        host.Step();

        Assert.True(host.RunUntil(() => hint.Showing, 60 * 8), "no hint after the finger left");
        // Still the first stroke, so the line fetched before the press is the right one for the
        // checks below.
        Assert.Equal(0, director.CurrentPath);
        Assert.True((hint.Gesture.From - director.Cursor!.Transform.Position).Magnitude < 1e-3f, "the hint is not on the cursor");
        Assert.True((hint.Gesture.From - start).Magnitude > 1f, "the hint went back to the start");
        Assert.True(OnStroke(line, hint.Gesture.To));
        Assert.True((hint.Gesture.To - start).Magnitude > (hint.Gesture.From - start).Magnitude, "the hand does not point on along the stroke");
    }

    private static bool OnStroke(LineRenderer line, Vec3 p)
    {
        for (var i = 1; i < line.positionCount; i++)
        {
            var a = line.GetPosition(i - 1);
            var d = line.GetPosition(i) - a;
            // The nearest point of the segment, held between its ends: for a segment from 0 to 2
            // and a point at 3, t is 6 / 4, clamped to 1, which leaves a distance of 1 and no
            // match.
            var t = System.Math.Clamp(Vec3.Dot(p - a, d) / d.SqrMagnitude, 0f, 1f);
            if ((a + (d * t) - p).Magnitude < 0.05f)
            {
                return true;
            }
        }

        return false;
    }
}
