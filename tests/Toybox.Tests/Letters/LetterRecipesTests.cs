/*
 * Replays the shipped letter puzzles and checks that the data gives playable pieces. One test
 * reads the list alone and checks names, colours, piece counts and the form of the recipes. The
 * other loads each letter into a real player, steps the host one frame per command, and then
 * measures the resulting pieces with the geometry helpers at the end of the class. The ready event
 * is recorded by a listener that lasts as long as the test instance.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Letters;

/// <summary>The shipped letters puzzle list, replayed the way the game builds it.</summary>
public sealed class LetterRecipesTests : IDisposable
{
    private const string ListFile = "puzzles/letters.puzzles.json";

    // What every supported screen shape shows around the origin (4:3 at size 6, 16:9 and 21:9 at size 5), less a margin.
    private const float SafeHalfWidth = 7.6f;
    private const float SafeHalfHeight = 4.4f;

    private readonly HeadlessHost host = TestGame.Bare();
    private readonly List<long> readyFrames = new();

    public LetterRecipesTests()
    {
        // The listener is registered statically, so it would outlive this instance if Dispose did
        // not remove it; it also reads the host, and so is removed before the host is disposed.
        Events.AddListener<PuzzleReady>(OnPuzzleReady);
    }

    /// <summary>
    /// Gives 52 cases: 26 letters, each with two layer masks.
    /// </summary>
    public static TheoryData<int, int> Letters()
    {
        var data = new TheoryData<int, int>();
        for (var i = 0; i < 26; i++)
        {
            // The letters scene may cast the cutting line over the selected layer only or over all of them: the recipes replay alike.
            data.Add(i, 1 << PuzzlePlayer.SelectedLayer);
            data.Add(i, Physics2D.AllLayers);
        }

        return data;
    }

    public void Dispose()
    {
        Events.RemoveListener<PuzzleReady>(OnPuzzleReady);
        host.Dispose();
    }

    [Fact]
    public void The_list_holds_the_alphabet_with_more_pieces_for_later_letters()
    {
        var list = LoadList();
        Assert.Equal(26, list.puzzles.Count);
        var colors = PaletteLetterColors();
        // The lower bound rises with each letter, so counts start at 3 or more, never fall and
        // never pass 6.
        var previous = 3;
        for (var i = 0; i < 26; i++)
        {
            var p = list.puzzles[i];
            var letter = (char)('A' + i);
            Assert.Equal("letter_" + letter, p.sprite!.Name);
            Assert.Equal(colors[letter.ToString()], p.particleColor);

            var pieces = p.namedPiecesPositions.Count;
            Assert.InRange(pieces, previous, 6);
            previous = pieces;

            // Recorded as the authoring tool records: a selection before every cut, k commands each ending in ";".
            var lines = Recipe.SplitLines(p.recipe);
            Assert.Equal(string.Empty, lines[^1]);
            // Each cut adds one piece and takes two commands, and the closing semicolon leaves one
            // empty entry. Three pieces: 2 cuts, 4 commands, 5 entries.
            Assert.Equal((2 * (pieces - 1)) + 1, lines.Length);
            Assert.StartsWith("SELECT Snack;", p.recipe, StringComparison.Ordinal);
            for (var k = 0; k < lines.Length - 1; k++)
            {
                // The loop leaves out the empty last entry; even positions hold selections, odd
                // ones cuts.
                Assert.StartsWith(k % 2 == 0 ? "SELECT " : "CUT [", lines[k], StringComparison.Ordinal);
            }
        }

        Assert.Equal(3, list.puzzles[0].namedPiecesPositions.Count);
        Assert.Equal(6, list.puzzles[25].namedPiecesPositions.Count);
    }

    [Theory]
    [MemberData(nameof(Letters))]
    public void Each_recipe_replays_into_its_named_pieces_waiting_where_a_child_can_reach_them(int index, int layerMask)
    {
        var list = LoadList();
        var puzzle = list.puzzles[index];
        var player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            p.layerMask = layerMask;
        });
        host.Step();

        // The empty entry after the last semicolon is not a command.
        var commands = Recipe.SplitLines(puzzle.recipe).Length - 1;
        var loadedAt = host.World.Time.FrameCount;
        player.Load(index);
        host.Step(commands);
        // One command runs per frame and the ready event comes a frame after the last. With 4
        // commands loaded at frame 1, nothing is heard up to frame 5 and the event arrives in
        // frame 6.
        Assert.Empty(readyFrames);
        host.Step();
        Assert.Equal([loadedAt + commands + 1], readyFrames);

        // Exactly the named pieces exist: nothing cut off is left over.
        var keys = puzzle.namedPiecesPositions.Keys;
        var tagged = SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag);
        Assert.Equal(keys.Length, tagged.Count);

        var sprite = puzzle.sprite!;
        var picture = sprite.GetPhysicsShape(0);
        var pictureBounds = sprite.Bounds;
        var area = 0f;
        var placed = new List<(string Name, Vec2 Min, Vec2 Max)>();
        foreach (var name in keys)
        {
            var piece = SceneObject.Find(name);
            Assert.NotNull(piece);
            Assert.Equal(PuzzlePlayer.PieceTag, piece.Tag);
            var collider = piece.GetComponent<PolygonCollider2D>()!;
            // More than one path would mean that a piece had holes or separate parts.
            Assert.Equal(1, collider.pathCount);
            var outline = collider.GetPath(0);
            Assert.True(IsConvex(outline), name + " is not convex");
            foreach (var p in outline)
            {
                // The slack allows for rounding where a cut point lies on the picture's edge.
                Assert.True(Inside(picture, p, 1e-3f), name + " reaches outside the picture at " + p);
            }

            Assert.True(MinWidth(outline) >= 0.8f, name + " is a sliver");
            area += MathF.Abs(SignedArea(outline));

            // Where it waits, the whole drawn piece is on screen and off the picture.
            var at = puzzle.namedPiecesPositions[name];
            Assert.Equal(at, piece.Transform.Position);
            // The mesh bounds are local, so adding the waiting position gives the box in the
            // world; this holds for a piece that is neither turned nor scaled.
            var mesh = piece.GetComponent<MeshFilter>()!.mesh!.Bounds;
            var min = mesh.Min.XY + at.XY;
            var max = mesh.Max.XY + at.XY;
            Assert.True(min.x >= -SafeHalfWidth && max.x <= SafeHalfWidth && min.y >= -SafeHalfHeight && max.y <= SafeHalfHeight, name + " waits off screen");
            Assert.False(Overlap(min, max, pictureBounds.Min.XY, pictureBounds.Max.XY), name + " waits on the picture");
            // Comparing only with the pieces placed so far tests each pair once.
            foreach (var other in placed)
            {
                Assert.False(Overlap(min, max, other.Min, other.Max), name + " waits on " + other.Name);
            }

            placed.Add((name, min, max));
        }

        // Every piece lies inside the picture, so a smaller sum would mean a lost part and a
        // larger one overlapping pieces.
        Assert.Equal(MathF.Abs(SignedArea(picture)), area, 0.01f);

        // Pieces wait on both sides of the picture.
        var left = 0;
        foreach (var p in placed)
        {
            left += (p.Min.x + p.Max.x) / 2f < 0f ? 1 : 0;
        }

        // The split must be as even as the count allows: 4 pieces need exactly 2 on the left, 5
        // allow 2 or 3.
        Assert.InRange(left, placed.Count / 2, (placed.Count + 1) / 2);
    }

    private void OnPuzzleReady(PuzzleReady e) => readyFrames.Add(host.World.Time.FrameCount);

    private PuzzleList LoadList()
    {
        PuzzleListFile.Register(host.World.Content);
        var list = host.World.Content.Load<PuzzleList>(ListFile);
        Assert.NotNull(list);
        return list;
    }

    private Dictionary<string, Rgba> PaletteLetterColors()
    {
        using var palette = JsonDocument.Parse(System.IO.File.ReadAllText(host.World.Content.PathOf("data/palette.json")!));
        var colors = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        foreach (var entry in palette.RootElement.GetProperty("letters").EnumerateObject())
        {
            // Drops the leading character and reads the rest as hexadecimal, so "#FF8000" becomes
            // 0xFF8000.
            colors[entry.Name] = Rgba.FromHex(Convert.ToUInt32(entry.Value.GetString()!.Substring(1), 16));
        }

        return colors;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: 0 to 1 and 1 to
    /// 2 gives false.
    /// </summary>
    private static bool Overlap(Vec2 aMin, Vec2 aMax, Vec2 bMin, Vec2 bMax) =>
        aMin.x < bMax.x && bMin.x < aMax.x && aMin.y < bMax.y && bMin.y < aMax.y;

    /// <summary>
    /// Shoelace sum over the edges, the last point joining the first. The result is positive for
    /// counter-clockwise outlines with y up and negative for clockwise ones, so callers that want a
    /// size take the absolute value. The unit square sums to 2 and gives 1.
    /// </summary>
    private static float SignedArea(Vec2[] poly)
    {
        var s = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            s += (a.x * b.y) - (b.x * a.y);
        }

        return s / 2f;
    }

    /// <summary>
    /// Twice the signed area of the triangle o, a, b: positive when b lies to the left of the line
    /// from o to a. Divided by the length of o to a, it is b's distance from that line.
    /// </summary>
    private static float Cross(Vec2 o, Vec2 a, Vec2 b) => ((a.x - o.x) * (b.y - o.y)) - ((a.y - o.y) * (b.x - o.x));

    /// <summary>
    /// Convex means that each corner turns the same way. Nearly straight corners have no reliable
    /// sign and are skipped; an outline with nothing but such corners leaves sign at 0 and is
    /// refused.
    /// </summary>
    private static bool IsConvex(Vec2[] poly)
    {
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var c = Cross(poly[i], poly[(i + 1) % poly.Length], poly[(i + 2) % poly.Length]);
            if (MathF.Abs(c) < 1e-6f)
            {
                continue;
            }

            var s = MathF.Sign(c);
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        return poly.Length >= 3 && sign != 0;
    }

    /// <summary>
    /// Works for convex outlines only: the point must lie on the inner side of each edge, or at
    /// most the tolerance outside it. Multiplying by the orientation makes the inner side positive
    /// for either winding.
    /// </summary>
    private static bool Inside(Vec2[] convex, Vec2 p, float tolerance)
    {
        var orientation = MathF.Sign(SignedArea(convex));
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Length];
            if (orientation * Cross(a, b, p) / (b - a).Magnitude < -tolerance)
            {
                return false;
            }
        }

        return true;
    }

    // The narrowest width of a convex outline: over its edges, the least of the farthest point from the edge.
    private static float MinWidth(Vec2[] poly)
    {
        var least = float.MaxValue;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var len = (b - a).Magnitude;
            // Repeated points make an edge with no direction, and its length would be a division
            // by zero.
            if (len < 1e-6f)
            {
                continue;
            }

            var far = 0f;
            foreach (var p in poly)
            {
                far = MathF.Max(far, MathF.Abs(Cross(a, b, p)) / len);
            }

            // For a 2 by 1 rectangle the long edges give 1 and the short ones 2, so the width is
            // 1.
            least = MathF.Min(least, far);
        }

        return least;
    }
}
