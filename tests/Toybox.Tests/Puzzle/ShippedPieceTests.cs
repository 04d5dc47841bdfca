/*
 * Replays each shipped puzzle and checks that its pieces can be held, then checks the ink measure
 * that those verdicts rest on. Puzzles supplies a file name and index per case; the first theory
 * loads that list, lets a PuzzlePlayer build the puzzle on a headless host, and measures the mesh
 * of each named piece against the alpha of the sprite's source PNG. The remaining tests give
 * PieceInk drawn pictures with known answers, so a failure there points at the measure and not at
 * the content. xUnit creates a new instance per case, so each case has its own host, ended by
 * Dispose.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.Tests.Content;

namespace Toybox.Tests.Puzzle;

/// <summary>
/// Every puzzle of every shipped list, replayed as a game builds it: each piece shows one chunk of
/// its picture, its own part of it, that a child can see and hold.
/// </summary>
public sealed class ShippedPieceTests : IDisposable
{
    private readonly HeadlessHost host = TestGame.Bare();

    /// <summary>
    /// Cases come from the JSON itself, read before any host exists, so a list added to the folder
    /// is covered without a change here. Only the array length is needed: a list of 26 puzzles
    /// gives indices 0 to 25.
    /// </summary>
    public static TheoryData<string, int> Puzzles()
    {
        var data = new TheoryData<string, int>();
        foreach (var file in Directory.GetFiles(ContentFiles.PathOf("resources/puzzles"), "*.puzzles.json"))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var count = doc.RootElement.GetProperty("puzzles").GetArrayLength();
            for (var i = 0; i < count; i++)
            {
                data.Add(Path.GetFileName(file), i);
            }
        }

        return data;
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Every_piece_shows_one_chunk_a_finger_can_hold(string file, int index)
    {
        PuzzleListFile.Register(host.World.Content);
        var list = host.World.Content.Load<PuzzleList>("puzzles/" + file);
        Assert.NotNull(list);
        var puzzle = list.puzzles[index];
        var player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            // The mask is a set of bits, so shifting 1 by the layer number selects that layer
            // alone.
            p.layerMask = 1 << PuzzlePlayer.SelectedLayer;
        });
        host.Step();
        player.Load(index);
        // The pieces are looked up by name straight afterwards, so the recipe must have run by
        // then: one step per line and one more, 5 steps for 4 lines.
        host.Step(Recipe.SplitLines(puzzle.recipe).Length + 1);

        var sprite = puzzle.sprite!;
        var alpha = Alpha(sprite);
        var topLeft = new Vec2(sprite.Bounds.Min.x, sprite.Bounds.Max.y);
        // Faults are gathered so that one run reports them for the whole puzzle; only a missing
        // mesh ends the test at once.
        var problems = new List<string>();
        foreach (var name in puzzle.namedPiecesPositions.Keys)
        {
            var mesh = SceneObject.Find(name)?.GetComponent<MeshFilter>()?.mesh;
            Assert.NotNull(mesh);
            var vertices = mesh.Vertices;
            var points = new Vec2[vertices.Length];
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = vertices[i].XY;
            }

            var m = PieceInk.MeasureMesh(alpha, sprite.Rect.Width, sprite.Rect.Height, sprite.PixelsPerUnit, topLeft, points, mesh.Triangles);
            if (!m.IsGrabbable)
            {
                problems.Add($"{sprite.Name} {name}: {m.Problem}");
            }

            // The ink measured is what the child sees only if the piece's texture coordinates put
            // the picture where its outline is: the whole texture spans the sprite's bounds.
            var uv = mesh.Uv;
            var b = sprite.Bounds;
            for (var i = 0; i < points.Length; i++)
            {
                // With bounds from (-1, -1) to (1, 1), the point (0, 0.5) must show the picture at
                // (0.5, 0.75).
                var expected = new Vec2((points[i].x - b.Min.x) / (b.Max.x - b.Min.x), (points[i].y - b.Min.y) / (b.Max.y - b.Min.y));
                if (Vec2.Distance(expected, uv[i]) > 1e-3f)
                {
                    problems.Add($"{sprite.Name} {name}: vertex {points[i]} shows the picture at {uv[i]} instead of {expected}");
                    break;
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// At 100 pixels a unit the hairline is 1.8 by 0.04 units and the dot 0.5 by 0.5: one chunk
    /// each, yet not grabbable. The 20 by 20 pixel crumb counts as a second chunk, while the 3 by 3
    /// speck is ignored.
    /// </summary>
    [Theory]
    [InlineData("block", 1, true)]
    [InlineData("two blocks", 2, false)]
    [InlineData("block and crumb", 2, false)]
    [InlineData("hairline", 1, false)]
    [InlineData("dot", 1, false)]
    [InlineData("block and speck", 1, true)]
    public void The_ink_measure_finds_fragments_crumbs_and_hairlines(string drawing, int chunks, bool grabbable)
    {
        var alpha = Picture(drawing switch
        {
            "block" => [(30, 30, 170, 170)],
            "two blocks" => [(5, 5, 95, 195), (105, 5, 195, 195)],
            "block and crumb" => [(5, 5, 140, 195), (160, 160, 180, 180)],
            "hairline" => [(10, 10, 190, 14)],
            "dot" => [(60, 60, 110, 110)],
            _ => [(5, 5, 140, 195), (160, 160, 163, 163)],
        });

        var m = PieceInk.MeasureConvex(alpha, Side, Side, 100f, new Vec2(0f, 2f), [new Vec2(0f, 2f), new Vec2(2f, 2f), new Vec2(2f, 0f), new Vec2(0f, 0f)]);

        Assert.Equal(chunks, m.Chunks);
        Assert.Equal(grabbable, m.IsGrabbable);
        Assert.Equal(grabbable, m.Problem.Length == 0);
    }

    [Fact]
    public void Only_the_ink_inside_the_piece_counts()
    {
        // Two blocks side by side; a piece cut around the left one shows one chunk of it.
        var alpha = Picture([(5, 5, 95, 195), (105, 5, 195, 195)]);

        // The outline ends at x = 1, pixel column 100, between the two blocks. The left one is 90
        // by 190 pixels, hence the 0.9 by 1.9 units expected below.
        var m = PieceInk.MeasureConvex(alpha, Side, Side, 100f, new Vec2(0f, 2f), [new Vec2(0f, 2f), new Vec2(1f, 2f), new Vec2(1f, 0f), new Vec2(0f, 0f)]);

        Assert.Equal(1, m.Chunks);
        Assert.Equal(0.9f * 1.9f, m.Area, 0.01f);
        Assert.Equal(0.9f, m.Width, 0.05f);
    }

    // A 2 x 2 picture at 100 pixels a unit, its top-left corner at (0, 2), with opaque rectangles (pixel columns and rows, ends excluded).
    private const int Side = 200;

    private static byte[] Picture((int X0, int Y0, int X1, int Y1)[] blocks)
    {
        var alpha = new byte[Side * Side];
        foreach (var (x0, y0, x1, y1) in blocks)
        {
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    alpha[(y * Side) + x] = 255;
                }
            }
        }

        return alpha;
    }

    /// <summary>
    /// Copies the sprite's rectangle out of the whole texture's alpha, row by row, so that index 0
    /// is the sprite's own corner and the array fits the width and height handed to the measure.
    /// </summary>
    private static byte[] Alpha(Sprite sprite)
    {
        var grid = ContentFiles.PngAlpha(sprite.Texture.SourcePath!);
        var r = sprite.Rect;
        var alpha = new byte[r.Width * r.Height];
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                alpha[(y * r.Width) + x] = grid[r.X + x, r.Y + y];
            }
        }

        return alpha;
    }
}
