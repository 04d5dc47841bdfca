/*
 * Checks ShapeCutter.CutShapeIntoTwo on outlines written as short texts, which Pts turns into
 * points. Each cut returns a first side below the line and a second side on or above it, and the
 * square cases compare both, point by point and in order, with no tolerance. The other tests cover
 * the error for a non-convex outline, the empty outline and how the length of a vertical pair sets
 * its slope. SpriteCutterTests also builds outlines with Pts.
 */
using System;
using System.Globalization;
using Toybox.Engine;
using Toybox.SpriteCut;

namespace Toybox.Tests.SpriteCut;

public sealed class ShapeCutterTests
{
    /// <summary>
    /// The unit square clockwise from its top left corner; the expected point orders depend on this
    /// starting corner and direction.
    /// </summary>
    private static readonly Vec2[] Q = { new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f) };

    /// <summary>"x,y x,y …" → points; an empty text is an empty outline.</summary>
    internal static Vec2[] Pts(string text)
    {
        // Dropping empty entries is what makes "" give zero points; otherwise the single empty
        // part would reach float.Parse and throw.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var pts = new Vec2[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var xy = parts[i].Split(',');
            pts[i] = new Vec2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }

        return pts;
    }

    // Line start, line end, expected first side (below), expected second side (on or above).
    // The figures are the single-precision results of the steep-slope approximation of vertical
    // lines and edges, compared exactly.
    public static TheoryData<string, string, string, string> SquareCuts => new()
    {
        { "horizontal through the middle", "-1,0 1,0", "-0.5,0 0.5,0 0.5,-0.5 -0.5,-0.5", "-0.5,0 -0.5,0.5 0.5,0.5 0.5,0" },
        { "the same line given backwards", "1,0 -1,0", "-0.5,0 0.5,0 0.5,-0.5 -0.5,-0.5", "-0.5,0 -0.5,0.5 0.5,0.5 0.5,0" },
        { "vertical edges meet at slope ±100", "-1,0.25 1,0.25", "-0.4975,0.25 0.4975,0.25 0.5,-0.5 -0.5,-0.5", "-0.4975,0.25 -0.5,0.5 0.5,0.5 0.4975,0.25" },
        { "upward vertical line, slope 200", "0,-1 0,1", "0.0025,0.5 0.5,0.5 0.5,-0.5 -0.0025,-0.5", "-0.5,0.5 0.0025,0.5 -0.0025,-0.5 -0.5,-0.5" },
        { "downward vertical line, slope -200", "0,1 0,-1", "-0.5,0.5 -0.0025,0.5 0.0025,-0.5 -0.5,-0.5", "-0.0025,0.5 0.5,0.5 0.5,-0.5 0.0025,-0.5" },
        { "a line that misses", "-1,2 1,2", "-0.5,0.5 0.5,0.5 0.5,-0.5 -0.5,-0.5", "" },
        { "diagonal through a corner", "-1,-1 1,1", "0.4950495,0.4950495 0.5,-0.5 -0.5,-0.5", "-0.5,0.5 0.5,0.5 0.4950495,0.4950495 -0.5,-0.5 -0.5,-0.5" },
        { "two equal points give the horizontal line", "3,0 3,0", "-0.5,0 0.5,0 0.5,-0.5 -0.5,-0.5", "-0.5,0 -0.5,0.5 0.5,0.5 0.5,0" },
        { "the line along the bottom edge", "-2,-0.5 2,-0.5", "", "-0.5,0.5 0.5,0.5 0.5,-0.5 -0.5,-0.5" },
    };

    /// <summary>
    /// A vertical edge is taken as a steep line through its midpoint, rising 100 for each unit of
    /// its height. At y = 0.25 the left edge is therefore met at -0.5 + 0.25 / 100 = -0.4975, while
    /// at y = 0 it is met at exactly -0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(SquareCuts))]
    public void The_square_is_cut_into_its_exact_single_precision_halves(string name, string line, string first, string second)
    {
        var l = Pts(line);
        var r = ShapeCutter.CutShapeIntoTwo(l[0], l[1], Q);
        Assert.True(Pts(first).AsSpan().SequenceEqual(r.firstSidePoints), $"{name}: first {string.Join(" ", r.firstSidePoints)}");
        Assert.True(Pts(second).AsSpan().SequenceEqual(r.secondSidePoints), $"{name}: second {string.Join(" ", r.secondSidePoints)}");
    }

    [Fact]
    public void Four_crossings_raise_the_non_convex_error_and_an_empty_outline_gives_two_empty_sides()
    {
        // A U with arms at x 0 to 1 and 2 to 3 above a base of height 1, so the line y = 2 meets
        // four upright edges.
        var u = Pts("0,0 3,0 3,3 2,3 2,1 1,1 1,3 0,3");
        var e = Assert.Throws<InvalidOperationException>(() => ShapeCutter.CutShapeIntoTwo(new Vec2(-1f, 2f), new Vec2(4f, 2f), u));
        Assert.Equal("SpriteCutter cannot cut through non-convex shapes! Adjust your colliders shapes to be convex!", e.Message);

        // A line below the arms crosses only twice and is fine even on the U.
        Assert.Equal(4, ShapeCutter.CutShapeIntoTwo(new Vec2(-1f, 0.5f), new Vec2(4f, 0.5f), u).firstSidePoints.Length);

        var empty = ShapeCutter.CutShapeIntoTwo(new Vec2(-1f, 0f), new Vec2(1f, 0f), Array.Empty<Vec2>());
        Assert.Empty(empty.firstSidePoints);
        Assert.Empty(empty.secondSidePoints);
    }

    [Fact]
    public void A_steeper_vertical_pair_gives_a_steeper_line()
    {
        // Rise 4 → slope 400 through the origin: the top edge is crossed at 0.5 / 400.
        var r = ShapeCutter.CutShapeIntoTwo(new Vec2(0f, -2f), new Vec2(0f, 2f), Q);
        // The slope grows with the distance between the two points, so the same vertical line
        // given by a longer pair leans less.
        Assert.Equal(new Vec2(0.00125f, 0.5f), r.firstSidePoints[0]);
    }
}
