/*
 * Turns a planned set of cuts into a finished puzzle record and returns it only after a replay has
 * passed. Make chooses a plan, has Record carry it out in one headless world, arranges the pieces
 * that really came out, and gives the resulting recipe and places to Replay, which runs them in a
 * second world. The recorded leaves keep the order of the plan's leaves, and that shared index
 * ties plan, recording, layout and preview together. Problems on the way are thrown as exceptions,
 * so the report line is written only for a puzzle that passed.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.Puzzle.Planning;
using Toybox.SpriteCut;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.PuzzleMaker;

/// <summary>
/// Makes one picture's puzzle (a letter's or a snack's): plans the cuts, performs and records them
/// on the real picture object with the sprite cutter the way the authoring tool records a session, lays out the
/// waiting places, and replays the recipe through the puzzle player to prove it.
/// </summary>
internal sealed class LetterPuzzleMaker
{
    /// <summary>The layers the cutting line cast looks at: the selected part's only.</summary>
    public const int CutLayerMask = 1 << PuzzlePlayer.SelectedLayer;

    /// <summary>
    /// Passed to every RunFrame call here; the recording and the replay count frames, not elapsed
    /// time.
    /// </summary>
    private const float FrameStep = 1f / 60f;

    /// <summary>
    /// Handed to each world this maker opens, so recording and replay read the same content.
    /// </summary>
    private readonly string contentRoot;

    public LetterPuzzleMaker(string contentRoot) => this.contentRoot = contentRoot;

    /// <summary>Pieces for the letter at <paramref name="index"/> (0 for A): three for the first letters, up to six for the last.</summary>
    public static int PiecesFor(int index) => 3 + (index * 4 / 26);

    /// <summary>When set, a preview picture of every puzzle is written into this folder.</summary>
    public string? PreviewFolder { get; init; }

    /// <summary>
    /// The letter's distance from 'A' sets the number of pieces, so a capital from A to Z is
    /// expected. 'G' is index 6 and 24 / 26 gives 0, hence 3 pieces; 'H' is index 7 and 28 / 26
    /// gives 1, hence 4; 'Z' gives 100 / 26 = 3, hence 6.
    /// </summary>
    public PuzzleRecord Make(char letter, Rgba color, TextWriter report) =>
        Make("letters/letter_" + letter, letter.ToString(), PiecesFor(letter - 'A'), color, [], report);

    /// <summary>
    /// The puzzle of the picture at <paramref name="reference"/> (a content path under sprites/) in
    /// <paramref name="pieces"/> pieces, its bites' colours given; <paramref name="label"/> names it in the report.
    /// </summary>
    public PuzzleRecord Make(string reference, string label, int pieces, Rgba color, Rgba[] extraColors, TextWriter report)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(report);
        // Stays open until Make returns, since the picture's sprite was loaded from its content
        // and goes into the puzzle.
        using var world = NewWorld();
        var picture = LetterPicture.Load(world.Content, reference);

        // The planned layout serves only the quality figure in the report; the places stored in
        // the puzzle are arranged anew below from the pieces the cutter made.
        var (plan, plannedLayout) = ChoosePlan(picture, pieces);
        var recording = Record(world, picture, plan);

        // Both lists run parallel to recording.Leaves, so an index the layout gives back names a
        // leaf directly. The mesh box is the room a piece takes up, and the centroid of its
        // collider outline is its slot.
        var meshes = new List<Box>();
        var slots = new List<P>();
        foreach (var leaf in recording.Leaves)
        {
            meshes.Add(leaf.Mesh);
            slots.Add(Polygon.Centroid(leaf.Outline));
        }

        var layout = WaitingLayout.Arrange(picture.Rect, meshes, slots)
                     ?? throw new InvalidOperationException(label + ": the cut pieces do not fit around the picture, although the plan's did.");

        var puzzle = new PuzzleRecord { sprite = picture.Sprite, particleColor = color, extraParticlesColors = extraColors, recipe = recording.Recipe };
        // Order holds leaf indices, while Dx and Dy are indexed by leaf and not by position in the
        // order. With an order of 2, 0, 1 the first entry added is leaf 2 with Dx[2] and Dy[2].
        foreach (var i in layout.Order)
        {
            puzzle.namedPiecesPositions.Add(recording.Leaves[i].Name, new Vec3((float)layout.Dx[i], (float)layout.Dy[i], 0f));
        }

        // Runs before the preview and the report, so a puzzle that fails its replay throws here
        // and leaves neither behind.
        Replay(puzzle, picture, recording);
        if (PreviewFolder is not null)
        {
            // Leaf i of the plan is leaf i of the recording, which lets the planned mesh be paired
            // with the recorded outline; k is the piece's position in the layout's order.
            var planned = plan.Leaves();
            var shown = new List<PreviewPiece>();
            for (var k = 0; k < layout.Order.Length; k++)
            {
                var i = layout.Order[k];
                shown.Add(new PreviewPiece(planned[i].Mesh, recording.Leaves[i].Outline, layout.Dx[i], layout.Dy[i], k));
            }

            Directory.CreateDirectory(PreviewFolder);
            // The file is named after the last part of the reference: "letters/letter_A" gives
            // letter_A.png, and a reference without a slash is used whole, because LastIndexOf
            // then returns -1.
            Preview.Write(Path.Combine(PreviewFolder, reference[(reference.LastIndexOf('/') + 1)..] + ".png"), picture, shown);
        }

        // The narrowest width is measured on the recorded pieces, while the ink shares and the
        // layout quality come from the plan. The invariant culture keeps the decimal point the
        // same on every machine.
        report.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{label}: {pieces} pieces, narrowest {MinWidth(recording):F2}, ink shares {InkShares(picture, plan)}, layout {plannedLayout.Quality:F2}"));
        return puzzle;
    }

    /// <summary>
    /// Record and Replay each get a world of their own from here, so pieces left from the recording
    /// are not what the replay counts.
    /// </summary>
    private World NewWorld()
    {
        var world = new World(new HeadlessPlatform(1280, 800), new WorldOptions
        {
            ContentRoot = contentRoot,
            FindContent = false,
            ThrowOnError = true,
            Log = new PlatformLog { ToStandardError = true, MinimumLevel = LogLevel.Warning },
        });
        // The scene's builder does nothing, so the tagged objects found later are the ones the
        // caller brought about.
        world.Scenes.Register(0, "PuzzleMaker", static (_, _) => { });
        world.Scenes.Load(0);
        world.RunFrame(FrameStep);
        return world;
    }

    /// <summary>
    /// A null choice becomes an exception that names the picture, so Make can use the plan and its
    /// layout without checking them.
    /// </summary>
    private static (PlanNode Plan, Arrangement Layout) ChoosePlan(PlanPicture picture, int pieces) =>
        PlanChooser.Choose(picture, pieces)
        ?? throw new InvalidOperationException(picture.Reference + ": no way to cut it into " + pieces + " pieces that each show one chunk of the letter and fit around the picture.");

    // The picture object made as the puzzle player makes it (and tagged, as the authoring tool
    // needs it to be selectable), then cut part by part: select, record, cut, and one frame so
    // that the halves are finished before the next selection.
    private static Recording Record(World world, PlanPicture picture, PlanNode plan)
    {
        var snack = new SceneObject(PuzzlePlayer.PictureName) { Tag = PuzzlePlayer.PieceTag };
        var renderer = snack.AddComponent<SpriteRenderer>();
        renderer.sortingLayerName = "Foreground";
        renderer.sortingOrder = 10;
        renderer.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        renderer.color = new Rgba(1f, 1f, 1f, 0f);
        renderer.sprite = picture.Sprite;
        snack.AddComponent<PolygonCollider2D>();

        var recipe = new StringBuilder();
        var leaves = new List<RecordedPiece>();
        // Holds the parts still to be handled, each with the plan node that says what becomes of
        // it; a part and its node must always travel together.
        var work = new Stack<(PlanNode Node, SceneObject Part)>();
        work.Push((plan, snack));
        // Counts SELECT and CUT entries, two for each cut. Four pieces take three cuts and so six
        // commands, from which Replay works out the frame it expects PuzzleReady in.
        var commands = 0;
        while (work.Count > 0)
        {
            var (node, part) = work.Pop();
            if (node.IsLeaf)
            {
                // Measured now, when the part will not be cut again; its name already carries the
                // suffixes of all the cuts that led to it.
                leaves.Add(new RecordedPiece(part.Name, Outline(part), MeshBounds(part)));
                continue;
            }

            var line = node.Cut!.Value;
            Select(part, recipe);
            var (first, second) = CutAlong(part, line, recipe);
            commands += 2;
            world.RunFrame(FrameStep);

            // The cutter's first and second side need not match the plan's below and above, so the
            // half's centroid decides: a negative side of the line is below. Mixing them up would
            // apply the next planned cut to the wrong half.
            var firstIsBelow = line.Side(Polygon.Centroid(Outline(first))) < 0;
            var below = firstIsBelow ? first : second;
            var above = firstIsBelow ? second : first;
            if (line.Side(Polygon.Centroid(Outline(above))) <= 0)
            {
                throw new InvalidOperationException("Cutting '" + part.Name + "' did not give one half on each side of the line.");
            }

            // Above is pushed first so that below is popped first. This gives the same depth-first
            // order as PlanNode.Leaves, on which the pairing by index in Make depends.
            work.Push((node.Above!, above));
            work.Push((node.Below!, below));
        }

        return new Recording(recipe.ToString(), commands, leaves);
    }

    // What a click on the part does in the authoring tool: every piece back to layer 0, the part to the cutting layer.
    private static void Select(SceneObject part, StringBuilder recipe)
    {
        // Clearing every tagged piece first leaves one part on the cutting layer, so the line cast
        // in CutAlong does not meet neighbours that the same line would cross.
        foreach (var piece in SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag))
        {
            piece.Layer = 0;
        }

        part.Layer = PuzzlePlayer.SelectedLayer;
        recipe.Append("SELECT ").Append(part.Name).Append(';');
    }

    // What a dragged line does in the authoring tool: the cut recorded relative to the selected
    // part, the cut itself made with the numbers as they will be read back.
    private static (SceneObject First, SceneObject Second) CutAlong(SceneObject part, Line line, StringBuilder recipe)
    {
        // The outline is in world coordinates, as the planned line is, so the segment's ends are
        // too; the part's position is taken off before they are recorded.
        var (a, b) = AutoCut.Segment(Outline(part), line) ?? throw new InvalidOperationException("The planned line misses '" + part.Name + "'.");
        var position = (Vec2)part.Transform.Position;
        var recorded = new Cut(new Vec2((float)a.X, (float)a.Y) - position, new Vec2((float)b.X, (float)b.Y) - position);
        var text = recorded.ToString();
        recipe.Append("CUT ").Append(text).Append(';');

        // Writing the numbers as text can round them. Cutting with the parsed values keeps the
        // recorded pieces equal to those the player will make from the recipe, which Replay
        // compares.
        var replayed = Cut.Parse(text);
        var start = replayed.start + position;
        var end = replayed.end + position;
        SceneObject? first = null, second = null;
        foreach (var hit in Physics2D.Linecast(start, end, CutLayerMask))
        {
            var obj = hit.collider.SceneObject;
            // A collider on an object that has neither kind of renderer has no picture to cut and
            // is passed over.
            if (obj.GetComponent<SpriteRenderer>() is null && obj.GetComponent<MeshRenderer>() is null)
            {
                continue;
            }

            if (obj != part)
            {
                throw new InvalidOperationException("The cut of '" + part.Name + "' also meets '" + obj.Name + "'.");
            }

            // The cutter logs to the current world, so this has to run while the recording world
            // is open.
            var output = SpriteCutter.Cut(new SpriteCutterInput
            {
                lineStart = start,
                lineEnd = end,
                sceneObject = obj,
                dontCutColliders = false,
                objectCreationMode = SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY,
            }, World.RequireCurrent().Log);
            if (output?.firstSideObject is not { } f || output.secondSideObject is not { } s)
            {
                throw new InvalidOperationException("The sprite cutter did not divide '" + part.Name + "'.");
            }

            // The tag lets the next Select find both halves and take them off the cutting layer.
            f.Tag = PuzzlePlayer.PieceTag;
            s.Tag = PuzzlePlayer.PieceTag;
            // Each cut lengthens the name by one suffix, so a piece's name tells its path through
            // the cuts, such as _1 and then _2. Later SELECT entries and the stored places refer
            // to pieces by these names, so the player must arrive at the same ones.
            f.Name += "_1";
            s.Name += "_2";
            (first, second) = (f, s);
        }

        // Both are still null when the cast met nothing that could be cut.
        return first is null || second is null ? throw new InvalidOperationException("The cut line does not meet '" + part.Name + "'.") : (first, second);
    }

    // The recipe replayed by the puzzle player in a fresh world: the right frame count, exactly
    // the named pieces, each a convex part of the picture, the same as recorded, placed well.
    private void Replay(PuzzleRecord puzzle, PlanPicture picture, Recording recording)
    {
        using var world = NewWorld();
        var list = new PuzzleList();
        list.puzzles.Add(puzzle);
        var player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            p.layerMask = CutLayerMask;
        });

        // Stays at -1 until PuzzleReady is heard, then holds the number of the frame it came in;
        // the loop below stops on it.
        long readyAt = -1;
        void OnReady(PuzzleReady e) => readyAt = world.Time.FrameCount;
        Events.AddListener<PuzzleReady>(OnReady);
        try
        {
            var loadedAt = world.Time.FrameCount;
            player.Load(0);
            // Allows one frame more than expected, so an event that comes one frame late is still
            // measured and reported. With three pieces there are four commands: PuzzleReady is due
            // after 5 frames and the loop runs at most 6.
            for (var i = 0; i <= recording.Commands + 1 && readyAt < 0; i++)
            {
                world.RunFrame(FrameStep);
            }

            var name = picture.Reference;
            if (readyAt - loadedAt != recording.Commands + 1)
            {
                throw new InvalidOperationException(name + ": PuzzleReady came " + (readyAt - loadedAt) + " frames after Load, not " + (recording.Commands + 1) + ".");
            }

            // The count rules out extra pieces, and the search by name in the loop below rules out
            // missing ones.
            var pieces = SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag);
            if (pieces.Count != recording.Leaves.Count)
            {
                throw new InvalidOperationException(name + ": the replay made " + pieces.Count + " pieces, not " + recording.Leaves.Count + ".");
            }

            var area = 0.0;
            var meshes = new List<Box>();
            foreach (var recorded in recording.Leaves)
            {
                var piece = SceneObject.Find(recorded.Name) ?? throw new InvalidOperationException(name + ": the replay made no '" + recorded.Name + "'.");
                // Taken around the slot because the player has moved the pieces to their waiting
                // places, where the comparison with the picture's outline would fail.
                var outline = Outline(piece, local: true);
                if (!Polygon.IsConvex(outline))
                {
                    throw new InvalidOperationException(name + ": '" + recorded.Name + "' is not convex.");
                }

                foreach (var p in outline)
                {
                    // The small tolerance lets through corners that single precision rounding puts
                    // just over the picture's edge.
                    if (!Polygon.Contains(picture.Outline, p, 1e-3))
                    {
                        throw new InvalidOperationException(name + ": '" + recorded.Name + "' reaches outside the picture at " + p + " (" + string.Join(" ", outline) + ").");
                    }
                }

                // Areas are compared because they do not depend on where a piece lies: this
                // outline is local, the recorded one is in world coordinates.
                if (Math.Abs(Polygon.Area(outline) - Polygon.Area(recorded.Outline)) > 1e-4)
                {
                    throw new InvalidOperationException(name + ": '" + recorded.Name + "' differs from the recorded piece.");
                }

                var mesh = piece.GetComponent<MeshFilter>()?.mesh ?? throw new InvalidOperationException(name + ": '" + recorded.Name + "' has no mesh.");
                // Asks the picture how much of its ink this mesh shows, and puts the reason into
                // the message when the piece cannot be grabbed.
                if (picture.InkOf(mesh) is { IsGrabbable: false } ink)
                {
                    throw new InvalidOperationException(name + ": '" + recorded.Name + "' cannot be held: " + ink.Problem + ".");
                }

                // Summed over all leaves and held against the whole picture after the loop, where
                // the tolerance is a hundred times wider than for a single piece.
                area += Polygon.Area(outline);
                meshes.Add(MeshBounds(piece, local: true));
            }

            // The cutter drops points it finds too close together, which may shave a hair off.
            if (Math.Abs(area - Polygon.Area(picture.Outline)) > 1e-2)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"{name}: the pieces make {area:F5} of the picture's {Polygon.Area(picture.Outline):F5}."));
            }

            var dx = new double[meshes.Count];
            var dy = new double[meshes.Count];
            for (var i = 0; i < meshes.Count; i++)
            {
                // Read back from the puzzle, not from the layout, so the check sees the single
                // precision places that are really stored.
                var at = puzzle.namedPiecesPositions[recording.Leaves[i].Name];
                dx[i] = at.x;
                dy[i] = at.y;
            }

            if (WaitingLayout.Check(picture.Rect, meshes, new Arrangement(dx, dy, [], 0)) is { } problem)
            {
                throw new InvalidOperationException(name + ": " + problem + ".");
            }
        }
        finally
        {
            // Runs when a check throws as well, so the listener does not outlive this replay and
            // hear the next puzzle's event.
            Events.RemoveListener<PuzzleReady>(OnReady);
        }
    }

    // The part's collider outline around its slot (the origin), whether it waits elsewhere or not.
    private static P[] Outline(SceneObject part, bool local = false)
    {
        var collider = part.GetComponent<PolygonCollider2D>() ?? throw new InvalidOperationException("'" + part.Name + "' has no polygon collider.");
        // The polygon code works on one closed loop, so a collider with no path or with several
        // cannot be given as a single outline.
        if (collider.pathCount != 1)
        {
            throw new InvalidOperationException("'" + part.Name + "' has " + collider.pathCount + " collider paths.");
        }

        var outline = Polygon.From(collider.GetPath(0));
        var at = local ? new P(0, 0) : P.From((Vec2)part.Transform.Position);
        for (var i = 0; i < outline.Length; i++)
        {
            outline[i] += at;
        }

        return outline;
    }

    /// <summary>
    /// Only the position is added to the mesh's own bounds, so the box holds for parts that are
    /// neither turned nor scaled.
    /// </summary>
    private static Box MeshBounds(SceneObject part, bool local = false)
    {
        var mesh = part.GetComponent<MeshFilter>()?.mesh ?? throw new InvalidOperationException("'" + part.Name + "' has no mesh.");
        var b = mesh.Bounds;
        var at = local ? Vec3.Zero : part.Transform.Position;
        return new Box(b.Min.x + at.x, b.Min.y + at.y, b.Max.x + at.x, b.Max.y + at.y);
    }

    /// <summary>
    /// Measured on the collider outlines the cutter produced, which may differ slightly from the
    /// planned ones. A recording has at least one leaf, so the starting value never comes out.
    /// </summary>
    private static double MinWidth(Recording recording)
    {
        var least = double.MaxValue;
        foreach (var leaf in recording.Leaves)
        {
            least = Math.Min(least, Polygon.MinWidth(leaf.Outline));
        }

        return least;
    }

    /// <summary>
    /// Each share is rounded by itself, so they need not add up to 100: three equal pieces give
    /// 33/33/33%. The order is that of the plan's leaves.
    /// </summary>
    private static string InkShares(PlanPicture picture, PlanNode plan)
    {
        var text = new StringBuilder();
        foreach (var leaf in plan.Leaves())
        {
            text.Append(text.Length == 0 ? string.Empty : "/").Append(((int)Math.Round(100.0 * leaf.Ink.Length / picture.Ink.Length)).ToString(CultureInfo.InvariantCulture));
        }

        return text.Append('%').ToString();
    }

    /// <summary>
    /// The outline and the mesh box are in world coordinates as they stood when the piece was
    /// recorded; the name is the key to its place in the puzzle.
    /// </summary>
    private sealed record RecordedPiece(string Name, P[] Outline, Box Mesh);

    /// <summary>
    /// The recipe is the SELECT and CUT entries in the order they were carried out, Commands is
    /// their number, and the leaves follow the order of the plan's.
    /// </summary>
    private sealed record Recording(string Recipe, int Commands, List<RecordedPiece> Leaves);
}
