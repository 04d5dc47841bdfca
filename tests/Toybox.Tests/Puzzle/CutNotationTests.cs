/*
 * Pins down the text form of a cut, which recipes store, and how a recipe is split into lines.
 * Cut.ToString must give the same text under any culture, and Cut.Parse must read it back while
 * tolerating some hand-written variations and refusing others. The tests cover exact output, a
 * hostile culture, accepted and rejected input, random round trips and line splitting. They share
 * no state, but the culture test changes its thread's culture and must restore it.
 */
using System;
using System.Globalization;
using System.Threading;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

public sealed class CutNotationTests
{
    /// <summary>
    /// A float holds these inputs exactly, so the seven decimals show no rounding noise, even for
    /// 1234567.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1.25f, 2f, 3f, "[(0.5000000, -1.2500000), (2.0000000, 3.0000000)]")]
    [InlineData(0f, -3f, 0f, 3f, "[(0.0000000, -3.0000000), (0.0000000, 3.0000000)]")]
    [InlineData(-12.125f, 7f, 1234567f, 0.0625f, "[(-12.1250000, 7.0000000), (1234567.0000000, 0.0625000)]")]
    public void Writes_seven_decimals_with_a_point_and_no_group_separators(float x1, float y1, float x2, float y2, string expected)
    {
        Assert.Equal(expected, new Cut(new Vec2(x1, y1), new Vec2(x2, y2)).ToString());
    }

    [Fact]
    public void Writes_and_reads_the_same_whatever_the_machines_language()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            // Under invariant globalisation a customised culture is how a comma decimal shows up.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Each setting would spoil the text if the current culture leaked in: a comma as the
            // decimal mark, a point between groups and a minus sign that is not the ASCII hyphen.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            comma.NumberFormat.NegativeSign = "\u2212";
            Thread.CurrentThread.CurrentCulture = comma;
            // Proves that the culture has taken effect; otherwise the checks below would pass
            // without testing anything.
            Assert.Equal("0,5", 0.5f.ToString(CultureInfo.CurrentCulture));
            // The values exercise all three settings: a fraction, a negative number and one above
            // a thousand.
            var cut = new Cut(new Vec2(0.5f, -1.25f), new Vec2(1000.5f, 3f));
            Assert.Equal("[(0.5000000, -1.2500000), (1000.5000000, 3.0000000)]", cut.ToString());
            var back = Cut.Parse(cut.ToString());
            // Exact comparison works because these values survive seven decimals unchanged.
            Assert.Equal(cut.start, back.start);
            Assert.Equal(cut.end, back.end);
        }
        finally
        {
            // Restored even after a failed assertion, so that later tests on this thread are
            // unaffected.
            Thread.CurrentThread.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Accepted are text around the brackets, a missing space after the comma inside a point, and
    /// numbers with no digit before or after the decimal point, such as -.5 and 5.
    /// </summary>
    [Theory]
    [InlineData("  [(1.5, 2), (3,4)]  ", 1.5f, 2f, 3f, 4f)]
    [InlineData("CUT [(-0.25,1), (2, -.5)]; trailing", -0.25f, 1f, 2f, -0.5f)]
    [InlineData("[(0.0000000, -3.0000000), (0.0000000, 3.0000000)]", 0f, -3f, 0f, 3f)]
    [InlineData("[(5., 1), (2, 3)]", 5f, 1f, 2f, 3f)]
    public void Parses_the_first_bracketed_cut_in_the_text(string text, float x1, float y1, float x2, float y2)
    {
        var cut = Cut.Parse(text);
        Assert.Equal(new Vec2(x1, y1), cut.start);
        Assert.Equal(new Vec2(x2, y2), cut.end);
    }

    /// <summary>
    /// Also refused are exponents, a leading plus, a second decimal point and a sign without
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("[(1.5, 2),(3, 4)]")] // the points need ", " between them
    [InlineData("[(1.5,  2), (3, 4)]")] // at most one space inside a point
    [InlineData("[(1e3, 2), (3, 4)]")]
    [InlineData("[(+1, 2), (3, 4)]")]
    [InlineData("[(1.2.3, 2), (3, 4)]")]
    [InlineData("[(-, 2), (3, 4)]")]
    [InlineData("")]
    [InlineData("SELECT Snack")]
    public void Rejects_text_that_is_not_a_cut(string text)
    {
        Assert.Throws<FormatException>(() => Cut.Parse(text));
    }

    [Fact]
    public void Written_cuts_read_back_within_the_written_decimals()
    {
        var rng = new Rng(7);
        for (var i = 0; i < 200; i++)
        {
            var cut = new Cut(
                new Vec2(rng.Range(-50f, 50f), rng.Range(-50f, 50f)),
                new Vec2(rng.Range(-50f, 50f), rng.Range(-50f, 50f)));
            var back = Cut.Parse(cut.ToString());
            // Rounding to seven decimals moves a value by at most 0.00000005, and neighbouring
            // floats near 50 are about 0.000004 apart, so the tolerance leaves room for both.
            Assert.Equal(cut.start.x, back.start.x, 1e-5f);
            Assert.Equal(cut.start.y, back.start.y, 1e-5f);
            Assert.Equal(cut.end.x, back.end.x, 1e-5f);
            Assert.Equal(cut.end.y, back.end.y, 1e-5f);
        }
    }

    /// <summary>
    /// Each separator ends a line, so n separators give n + 1 entries. In the first case ";"
    /// followed by a line feed yields an empty entry between the commands, and the final ";" yields
    /// another at the end.
    /// </summary>
    [Theory]
    [InlineData("SELECT Snack;\nCUT [(0, -3), (0, 3)];", new[] { "SELECT Snack", "", "CUT [(0, -3), (0, 3)]", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("SELECT Snack;CUT [(0, 1), (2, 3)];SELECT Snack_1;", new[] { "SELECT Snack", "CUT [(0, 1), (2, 3)]", "SELECT Snack_1", "" })]
    [InlineData(";;", new[] { "", "", "" })]
    public void Recipes_split_at_line_feeds_and_semicolons_keeping_empty_lines(string recipe, string[] lines)
    {
        Assert.Equal(lines, Recipe.SplitLines(recipe));
    }
}
