/*
 * Records a puzzle with the authoring tool, saves it, and plays the saved file in the puzzle
 * player until it is complete. Two hosts of one TestGame run one after the other, and the
 * recording reaches the second through the list file named in PuzzlesPath. While authoring, the
 * test notes the outline and resting place of each piece under its name. Those notes are later
 * compared with the file and with the pieces the player builds, so piece names must come out the
 * same on both sides.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Core;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>
/// The proof that the tool makes real puzzles: record on a shipped picture with the pointer,
/// save, read the file back and play it with the puzzle player to the end.
/// </summary>
public sealed class PuzzleAuthoringRoundTripTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps runs from reading each other's files. The folder is not
    /// created here, so Dispose has to allow for a test that failed before saving.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-roundtrip-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_recorded_puzzle_is_saved_read_back_replayed_with_the_same_pieces_and_played_to_the_end()
    {
        var listPath = Path.Combine(dir, "mine.puzzles.json");
        var outlines = new Dictionary<string, Vec2[]>();
        var waiting = new Dictionary<string, Vec3>();
        string recipe;

        using var game = new TestGame();
        // The braces end the author's host before the player's host is configured, while game
        // outlives both.
        using (var author = game.Configure())
        {
            AuthoringOptions.For(author.World).PuzzlesPath = listPath;
            author.World.Scenes.Load(PuzzleCreatorScene.Name);
            author.Step(2);
            var tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
            Assert.Equal("letter_A", tool.sprite!.Name);

            // Three cuts: across the letter, then each half once more.
            Cut(author, Vec2.Zero, new Vec2(-3f, 0.25f), new Vec2(3f, 0.35f));
            Cut(author, new Vec2(0.5f, -1.5f), new Vec2(0.1f, -3f), new Vec2(-0.1f, 0.2f));
            Cut(author, new Vec2(0f, 1.5f), new Vec2(-3f, 1.2f), new Vec2(3f, 1.0f));
            Assert.Equal(3, CountOf(tool.recipe, "CUT "));

            // Move every piece aside, the way the author lays them out.
            var targets = new[] { new Vec2(-5.5f, -3f), new Vec2(5.5f, -3f), new Vec2(-5.5f, 3f), new Vec2(5.5f, 3f) };
            var pieces = LivePieces();
            // Each cut turns one piece into two, so three cuts of one picture leave 1 + 3 = 4, one
            // for each target.
            Assert.Equal(4, pieces.Count);
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                // Path points are relative to the piece, so moving the piece afterwards does not
                // spoil the later comparison.
                outlines[piece.Name] = piece.GetComponent<PolygonCollider2D>()!.GetPath(0);
                var grab = PuzzleScenarioTests.GrabPoint(piece);
                author.PressKeys(Key.Z);
                author.Tap(grab);
                Assert.Same(piece, PuzzleCreatorTool.selectedTarget);
                author.PressKeys(Key.X);
                // The handle is in place after a further step in drag mode; without it the drag
                // below could find nothing to hold.
                author.Step();
                // The target is used as a shift. It equals the final position because a freshly
                // cut piece still stands at the origin.
                author.Drag(grab, grab + targets[i]);
                // The position actually reached is kept, not the target, since the file and the
                // player are compared with it exactly.
                waiting[piece.Name] = piece.Transform.Position;
                PuzzleCreatorToolTests.AssertNear(targets[i], piece.Transform.Position.XY, 1e-3f);
            }

            ClickSave(author);
            Assert.StartsWith("Saved puzzle 1 (4 pieces) in " + listPath, tool.Status, StringComparison.Ordinal);
            recipe = tool.recipe;
        }

        // Beside the list: the picture and its outline.
        Assert.True(File.Exists(Path.Combine(dir, "letter_A.png")));
        Assert.True(File.Exists(Path.Combine(dir, "letter_A.sprite.json")));
        var list = AuthoredPuzzles.Load(listPath);
        var saved = Assert.Single(list.puzzles);
        Assert.Equal(recipe, saved.recipe);
        // Compared as sequences, so the saved names must also follow the order in which the pieces
        // were moved.
        Assert.Equal(waiting.Keys, saved.namedPiecesPositions.Keys);
        foreach (var (name, at) in waiting)
        {
            Assert.Equal(at, saved.namedPiecesPositions[name]);
        }

        // The real player, fed by the command line's --puzzles, builds the same pieces and the child finishes it.
        using var child = game.Configure();
        AuthoringOptions.For(child.World).PuzzlesPath = listPath;
        var completed = 0;
        // A named local function, so that the same handler can be handed to RemoveListener in the
        // finally block.
        void OnCompleted(PuzzleCompleted e) => completed++;
        Events.AddListener<PuzzleCompleted>(OnCompleted);
        try
        {
            child.World.Scenes.Load(TestPuzzleScene.SceneName);
            // Instance may still be null during the early steps; the comparison is then false and
            // the run goes on.
            Assert.True(child.RunUntil(() => PuzzlePlayer.Instance?.PiecesList.InitialCount == 4, 60));
            Assert.Equal("letter_A", PuzzlePlayer.Instance!.Current!.sprite!.Name);
            foreach (var (name, at) in waiting)
            {
                var piece = SceneObject.Find(name)!;
                Assert.Equal(at, piece.Transform.Position);
                var replayed = piece.GetComponent<PolygonCollider2D>()!.GetPath(0);
                Assert.Equal(outlines[name].Length, replayed.Length);
                for (var i = 0; i < replayed.Length; i++)
                {
                    // Points are matched by index, so the replay must also produce the same
                    // starting corner and direction. The small tolerance allows for cuts written
                    // as decimal text.
                    PuzzleCreatorToolTests.AssertNear(outlines[name][i], replayed[i], 1e-4f);
                }
            }

            child.RunSeconds(1.5f);
            foreach (var name in waiting.Keys)
            {
                var piece = SceneObject.Find(name)!;
                var grab = PuzzleScenarioTests.GrabPoint(piece);
                var p = piece.Transform.Position;
                // Moves the piece by minus its position: one waiting at (5.5, -3) is dragged by
                // (-5.5, 3) and must end at exactly zero.
                child.Drag(grab, grab - new Vec2(p.x, p.y), 6);
                Assert.Equal(Vec3.Zero, piece.Transform.Position);
            }

            Assert.True(child.RunUntil(() => completed == 1, 10));
        }
        finally
        {
            // Runs before child is disposed, because its using declaration lasts to the end of the
            // method.
            Events.RemoveListener<PuzzleCompleted>(OnCompleted);
        }
    }

    // Select mode, click the part, cut mode, drag the line.
    private static void Cut(HeadlessHost host, Vec2 part, Vec2 from, Vec2 to)
    {
        host.PressKeys(Key.Z);
        host.Tap(part);
        host.PressKeys(Key.C);
        host.Drag(from, to);
        host.Step();
    }

    private static List<SceneObject> LivePieces()
    {
        var pieces = new List<SceneObject>();
        foreach (var o in SceneObject.FindAllWithTag("Piece"))
        {
            // Cut pieces are drawn by a mesh, so tagged objects without a MeshRenderer are passed
            // over.
            if (o.GetComponent<MeshRenderer>() is not null)
            {
                pieces.Add(o);
            }
        }

        return pieces;
    }

    internal static void ClickSave(HeadlessHost host)
    {
        var w = host.World.ScreenWidth;
        var h = host.World.ScreenHeight;
        // Screen points count from the bottom left, so this lies 50 pixels from the right edge and
        // 20 below the top.
        var screen = new Vec2(w - 50, h - 20);
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = screen, PointerHeld = true });
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = screen, PointerHeld = false });
        host.Step(2);
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // The search resumes one character after each hit: "CUT a;CUT b;" gives 2, and an empty
        // text gives 0.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}
