/*
 * Checks how SVGPathDrawer turns path text into Line and CubicBezier objects, and how those fill
 * their line renderers. Drawer creates the component and steps the host once, which parses the
 * path and makes the elements; Drawn then reads them back as text. The renderers get their points
 * on a following step, so tests that look at them step again. Points have y negated, because path
 * text counts y downwards and the world counts it upwards. ExtractPoints and SamplePoints are
 * static and are tested without a host.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Tracing;

namespace Toybox.Tests.Tracing;

public sealed class SVGPathDrawerTests
{
    // Every element the drawer made, in the order made: "L a b" or "C p0 p1 p2 p3".
    private static List<string> Drawn()
    {
        var drawn = new List<string>();
        foreach (var d in SceneObject.FindAll<IDrawable>())
        {
            // The object's name is checked along with its type, and anything unexpected becomes
            // "?", so a wrong element fails the comparison instead of dropping out of the list.
            drawn.Add(d switch
            {
                Line l when l.SceneObject.Name == "Line" => $"L {P(l.positions[0])} {P(l.positions[1])}",
                CubicBezier c when c.SceneObject.Name == "Curve" => $"C {P(c.controlPoints.P0)} {P(c.controlPoints.P1)} {P(c.controlPoints.P2)} {P(c.controlPoints.P3)}",
                _ => "?",
            });
        }

        return drawn;
    }

    // Adding 0 turns a negative zero (a flipped 0) into 0.
    private static string P(Vec3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.x + 0f:0.####},{p.y + 0f:0.####})");

    private static SVGPathDrawer Drawer(HeadlessHost host, string path, float scale = 1f)
    {
        // Path and scale are set in the callback, before the step that parses them. A malformed
        // path therefore throws from Step and not from AddComponent.
        var drawer = new SceneObject("Drawer").AddComponent<SVGPathDrawer>(d => (d.path, d.scale) = (path, scale));
        host.Step();
        return drawer;
    }

    /// <summary>
    /// Columns are path, scale, expected elements and final pen position. Relative curve points all
    /// count from the curve's own start: after "M 1,1", "c 1,0 2,1 3,0" gives (2,1), (3,2) and
    /// (4,1) before y is negated, and the next curve starts at (4,1). Pairs that don't fill a group
    /// of three draw nothing and leave the pen alone, as do Z, H, V, Q, S, A and T.
    /// </summary>
    public static TheoryData<string, float, string[], string> Paths => new()
    {
        { "M 0,0 10,0 10,10", 1f, ["L (0,0) (10,0)", "L (10,0) (10,-10)"], "(10,-10)" },
        { "m 1,1 l 2,0 2,0", 1f, ["L (1,-1) (3,-1)", "L (3,-1) (5,-1)"], "(5,-1)" },
        { "M0,0L5,0", 1f, ["L (0,0) (5,0)"], "(5,0)" },
        { "M 0,0 C 1,0 2,0 3,0 9,9", 1f, ["C (0,0) (1,0) (2,0) (3,0)"], "(3,0)" },
        { "M 1,1 c 1,0 2,1 3,0 1,0 1,0 1,0", 1f, ["C (1,-1) (2,-1) (3,-2) (4,-1)", "C (4,-1) (5,-1) (5,-1) (5,-1)"], "(5,-1)" },
        { "M 0,0 C 1,1 2,2", 1f, [], "(0,0)" },
        { "M 1,1 Z", 1f, [], "(1,-1)" },
        { "M 1,1 H 5 V 5 Q 2,2 3,3 S 4,4 5,5 A 1,1 0 0 1 6,6 T 7,7", 1f, [], "(1,-1)" },
        { "M 1,1 2,1", 2f, ["L (2,-2) (4,-2)"], "(4,-2)" },
        { "M 1,1 C 1,2 2,2 2,1", 2f, ["C (2,-2) (2,-4) (4,-4) (4,-2)"], "(4,-2)" },
        { "M 1,1 m 1,1 l 1,0", 1f, ["L (2,-2) (3,-2)"], "(3,-2)" },
        { "M 0,0 5,0 M 1,1 L 2,1", 1f, ["L (0,0) (5,0)", "L (1,-1) (2,-1)"], "(2,-1)" },
        { "M 1,1 L 2,1", 2f, ["L (2,-2) (4,-2)"], "(4,-2)" },
        { "M 1,1 m 1,1 l 1,0", 2f, ["L (4,-4) (6,-4)"], "(6,-4)" },
        { "m 1,1 2,0 2,0", 1f, ["L (1,-1) (3,-1)", "L (3,-1) (5,-1)"], "(5,-1)" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Move_line_and_curve_commands_draw_their_elements(string path, float scale, string[] expected, string pen)
    {
        using var host = TestGame.Bare();
        var drawer = Drawer(host, path, scale);
        Assert.Equal(expected, Drawn());
        Assert.Equal(pen, P(drawer.CurrentPoint));

        // Each line shows its two points.
        host.Step();
        // The objects exist after the first step, but their renderers are compared only after this
        // second one. Rows that draw no line pass through the loop without a check.
        foreach (var line in SceneObject.FindAll<Line>())
        {
            var shown = line.GetComponent<LineRenderer>()!;
            Assert.Equal([line.positions[0], line.positions[1]], shown.Positions.ToArray());
        }
    }

    [Fact]
    public void The_default_path_is_a_letter_of_lines_and_curves_drawn_as_polylines()
    {
        using var host = TestGame.Bare();
        // The throwaway instance is made only to read the default value of its path field.
        Drawer(host, new SVGPathDrawer().path);
        var drawn = Drawn();
        Assert.Equal(9, drawn.Count);
        Assert.Equal("L (22,12) (22,-9)", drawn[0]);
        Assert.Equal("L (22,12) (31,12)", drawn[1]);
        Assert.StartsWith("C (31,12) ", drawn[2], StringComparison.Ordinal);
        // The end is the curve's start plus a relative offset. It goes through P so that both
        // sides are rounded to four decimals, here (35.9227,7.7648).
        Assert.EndsWith(P(new Vec3(31f + 4.922684f, 12f - 4.2351801f, 0f)), drawn[2], StringComparison.Ordinal);
        Assert.EndsWith("(31,2)", drawn[3], StringComparison.Ordinal);
        Assert.Equal("L (22,2) (31,2)", drawn[4]);
        Assert.StartsWith("C (31,2) ", drawn[5], StringComparison.Ordinal);
        Assert.EndsWith(P(new Vec3(24.549714f, -9f, 0f)), drawn[7], StringComparison.Ordinal);
        Assert.Equal("L (24.5497,-9) (22,-9)", drawn[8]);

        // Drawn on the next frame: two points per line, eleven per curve from P0 to P3.
        host.Step();
        var curve = SceneObject.FindAll<CubicBezier>()[0];
        var line = curve.GetComponent<LineRenderer>()!;
        Assert.Equal(11, line.positionCount);
        Assert.Equal(curve.controlPoints.P0, line.GetPosition(0));
        Assert.Equal(curve.controlPoints.P3, line.GetPosition(10));
        Assert.Equal("Curve", curve.Name);
        Assert.Equal(2, SceneObject.FindAll<Line>()[0].GetComponent<LineRenderer>()!.positionCount);
        // The elements are root objects, not children of the drawer.
        Assert.Null(curve.Transform.Parent);
    }

    /// <summary>
    /// A null message means only the exception type is checked, as with numbers like "1..2" that
    /// are picked up as a pair but can't be parsed. In that row the valid M after the bad L draws
    /// nothing, so one line is kept.
    /// </summary>
    [Theory]
    [InlineData("M", SVGPathDrawer.ParseError, 0)]
    [InlineData("M 0,0 5,0 L", SVGPathDrawer.ParseError, 1)]
    [InlineData("M 0,0 5,0 L 1..2,3 M 9,9 9,8", null, 1)]
    [InlineData("M 0,0 5,0 L 1-2,3", null, 1)]
    public void A_bad_command_ends_the_parse_and_keeps_what_was_drawn_before(string path, string? message, int kept)
    {
        using var host = TestGame.Bare();
        // Built without the Drawer helper, since that would run the failing step outside
        // Assert.Throws.
        new SceneObject("Drawer").AddComponent<SVGPathDrawer>(d => d.path = path);
        var e = Assert.Throws<FormatException>(() => host.Step());
        if (message is not null)
        {
            Assert.Equal(message, e.Message);
        }

        Assert.Equal(kept, Drawn().Count);
    }

    [Fact]
    public void Pairs_need_a_comma_without_blanks_and_numbers_without_exponents()
    {
        // Command letters are ignored here and the y values come back negated, so ".25" is read as
        // -0.25.
        Assert.Equal([new Vec3(1.5f, 2f, 0f), new Vec3(-3f, -0.25f, 0f)], SVGPathDrawer.ExtractPoints("M1.5,-2 L-3,.25"));
        Assert.Empty(SVGPathDrawer.ExtractPoints("M 1 2 L 3 , 4"));
        Assert.Equal([new Vec3(2f, -3f, 0f)], SVGPathDrawer.ExtractPoints("1e2,3")); // "2,3" is the pair read
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_curve_cut_into_fewer_than_one_interval_is_drawn_as_its_chord(int samples)
    {
        using var host = TestGame.Bare();
        var curve = new SceneObject("Curve");
        var line = curve.AddComponent<LineRenderer>();
        curve.AddComponent<CubicBezier>(c =>
        {
            c.samples = samples;
            // The inner control points lie at y = 3, so a sampled curve would bulge upwards; the
            // chord has just P0 and P3.
            c.controlPoints = new ControlPoints { P0 = new(0f, 0f, 0f), P1 = new(1f, 3f, 0f), P2 = new(3f, 3f, 0f), P3 = new(4f, 0f, 0f) };
        });
        host.Step(2);
        Assert.Equal(2, line.positionCount);
        Assert.Equal(new Vec3(0f, 0f, 0f), line.GetPosition(0));
        Assert.Equal(new Vec3(4f, 0f, 0f), line.GetPosition(1));
    }

    [Fact]
    public void Sampling_a_definition_gives_the_points_the_drawer_draws()
    {
        var points = SVGPathDrawer.SamplePoints("M 0,0 L 10,0 C 10,10 0,10 0,20", 0.5f);
        // Two points for the line and eleven for the curve, less the shared joint: 2 + 11 - 1 =
        // 12. The curve thus starts at index 1 and its midpoint is index 6.
        Assert.Equal(12, points.Count); // the line's end is the curve's start, listed once
        Assert.Equal(new Vec3(0f, 0f, 0f), points[0]);
        Assert.Equal(new Vec3(5f, 0f, 0f), points[1]);
        Assert.Equal(new Vec3(0f, -10f, 0f), points[^1]);
        // Halfway along the curve from (5, 0) through (5, -5) and (0, -5) to (0, -10).
        Assert.Equal(new Vec3(2.5f, -5f, 0f), points[6]);

        // Lines after lines and curves after curves are all kept, each joint once.
        Assert.Equal([new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, -10f, 0f)], SVGPathDrawer.SamplePoints("M 0,0 L 10,0 10,10", 1f).ToArray());
        var curves = SVGPathDrawer.SamplePoints("M 0,0 C 1,0 2,0 3,0 4,0 5,0 6,0", 1f);
        // Six pairs after C make two curves of eleven points that share one joint: 11 + 11 - 1 =
        // 21.
        Assert.Equal(21, curves.Count);
        Assert.Equal(new Vec3(6f, 0f, 0f), curves[^1]);
    }
}
