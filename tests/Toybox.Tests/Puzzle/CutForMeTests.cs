/*
 * Runs the puzzle creator's automatic cutting in a headless host and checks the pieces it leaves
 * behind. One test clicks the on-screen buttons over a loaded photo, then checks where the pieces
 * lie and that the saved puzzle can be loaded again. The other calls CutForMe directly on a
 * shipped letter and measures each piece's mesh against the picture's opaque pixels. Cutting goes
 * on over several frames, so both wait for AutoCutting to end before reading the live pieces.
 */
using System;
using System.IO;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>"Cut for me": the tool cuts the picture by plan into clean pieces, records it as by hand, and lays the pieces out.</summary>
public sealed class CutForMeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-cutforme-" + Guid.NewGuid().ToString("N"));

    public CutForMeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The first value is the button's index, the second the number of pieces it must produce.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    public void A_photo_is_cut_into_clean_pieces_laid_beside_it_and_the_recording_saves(int button, int pieces)
    {
        var photo = Path.Combine(dir, "cat.jpg");
        File.WriteAllBytes(photo, AuthorPhotoTests.Photo(1200, 900));
        PuzzleCreatorTool tool = null!;
        // The callback hands over the tool while the host is being built, which is why the
        // variable starts as null and may be used from here on.
        using var host = PuzzleCreatorToolTests.NewHost(AuthoredPuzzles.LoadPicture(photo), t => tool = t);

        var r = PuzzleCreatorTool.CutForMeButton(host.World.ScreenHeight, button);
        // Aims at the button's centre. Its rectangle is measured down from the top of the screen
        // and the pointer up from the bottom, so y is flipped.
        ClickScreen(host, new Vec2(r.x + (r.width / 2), host.World.ScreenHeight - (r.y + (r.height / 2))));
        Assert.True(host.RunUntil(() => !tool.AutoCutting, 60));
        Assert.StartsWith("Cut into " + pieces + " pieces", tool.Status, StringComparison.Ordinal);

        var made = AuthoredPuzzles.LivePieces();
        Assert.Equal(pieces, made.Count);
        foreach (var piece in made)
        {
            // Off the picture, inside what every window shape shows.
            var p = piece.Transform.Position;
            // A piece closer to the origin than the snap distance would count as already placed.
            Assert.True(p.Magnitude >= PieceController.SnapDistance, piece.Name + " waits in its slot");
            var bounds = piece.GetComponent<MeshRenderer>()!.WorldBounds;
            Assert.InRange(bounds.Min.x, -7.6f, 7.6f);
            Assert.InRange(bounds.Max.x, -7.6f, 7.6f);
            Assert.InRange(bounds.Min.y, -4.4f, 4.4f);
            Assert.InRange(bounds.Max.y, -4.4f, 4.4f);
            // The photo is 5 units wide and centred, so a piece must lie wholly to its left or
            // right; above or below is not accepted.
            Assert.True(bounds.Max.x < -2.5f || bounds.Min.x > 2.5f, piece.Name + " lies on the picture");
        }

        var list = Path.Combine(dir, "mine.puzzles.json");
        var saved = AuthoredPuzzles.Save(tool, list);
        Assert.True(saved.Saved, saved.Message);
        // Reads the file back: it must hold one puzzle, with a position for each piece.
        Assert.Equal(pieces, Assert.Single(AuthoredPuzzles.Load(list).puzzles).namedPiecesPositions.Count);
    }

    [Fact]
    public void The_shipped_letter_is_cut_into_pieces_that_each_pass_the_clean_piece_rule_at_full_size()
    {
        using var game = new TestGame();
        var host = game.Configure();
        host.World.Scenes.Load(Toybox.Dev.PuzzleCreatorScene.Name);
        // Lets the loaded scene run before the tool is looked up.
        host.Step(2);
        var tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
        Assert.Equal("letter_A", tool.sprite!.Name);

        // Takes the number of pieces, not a button index.
        tool.CutForMe(4);
        Assert.True(host.RunUntil(() => !tool.AutoCutting, 60));
        var made = AuthoredPuzzles.LivePieces();
        Assert.True(made.Count == 4, tool.recipe);
        var texture = tool.sprite.Texture;
        // A texture may hold no pixels in memory; its source PNG is then decoded instead.
        var rgba = texture.Pixels ?? PngImage.Load(texture.SourcePath!).Rgba;
        foreach (var piece in made)
        {
            var vertices = piece.GetComponent<MeshFilter>()!.mesh!.Vertices;
            var points = new Vec2[vertices.Length];
            for (var i = 0; i < points.Length; i++)
            {
                // Drops the depth but keeps the vertex order, because the triangles passed below
                // refer to vertices by index.
                points[i] = vertices[i].XY;
            }

            var alpha = new byte[rgba.Length / 4];
            for (var i = 0; i < alpha.Length; i++)
            {
                // Alpha is the fourth byte of each pixel.
                alpha[i] = rgba[(i * 4) + 3];
            }

            var b = tool.sprite.Bounds;
            // The origin passed is the sprite's top-left corner, left edge and highest y, to match
            // pixel rows that run downwards.
            var ink = PieceInk.MeasureMesh(alpha, texture.Width, texture.Height, tool.sprite.PixelsPerUnit, new Vec2(b.Min.x, b.Max.y), points, piece.GetComponent<MeshFilter>()!.mesh!.Triangles);
            Assert.True(ink.IsGrabbable, piece.Name + ": " + ink.Problem);
        }

        // Cutting by hand goes on from there, and a second "Cut for me" asks for a restart.
        tool.CutForMe(3);
        host.Step();
        Assert.StartsWith("Cut for me cuts the whole picture", tool.Status, StringComparison.Ordinal);
    }

    private static void ClickScreen(HeadlessHost host, Vec2 screen)
    {
        // A click is one frame held and one released at the same point; the two steps below play
        // both.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = screen, PointerHeld = true });
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = screen, PointerHeld = false });
        host.Step(2);
    }
}
