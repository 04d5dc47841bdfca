/*
 * Plays puzzles in a headless host one frame at a time and checks what the player, the pieces and
 * the raised events do. A test host loads the puzzle scene first, and only then does an event log
 * subscribe, so the tests can compare event names, their order and the frame each came in. Touches
 * are queued as a press, moves and a release, and take effect as the host is stepped. The first
 * class covers normal play, the second puzzles that are refused while loading, and the third the
 * demo scene moving on to its next puzzle by itself. The later classes reuse the first one's host
 * builder, grab-point search and event log.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Core;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.Scenery;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>The test puzzle played the way a child plays it: through touches only.</summary>
public sealed class PuzzleScenarioTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly EventLog events = new();
    /// <summary>
    /// Where the piece was just before the finger lifted, set by DragPieceTo. It has to be kept
    /// because the release itself moves the piece, either into its slot or back towards its start.
    /// </summary>
    private Vec3 heldAt;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own host and an empty log. The
    /// log must subscribe after the scene is loaded: the expected event orders rely on the scene's
    /// own listeners being called before the log's.
    /// </summary>
    public PuzzleScenarioTests()
    {
        host = NewHost(throwOnError: true);
        events.Subscribe(host);
    }

    /// <summary>A host running the test puzzle scene, with nothing loaded yet.</summary>
    internal static HeadlessHost NewHost(bool throwOnError)
    {
        var h = TestGame.Bare(throwOnError: throwOnError);
        h.World.Scenes.Register(0, TestPuzzleScene.SceneName, TestPuzzleScene.BuildWithoutDirector);
        h.World.Scenes.Load(0);
        h.Step();
        return h;
    }

    private PuzzlePlayer Player => PuzzlePlayer.Instance!;

    public void Dispose()
    {
        // The log's own listeners have to go first, or they would be counted by the last check.
        // That check then fails if anything in the scene left a listener behind when the host was
        // disposed.
        events.Unsubscribe();
        host.Dispose();
        Assert.Equal(0, Events.ListenerCountIn(host.World));
    }

    [Fact]
    public void A_child_builds_the_octagon_puzzle()
    {
        // Pieces are checked in key order from here on: the order they are announced in, pop in
        // and are dragged.
        var keys = Player.puzzleList!.puzzles[0].namedPiecesPositions.Keys;
        var loadedAt = host.World.Time.FrameCount;
        Player.Load(0);

        // The picture's whole outline is dashed at once, closed back to its first point.
        var guide = SceneObject.FindFirst<DashedPath>()!;
        // The count from the player's own load is the reference. Dashing the same outline open
        // must give fewer, and dashing it closed must give the same number again, which proves the
        // first one was closed.
        var outlineDashes = guide.dashes;
        Assert.True(outlineDashes > 0, "no outline was dashed");
        guide.LoadPath(Player.puzzleList.puzzles[0].sprite!.GetPhysicsShape(0), loop: false, mask: null);
        Assert.True(guide.dashes < outlineDashes, "the outline was not closed");
        guide.LoadPath(Player.puzzleList.puzzles[0].sprite!.GetPhysicsShape(0), loop: true, mask: null);
        Assert.Equal(outlineDashes, guide.dashes);

        // Six recorded commands: seven lines, so PuzzleReady comes seven frames after Load.
        host.Step(7);
        Assert.Equal(loadedAt + 7, events.FrameOf("PuzzleReady"));
        Assert.Equal(
            ["PieceReady " + keys[0], "PieceReady " + keys[1], "PieceReady " + keys[2], "PieceReady " + keys[3], "PuzzleReady"],
            events.Names);
        // InitialCount is already known when the puzzle is ready, while Count stays at zero until
        // the pieces count themselves in the frame after PuzzleStarted.
        Assert.Equal(4, Player.PiecesList.InitialCount);
        Assert.Equal(0, Player.PiecesList.Count);

        var pieces = new SceneObject[4];
        var outlines = new Vec2[4][];
        for (var i = 0; i < 4; i++)
        {
            pieces[i] = SceneObject.Find(keys[i])!;
            Assert.Equal("Piece", pieces[i].Tag);
            Assert.Equal(Player.puzzleList.puzzles[0].namedPiecesPositions[keys[i]], pieces[i].Transform.Position);
            Assert.Equal(Rgba.White, pieces[i].GetComponent<MeshRenderer>()!.material.Color);
            // The touch outlines are taken before the pieces pop in, because AssertEnlarged later
            // compares them with the enlarged ones.
            outlines[i] = pieces[i].GetComponent<PolygonCollider2D>()!.GetPath(0);
        }

        Events.Raise(new PuzzleStarted());
        // No frame runs between the raise and this check, so the collider must be switched off
        // inside the event's dispatch. PuzzleCompleted switches it on again in the same way.
        Assert.False(SceneObject.Find("PuzzleController")!.GetComponent<PolygonCollider2D>()!.Enabled);

        // The pieces count themselves before anything else runs in the next frame, then pop in 0.1 s apart in key order.
        host.Step();
        Assert.Equal(4, Player.PiecesList.Count);
        // Counted from the frame in which the pieces counted themselves. At 60 frames a second 0.1
        // s is 6 frames, so the third piece is due at startedAt + 18.
        var startedAt = host.World.Time.FrameCount;
        for (var k = 1; k <= 4; k++)
        {
            host.Step(6);
            Assert.Equal(k, events.Count("PieceAppeared"));
            Assert.Equal(startedAt + (6 * k), events.LastFrameOf("PieceAppeared"));
            for (var i = 0; i < 4; i++)
            {
                // After k pop-ins just the first k pieces have any size. With k = 2, pieces 0 and
                // 1 are above zero scale and pieces 2 and 3 are not.
                Assert.Equal(i < k, pieces[i].Transform.LocalScale.x > 0f);
            }

            // The newest one is still growing.
            Assert.True(pieces[k - 1].Transform.LocalScale.x < 1f, "the piece popped in at full size");
        }

        host.RunSeconds(1f);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(Vec3.One, pieces[i].Transform.LocalScale);
            AssertEnlarged(outlines[i], pieces[i].GetComponent<PolygonCollider2D>()!.GetPath(0));
        }

        // Exactly 2.0 from the slot is not close enough; the piece glides back to where the drag began.
        var a = pieces[0];
        var start = a.Transform.Position;
        events.Clear();
        DragPieceTo(a, new Vec3(2f, 0f, 0f));
        Assert.Equal(new Vec3(2f, 0f, 0f), heldAt);
        Assert.Equal(["PieceDropped " + keys[0] + " False"], events.Names);
        // The glide takes time, so one frame after the release the piece must not be back yet. It
        // then has 120 frames, or 2 s, to arrive, and 5 more frames show that it stays there.
        Assert.NotEqual(start, a.Transform.Position);
        Assert.True(host.RunUntil(() => a.Transform.Position == start, 120));
        host.Step(5);
        Assert.Equal(start, a.Transform.Position);

        // 1.99 snaps in, with a sparkle where the finger let go; then the piece ignores touches.
        events.Clear();
        var lift = DragPieceTo(a, new Vec3(1.99f, 0f, 0f));
        Assert.Equal(Vec3.Zero, a.Transform.Position);
        // The bookkeeping subscribed first, so its SlotFilled (raised inside the PieceDropped dispatch) is heard first.
        Assert.Equal(["SlotFilled 1 False", "PieceDropped " + keys[0] + " True"], events.Names);
        // The sparkle is compared with the lift-off point of the finger, not with the piece, which
        // has already jumped to its slot at zero.
        var sparkle = SceneObject.Find(EffectTemplates.PieceDropped)!;
        Assert.Equal(lift.x, sparkle.Transform.Position.x, 1e-4f);
        Assert.Equal(lift.y, sparkle.Transform.Position.y, 1e-4f);
        Assert.Null(a.GetComponent<DraggableMesh>());
        Assert.Null(a.GetComponent<PolygonCollider2D>());
        host.Drag(lift, lift + new Vec2(3f, 0f), 4);
        Assert.Equal(Vec3.Zero, a.Transform.Position);
        Assert.Single(events.Names, n => n.StartsWith("SlotFilled", StringComparison.Ordinal));

        events.Clear();
        for (var i = 1; i < 4; i++)
        {
            // This offset is about 0.80 from the slot (the root of 0.25 + 0.390625), well inside
            // the 2.0 limit, so each piece snaps in on its first drop.
            DragPieceTo(pieces[i], new Vec3(0.5f, -0.625f, 0f));
            Assert.Equal(Vec3.Zero, pieces[i].Transform.Position);
        }

        // The number in SlotFilled counts the slots filled so far, and its flag turns True only
        // with the fourth and last piece.
        Assert.Equal(
            ["SlotFilled 2 False", "PieceDropped " + keys[1] + " True", "SlotFilled 3 False", "PieceDropped " + keys[2] + " True", "SlotFilled 4 True", "PieceDropped " + keys[3] + " True"],
            events.Names);
        Assert.Equal(0, Player.PiecesList.Count);
        host.RunSeconds(3.1f);
        Assert.Null(SceneObject.Find(EffectTemplates.PieceDropped));

        // Completion clears the guide, unloads every piece by the end of the frame and celebrates.
        var dashed = SceneObject.FindFirst<DashedPath>()!;
        Assert.Contains(dashed.lines, l => l.SceneObject.ActiveSelf);
        // In this scene, built without the director, filling the last slot leaves the guide
        // showing, so the test raises the completion itself. The checks up to the next step see
        // what is done inside the dispatch; the piece objects are only gone after that step.
        Events.Raise(new PuzzleCompleted(-1, string.Empty));
        Assert.DoesNotContain(dashed.lines, l => l.SceneObject.ActiveSelf);
        Assert.True(SceneObject.Find("PuzzleController")!.GetComponent<PolygonCollider2D>()!.Enabled);
        Assert.Equal(0, Player.PiecesList.Count);
        Assert.Equal(0, Player.PiecesList.InitialCount);
        Assert.NotNull(SceneObject.Find(EffectTemplates.PuzzleComplete));
        host.Step();
        Assert.Empty(SceneObject.FindAllWithTag("Piece"));
        host.RunSeconds(3.1f);
        Assert.Null(SceneObject.Find(EffectTemplates.PuzzleComplete));
    }

    /// <summary>
    /// The second value is the number of recipe lines, which is also the number of frames until
    /// PuzzleReady. The counts fit a split at both semicolons and line breaks with empty lines
    /// kept: "SELECT Snack;" gives 2, and the last case gives 3 because of the empty line between
    /// its break and its semicolon. An empty recipe is still one line.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("SELECT Snack;", 2)]
    [InlineData("CUT [(0, -3), (0, 3)];SELECT Snack;CUT [(0, -3), (0, 3)];", 4)]
    [InlineData("SELECT Snack\n;CUT [(0, -3), (0, 3)]", 3)]
    public void Puzzle_ready_comes_one_frame_after_the_last_recipe_line(string recipe, int frames)
    {
        var puzzle = new PuzzleRecord { sprite = Player.puzzleList!.puzzles[0].sprite, recipe = recipe };
        // Added at the end, so the scene's own puzzles keep their indexes. It names no pieces, so
        // PuzzleReady is the only event expected.
        Player.puzzleList.puzzles.Add(puzzle);
        var loadedAt = host.World.Time.FrameCount;
        Player.Load(Player.puzzleList.puzzles.Count - 1);
        // The two extra frames would show a second PuzzleReady or a stray event after the expected
        // one.
        host.Step(frames + 2);
        Assert.Equal(["PuzzleReady"], events.Names);
        Assert.Equal(loadedAt + frames, events.FrameOf("PuzzleReady"));
        Assert.Equal(0, Player.PiecesList.InitialCount);
    }

    [Fact]
    public void A_cut_that_misses_the_selected_piece_leaves_it_whole_and_the_load_goes_on()
    {
        // Both cuts are upright lines, at x = 6 and x = -6, one on each side of the piece. Three
        // commands and the empty last line take four frames, so the six stepped below are enough.
        var puzzle = new PuzzleRecord { sprite = Player.puzzleList!.puzzles[0].sprite, recipe = "SELECT Snack;CUT [(6, -3), (6, 3)];CUT [(-6, -3), (-6, 3)];" };
        Player.puzzleList.puzzles.Add(puzzle);
        Player.Load(Player.puzzleList.puzzles.Count - 1);
        host.Step(6);

        // A cut through it would have renamed it and made its second side.
        Assert.Equal(["PuzzleReady"], events.Names);
        Assert.NotNull(SceneObject.Find("Snack"));
        Assert.Null(SceneObject.Find("Snack_1"));
        Assert.Null(SceneObject.Find("Snack_secondSide_2"));
    }

    /// <summary>
    /// Checks that each vertex moved away from the outline's centroid by a factor of 1.35, in
    /// unchanged order. With the centroid at (1, 0), a vertex at (2, 0) must end at (2.35, 0). The
    /// centroid comes from the outline before the change.
    /// </summary>
    private static void AssertEnlarged(Vec2[] before, Vec2[] after)
    {
        var c = Utils.GetCentroid(before);
        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            var expected = ((before[i] - c) * 1.35f) + c;
            Assert.True(Vec2.Distance(expected, after[i]) < 1e-4f, $"vertex {i}: expected {expected}, found {after[i]}");
        }
    }

    [Fact]
    public void A_held_piece_casts_a_soft_shadow_just_under_it_and_keeps_its_own_look()
    {
        Player.Load(0);
        host.Step(7);
        Events.Raise(new PuzzleStarted());
        // Long enough for the pop-ins to pass and for this first piece to reach full size, which
        // the scale check below relies on.
        host.RunSeconds(1f);
        var piece = SceneObject.Find(Player.puzzleList!.puzzles[0].namedPiecesPositions.Keys[0])!;
        var renderer = piece.GetComponent<MeshRenderer>()!;
        var grab = GrabPoint(piece);

        host.QueuePress(grab);
        host.QueueMove(grab + new Vec2(1f, 0.5f));
        host.Step(2);

        // Drawn in order: the shadow's three dark copies, then the piece on top, its scale and colour as they were.
        var scene = host.Platform.Recorder.Scene;
        // If the piece is not drawn at all this stays at -1, and the order check below fails
        // because shadow indexes start at 0.
        var pieceAt = -1;
        var shadows = new List<int>();
        for (var i = 0; i < scene.Count; i++)
        {
            if (scene[i].Source == renderer)
            {
                pieceAt = i;
            }
            else if (scene[i].Source is MeshRenderer r && r.SceneObject.Name == HeldShadow.LayerName)
            {
                shadows.Add(i);
                Assert.Equal(0f, scene[i].Color.r);
                Assert.InRange(scene[i].Color.a, 0.05f, 0.3f);
            }
        }

        // The count is checked first so that the last index exists. Indexes were added in drawing
        // order, so a piece drawn after the last shadow is drawn after all three.
        Assert.Equal(3, shadows.Count);
        Assert.True(pieceAt > shadows[^1], "the piece is drawn over its shadow");
        Assert.Equal(Vec3.One, piece.Transform.LocalScale);
        Assert.Equal(Rgba.White, renderer.material.Color);

        // Let go: the shadow is gone.
        host.QueueRelease(grab + new Vec2(1f, 0.5f));
        host.Step(2);
        // The list fetched before the release is read again here, so this depends on the recorder
        // refilling the same list for each frame.
        for (var i = 0; i < scene.Count; i++)
        {
            Assert.False(scene[i].Source is MeshRenderer r && r.SceneObject.Name == HeldShadow.LayerName, "shadow drawn after the drop");
        }
    }

    /// <summary>Grabs the piece at a point of its touch area and drags it so that its position ends at <paramref name="target"/>; returns the lift-off point.</summary>
    private Vec2 DragPieceTo(SceneObject piece, Vec3 target)
    {
        var grab = GrabPoint(piece);
        var position = piece.Transform.Position;
        // The finger travels as far as the piece has to, keeping its offset from the piece's
        // position. For a piece at (-4.5, 0) grabbed at (-4, 0.625) with target (2, 0), the finger
        // ends at (2.5, 0.625).
        var to = grab + new Vec2(target.x - position.x, target.y - position.y);
        const int moves = 6;
        host.QueuePress(grab);
        for (var i = 1; i <= moves; i++)
        {
            host.QueueMove(Vec2.Lerp(grab, to, (float)i / moves));
        }

        // One frame for the press and one for each of the six moves. The release is held back so
        // that the piece can be checked while still under the finger.
        host.Step(moves + 1);

        // Where the finger lets go is where the piece is judged.
        Assert.Equal(target.x, piece.Transform.Position.x, 1e-5f);
        Assert.Equal(target.y, piece.Transform.Position.y, 1e-5f);
        heldAt = piece.Transform.Position;
        // Released at the point of the last move, so letting go adds no travel of its own to the
        // drag.
        host.QueueRelease(to);
        host.Step();
        return to;
    }

    // A point on the piece whose screen position converts back exactly (x in halves, y in eighths of 5),
    // so the piece lands exactly where the test wants it.
    internal static Vec2 GrabPoint(SceneObject piece)
    {
        // Only works for a loose piece: one that has snapped into its slot has lost its collider.
        var collider = piece.GetComponent<Collider2D>()!;
        var p = piece.Transform.Position;
        // Looks in growing squares around the piece's position, rounded to the grid, so a point
        // near the middle is preferred. The search reaches 3.5 to each side in x and 4.375 in y. A
        // piece at (-4.3, 0.9) starts from (-4.5, 0.625).
        for (var r = 0; r < 8; r++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                for (var dy = -r; dy <= r; dy++)
                {
                    var candidate = new Vec2(MathF.Round(p.x * 2f) / 2f + (dx * 0.5f), MathF.Round(p.y / 0.625f) * 0.625f + (dy * 0.625f));
                    if (collider.OverlapPoint(candidate))
                    {
                        return candidate;
                    }
                }
            }
        }

        throw new InvalidOperationException("No grab point found on " + piece.Name);
    }

    /// <summary>
    /// Records events as text with the frame they came in, so a test can compare a whole sequence
    /// with one list. Names are built when the event arrives, so a piece that is later destroyed
    /// does not change its entry.
    /// </summary>
    internal sealed class EventLog
    {
        private readonly List<(long Frame, string Name)> entries = new();
        private HeadlessHost? host;

        /// <summary>
        /// Builds a new list on each read, so a list taken earlier does not grow or empty with the
        /// log.
        /// </summary>
        public List<string> Names => entries.ConvertAll(e => e.Name);

        public void Subscribe(HeadlessHost h)
        {
            // Must be set before the listeners are added, since Add reads the current frame from
            // it.
            host = h;
            Events.AddListener<PieceReady>(OnPieceReady);
            Events.AddListener<PuzzleReady>(OnPuzzleReady);
            Events.AddListener<PieceAppeared>(OnPieceAppeared);
            Events.AddListener<PieceDropped>(OnPieceDropped);
            Events.AddListener<SlotFilled>(OnSlotFilled);
        }

        public void Unsubscribe()
        {
            // The handlers are named methods so that the same ones can be passed here as in
            // Subscribe. An event added there needs its line here too, or the listener count in
            // Dispose will not reach zero.
            Events.RemoveListener<PieceReady>(OnPieceReady);
            Events.RemoveListener<PuzzleReady>(OnPuzzleReady);
            Events.RemoveListener<PieceAppeared>(OnPieceAppeared);
            Events.RemoveListener<PieceDropped>(OnPieceDropped);
            Events.RemoveListener<SlotFilled>(OnSlotFilled);
        }

        public void Clear() => entries.Clear();

        public int Count(string name) => entries.FindAll(e => e.Name == name).Count;

        /// <summary>
        /// Needs the full text of the entry: "PieceReady" alone does not match "PieceReady
        /// Snack_1". A name that was not recorded gives frame 0, not an error.
        /// </summary>
        public long FrameOf(string name) => entries.Find(e => e.Name == name).Frame;

        public long LastFrameOf(string name) => entries.FindLast(e => e.Name == name).Frame;

        private void Add(string name) => entries.Add((host!.World.Time.FrameCount, name));

        private void OnPieceReady(PieceReady e) => Add("PieceReady " + e.PieceObject.Name);

        private void OnPuzzleReady(PuzzleReady e) => Add("PuzzleReady");

        private void OnPieceAppeared(PieceAppeared e) => Add("PieceAppeared");

        private void OnPieceDropped(PieceDropped e) => Add("PieceDropped " + e.Piece.Name + " " + e.CorrectPosition);

        private void OnSlotFilled(SlotFilled e) => Add("SlotFilled " + e.Order + " " + e.LastOne);
    }
}

/// <summary>
/// Loads puzzles that cannot be built and checks that each is reported once as an error, raises no
/// PuzzleReady and leaves neither pieces nor picture in the scene.
/// </summary>
public sealed class PuzzleRecipeErrorTests : IDisposable
{
    // Nothing may escape the player: a puzzle that cannot be built is refused, not thrown.
    private readonly HeadlessHost host = PuzzleScenarioTests.NewHost(throwOnError: true);
    private readonly PuzzleScenarioTests.EventLog events = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its scene exist by the
    /// time the log subscribes.
    /// </summary>
    public PuzzleRecipeErrorTests() => events.Subscribe(host);

    public void Dispose()
    {
        events.Unsubscribe();
        host.Dispose();
        Assert.Equal(0, Events.ListenerCountIn(host.World));
    }

    /// <summary>
    /// In turn: no name, an unknown name, a missing space between the two points, a cut without
    /// points, and a name that one cut does not produce. The third differs from an accepted cut
    /// only by that space.
    /// </summary>
    [Theory]
    [InlineData("SELECT;")]
    [InlineData("SELECT Cake;")]
    [InlineData("SELECT Snack;CUT [(0, -3),(0, 3)];")]
    [InlineData("SELECT Snack;CUT;")]
    [InlineData("SELECT Snack;CUT [(0, -3), (0, 3)];SELECT Snack_2;")]
    public void A_recipe_error_ends_the_load_without_puzzle_ready_and_refuses_the_puzzle(string recipe)
    {
        var player = PuzzlePlayer.Instance!;
        player.puzzleList!.puzzles.Add(new PuzzleRecord { sprite = player.puzzleList.puzzles[0].sprite, recipe = recipe });
        var index = player.puzzleList.puzzles.Count - 1;
        // Must be listening before Load, so that a refusal is caught however early it comes.
        var refused = Refusals();
        player.Load(index);
        // The longest recipe here has four lines with its empty last one, so eight frames go well
        // past the point where PuzzleReady would have come.
        host.Step(8);
        Assert.Empty(events.Names);
        Assert.Equal([index], refused);
        AssertRefusedAndTakenAway(index);
    }

    [Fact]
    public void A_named_piece_that_was_never_cut_ends_the_load_after_the_earlier_pieces_are_placed_and_takes_them_away()
    {
        var player = PuzzlePlayer.Instance!;
        var puzzle = new PuzzleRecord { sprite = player.puzzleList!.puzzles[0].sprite, recipe = TestPuzzleScene.SquareRecipe };
        // Snack_1 exists after the cuts and is placed first; Snack_9 does not. Listeners therefore
        // hear PieceReady for a puzzle that is then refused, and the placed piece must be removed
        // again.
        puzzle.namedPiecesPositions.Add("Snack_1", new Vec3(-4.5f, 0f, 0f));
        puzzle.namedPiecesPositions.Add("Snack_9", new Vec3(4.5f, 0f, 0f));
        player.puzzleList.puzzles.Add(puzzle);
        var index = player.puzzleList.puzzles.Count - 1;
        player.Load(index);
        host.Step(4);
        Assert.Equal(["PieceReady Snack_1"], events.Names);
        AssertRefusedAndTakenAway(index);
        // The refusal has to be the newest log entry even after the two frames stepped by the
        // check above, so nothing may be logged while the pieces are taken away.
        Assert.Contains("'Snack_9'", host.Log.Entries[^1].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the list at once, still empty; the listener fills it as refusals come in. Call it
    /// before loading the puzzle.
    /// </summary>
    private List<int> Refusals()
    {
        var seen = new List<int>();
        var listener = new SceneObject("Refusals").AddComponent<Listener>();
        listener.Seen = seen;
        return seen;
    }

    private void AssertRefusedAndTakenAway(int index)
    {
        // The failure must arrive as one logged error and not as an exception collected by the
        // world.
        Assert.Empty(host.World.Errors);
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        // The space after the index is part of the check: without it, index 2 would also match a
        // message about puzzle 21.
        Assert.StartsWith("Puzzle refused: puzzle " + index.ToString(CultureInfo.InvariantCulture) + " ", line.Message, StringComparison.Ordinal);
        // The objects get two frames to go, so they are looked for only after this step.
        host.Step(2);
        Assert.Empty(SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag));
        Assert.Null(SceneObject.Find(PuzzlePlayer.PictureName));
    }

    private sealed class Listener : Component
    {
        public List<int>? Seen { get; set; }

        /// <summary>
        /// Seen is read when an event arrives, not when Awake runs, so setting it right after
        /// AddComponent is soon enough. Nothing here removes the listener by hand, yet Dispose
        /// expects none to be left once the host is gone.
        /// </summary>
        protected override void Awake() => this.Listen<PuzzleRefused>(e => Seen!.Add(e.Index));
    }
}

/// <summary>
/// Runs the scene with its director, so the test only drags pieces and raises no start or
/// completion event itself.
/// </summary>
public sealed class TestPuzzleDirectorTests : IDisposable
{
    private readonly HeadlessHost host = TestGame.Bare();

    public void Dispose()
    {
        host.Dispose();
        Assert.Equal(0, Events.ListenerCountIn(host.World));
    }

    [Fact]
    public void The_demo_scene_plays_the_next_puzzle_after_the_last_piece_is_in()
    {
        host.World.Scenes.Register(0, TestPuzzleScene.SceneName, TestPuzzleScene.Build);
        host.World.Scenes.Load(0);
        // Gives the director time to load and start the first puzzle, so that its pieces can be
        // found and dragged below.
        host.RunSeconds(2f);
        var player = PuzzlePlayer.Instance!;
        // Walks the names stored in the puzzle record, which stay the same while the pieces
        // themselves are being placed.
        foreach (var key in player.puzzleList!.puzzles[0].namedPiecesPositions.Keys)
        {
            var piece = SceneObject.Find(key)!;
            var grab = PuzzleScenarioTests.GrabPoint(piece);
            // Moving the finger by minus the piece's position brings the piece to zero, where its
            // slot is. A piece at (-4.5, 0) needs a drag of 4.5 to the right.
            host.Drag(grab, grab - new Vec2(piece.Transform.Position.x, piece.Transform.Position.y), 5);
        }

        host.Step(2);
        Assert.NotNull(SceneObject.Find(EffectTemplates.PuzzleComplete));
        Assert.Empty(SceneObject.FindAllWithTag("Piece"));
        // The celebration and the change of puzzle take place in this time. The second puzzle must
        // then be the current one, with its two pieces counted and still to be placed.
        host.RunSeconds(4f);
        Assert.Same(player.puzzleList.puzzles[1], player.Current);
        Assert.Equal(2, player.PiecesList.Count);
    }
}
