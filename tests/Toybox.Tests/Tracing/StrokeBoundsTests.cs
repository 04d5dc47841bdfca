/*
 * Checks how oversized stroke paths are handled at three levels. The first tests give text
 * straight to SVGPathDrawer: one pins the coordinate limit and its messages, one compares the pair
 * reader with a regular expression on random text, and one feeds it megabytes under a time limit.
 * The last two put a changed copy of the shipped stroke file into a temporary content root, which
 * has to be written before the game is configured on it, and then watch the running letters game
 * or the path that its autoplay plans.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using CsCheck;
using Toybox.Engine;
using Toybox.Games.Tracing;
using Toybox.Tests.Reliability;

namespace Toybox.Tests.Tracing;

/// <summary>
/// Stroke definitions that are far too large or far too long: they are refused with the file and
/// the field named, read in one pass, and never make the drawing or the demonstration endless.
/// </summary>
public sealed class StrokeBoundsTests
{
    /// <summary>
    /// A null problem means the path is accepted, so exactly 1000 in either direction is still
    /// allowed. Relative commands are judged by where they arrive: each number in 600,0 600,0 is
    /// within the limit, but their sum of 1200 is not. Messages give y as written in the path, not
    /// negated as in the extracted points.
    /// </summary>
    [Theory]
    [InlineData("M 0,0 L 1000,0 -1000,-1000", null)]
    [InlineData("M 0,0 L 1000.5,0", "the number 1000.5 lies beyond 1000 units")]
    [InlineData("M 0,0 L 99999999999999999999999999999999999999999999,0", "the number 99999999999999999999999999999999999999999999 lies beyond 1000 units")]
    [InlineData("M 0,0 l 600,0 600,0", "the path reaches (1200, 0), beyond 1000 units")]
    [InlineData("m 900,900 m 900,900", "the path reaches (1800, 1800), beyond 1000 units")]
    [InlineData("M 0,0 c 0,0 0,0 -700,700 0,0 0,0 -700,700", "the path reaches (-1400, 1400), beyond 1000 units")]
    public void A_path_that_gives_or_reaches_a_coordinate_beyond_1000_units_is_refused(string path, string? problem)
    {
        // The bound is in path units, whatever the scale the points are drawn at.
        foreach (var scale in new[] { 1f, TracingStrokes.Scale })
        {
            var e = Record.Exception(() => SVGPathDrawer.SamplePoints(path, scale));
            if (problem is null)
            {
                Assert.Null(e);
            }
            else
            {
                Assert.IsType<FormatException>(e);
                Assert.Equal(problem, e.Message);
            }
        }
    }

    [Fact]
    public void Pairs_are_found_exactly_where_the_pattern_finds_them()
    {
        var pattern = new Regex(@"([-\d.]+),([-\d.]+)", RegexOptions.CultureInvariant);
        Gen.String[Gen.Char["-.0123456789, Mm\u0663"], 0, 40].Sample(text =>
        {
            // Null stands for a text that must be refused, such as one holding 1-2,3, where the
            // pattern matches but the number does not parse. An empty list is different: no pairs,
            // and no error.
            List<Vec3>? expected = null;
            try
            {
                expected = [];
                foreach (Match m in pattern.Matches(text))
                {
                    var x = float.Parse(m.Groups[1].Value, System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture);
                    var y = float.Parse(m.Groups[2].Value, System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture);
                    // Path y grows downwards and world y upwards, hence the sign change.
                    expected.Add(new Vec3(x, -y, 0f));
                }
            }
            catch (FormatException)
            {
                expected = null;
            }

            var e = Record.Exception(() => SVGPathDrawer.ExtractPoints(text));
            if (expected is null || expected.Exists(p => MathF.Abs(p.x) > SVGPathDrawer.MaxCoordinate || MathF.Abs(p.y) > SVGPathDrawer.MaxCoordinate))
            {
                Assert.IsType<FormatException>(e);
            }
            else
            {
                Assert.Null(e);
                Assert.Equal(expected, SVGPathDrawer.ExtractPoints(text));
            }
        },
        seed: "0N0XIzNsQ0O2",
        iter: 20_000);
    }

    [Fact]
    public async Task A_path_of_megabytes_is_read_in_one_pass()
    {
        // A watchdog, not a speed check: searching from every character of a long run of digits
        // took seconds for 56 KB and would take the better part of an hour for these.
        var digits = "M " + new string('1', 1_000_000);
        // Gives the pairs 1,1 and 1,-1 in turn; with the opening 0,0 that makes 100,001 points.
        // The digits above hold no comma, so they must yield no point at all.
        var pairs = new StringBuilder("M 0,0 L");
        for (var i = 0; i < 100_000; i++)
        {
            pairs.Append(" 1,").Append(i % 2 == 0 ? "1" : "-1");
        }

        // Run on another thread so that the delay can win the race below and fail the test instead
        // of hanging it.
        var run = Task.Run(() =>
        {
            Assert.Empty(SVGPathDrawer.ExtractPoints(digits));
            Assert.Equal(100_001, SVGPathDrawer.SamplePoints(pairs.ToString()).Count);
        });
        Assert.True(run == await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))), "the paths were not read within 30 s");
        // WhenAny hands back a failed task without throwing, so this await is what brings out an
        // assertion that failed inside the run.
        await run;
    }

    [Fact]
    public void A_stroke_file_with_a_stroke_out_of_bounds_names_it_and_the_others_are_traced()
    {
        using var content = new HostileContent();
        var root = JsonNode.Parse(HostileContent.Shipped(TracingStrokes.File))!;
        var a = root["characters"]!["A"]!.AsArray();
        // Index 1 is the second stroke, which is why the expected message says both stroke 2 and
        // characters.A[1].
        a[1] = "M 0,0 L 0,5000";
        content.WriteText(TracingStrokes.File, root.ToJsonString());

        using var game = new TestGame();
        var host = game.Configure(seed: 3, throwOnError: false, contentRoot: content.Root);
        host.World.InputFeed = new Toybox.Autoplay.Autoplay(seed: 3, game: "Tracing");
        ToyboxGame.Start(host.World, TracingScenes.LettersName, mute: true);

        Assert.True(host.RunUntil(() => TracingGameTests.CharacterScene(host) == "LetterB", 60 * 60), "the letter A with a stroke left out was not traced to the end");
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("Tracing: stroke 2 of 'A' (characters.A[1]) in data/tracing_strokes.json cannot be read (the number 5000 lies beyond 1000 units); it is left out.", line.Message);
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void The_demonstration_walks_a_stroke_of_any_length_in_a_bounded_number_of_steps()
    {
        // The longest stroke the bound allows: a zigzag across the whole 2000 units, a thousand times.
        var zigzag = new StringBuilder("M -1000,0 L");
        // The path has 1001 points and 1000 segments, each about 2000 units long, with y cycling
        // through 0, 1 and 2.
        for (var i = 0; i < 1000; i++)
        {
            zigzag.Append(i % 2 == 0 ? " 1000," : " -1000,").Append(i % 3);
        }

        using var content = new HostileContent();
        var root = JsonNode.Parse(HostileContent.Shipped(TracingStrokes.File))!;
        root["characters"]!["A"] = new JsonArray(zigzag.ToString());
        content.WriteText(TracingStrokes.File, root.ToJsonString());

        using var game = new TestGame();
        var host = game.Configure(seed: 3, throwOnError: false, contentRoot: content.Root);
        ToyboxGame.Start(host.World, TracingScenes.LettersName, mute: true);
        Assert.True(host.RunUntil(() => TracingGameTests.CharacterScene(host) == "LetterA" && GameDirector.Instance is { Cursor: not null }, 60 * 10));

        var plan = new TracingAutoplay();
        var path = new List<Vec2>();
        plan.FillPath(host.World, GameDirector.Instance!.Cursor!.Transform.Position.XY, path);
        // One step for each of the 1000 segments is the least that still follows the zigzag. The
        // upper limit of 3001 is a fixed 2000 plus the 1001 points, so it depends on the number of
        // points and not on the length of the stroke.
        Assert.InRange(path.Count, 1000, 2000 + 1001);
        Assert.All(path, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y)));
    }
}
