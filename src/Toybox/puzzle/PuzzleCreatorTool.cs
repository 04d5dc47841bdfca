using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle.Planning;

namespace Toybox.Puzzle;

/// <summary>
/// The grown-ups' puzzle recorder: select a part with the pointer, cut it with a dragged line,
/// move parts aside, and every selection and cut is written into <see cref="recipe"/> in the
/// notation the puzzle player replays. Keys C, X and Z switch to cutting, dragging and selecting;
/// the buttons in the lower-right corner do the same, and "Save" stores the puzzle.
/// </summary>
public sealed class PuzzleCreatorTool : Component
{
    /// <summary>What the pointer does.</summary>
    public enum Mode
    {
        Selection = 0,
        Dragging = 1,
        Cutting = 2,
    }

    public const string PieceTag = PuzzlePlayer.PieceTag;

    public const int SelectedLayer = PuzzlePlayer.SelectedLayer;

    /// <summary>How many pieces "Cut for me" offers to cut the picture into.</summary>
    public static readonly int[] CutForMeCounts = [3, 4, 6];

    /// <summary>Height of the tool's buttons, in pixels: easy to hit with a mouse or a finger.</summary>
    public const float ButtonHeight = 44f;

    private const float ButtonGap = 6f;
    private const float ModeWidth = 120f;
    private const float TopWidth = 96f;
    private const float CutForMeWidth = 104f;

    private static readonly Rgba StatusColor = Rgba.FromHex(0x26213A);
    private static readonly Rgba HelpColor = Rgba.FromHex(0x5B5670);
    private static readonly Rgba OutlineColor = Rgba.FromHex(0xFF8F00);
    private static readonly string[] ModeHelp = ["click a part to choose it", "drag the chosen part aside", "drag a line across it to cut"];

    /// <summary>The part selected last in the current world; the line cutter measures the recorded cut from it.</summary>
    public static SceneObject? selectedTarget
    {
        get => SelectedPart.Local.ValueIfRunning?.Target;
        // Without a world there is nothing to set (a tool destroyed with its world).
        set => SelectedPart.Local.ValueIfRunning?.Target = value;
    }

    /// <summary>Where "Save" appends; it comes from the scene and nothing else reads it.</summary>
    public PuzzleList? puzzleList;

    /// <summary>The picture to cut.</summary>
    public Sprite? sprite;

    /// <summary>The picture that gets cut.</summary>
    public SpriteRenderer? target;

    /// <summary>The same picture behind it.</summary>
    public SpriteRenderer? shadow;

    /// <summary>The recording so far.</summary>
    public string recipe = string.Empty;

    /// <summary>Called by the "Save" button; null leaves the button without effect.</summary>
    public Action<PuzzleCreatorTool>? save;

    /// <summary>Called by the "Try" button (shown only when set).</summary>
    public Action<PuzzleCreatorTool>? tryOut;

    /// <summary>A recording to take up again before the author goes on (back from trying it): replayed, the pieces put back.</summary>
    public KeptRecording? resume;

    private readonly List<RaycastHit2D> hits = new();
    private readonly List<PolygonCollider2D> oldColliders = new();
    private LinecastCutterBehaviour? cutter;
    private MouseInputRepresentationBehaviour? mouseLine;
    private LineRenderer? selectionOutline;
    private SceneObject? outlined;
    private Vec3 outlinedAt;
    private Mode mode;
    private bool autoCutting;
    private (SceneObject First, SceneObject Second)? lastCut;

    public Mode CurrentMode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>The line shown to the author at the top of the screen: what was saved, or what went wrong.</summary>
    public string Status { get; set; } = string.Empty;

    /// <summary>Select mode: a click selects the parts under the pointer.</summary>
    public void Selecting()
    {
        CurrentMode = Mode.Selection;
        RemoveDraggable();
        SetCutting(false);
    }

    /// <summary>Drag mode: the selected part follows the pointer.</summary>
    public void Dragging()
    {
        CurrentMode = Mode.Dragging;
        SetCutting(false);
    }

    /// <summary>Cut mode: a dragged line cuts the selected part.</summary>
    public void Cutting()
    {
        CurrentMode = Mode.Cutting;
        RemoveDraggable();
        SetCutting(true);
    }

    public void OnCutMade(CutMade e)
    {
        e.FirstSide.Name += "_1";
        e.SecondSide.Name += "_2";
        recipe += "CUT " + e.Cut + ";";
        lastCut = (e.FirstSide, e.SecondSide);
    }

    /// <summary>Whether "Cut for me" is cutting the picture (over a few frames).</summary>
    public bool AutoCutting => autoCutting;

    /// <summary>
    /// "Cut for me": cuts the whole picture into <paramref name="pieces"/> pieces with the cut
    /// planner, each one solid chunk at least a finger wide, recorded as if cut by hand, then lays
    /// the pieces out where they will wait. The author may go on cutting by hand afterwards.
    /// </summary>
    public void CutForMe(int pieces)
    {
        if (!autoCutting)
        {
            StartRoutine(CutForMeRoutine(pieces));
        }
    }

    protected override void Awake()
    {
        // The selection belongs to this recording; a reloaded scene starts with none.
        selectedTarget = null;
    }

    protected override void Start()
    {
        this.Listen<CutMade>(OnCutMade);
        if (target is not null)
        {
            target.sprite = sprite;
            oldColliders.Clear();
            target.SceneObject.GetComponents(oldColliders);
            foreach (var old in oldColliders)
            {
                // At once: the fresh collider below must be the only one the cutter sees.
                SceneObject.DestroyImmediate(old);
            }

            target.SceneObject.AddComponent<PolygonCollider2D>();
        }

        if (shadow is not null)
        {
            shadow.sprite = sprite;
        }

        cutter = GetComponent<LinecastCutterBehaviour>();
        mouseLine = GetComponentInChildren<MouseInputRepresentationBehaviour>(includeInactive: true);

        // The chosen part is ringed, above every piece, so the author sees what a cut will cut.
        var ring = new SceneObject("SelectionOutline");
        ring.Transform.SetParent(Transform, false);
        selectionOutline = ring.AddComponent<LineRenderer>();
        selectionOutline.sortingLayerName = "Foreground";
        selectionOutline.sortingOrder = 90;
        selectionOutline.startWidth = selectionOutline.endWidth = 0.07f;
        selectionOutline.startColor = selectionOutline.endColor = OutlineColor;
        selectionOutline.Enabled = false;
        Selecting();
        if (resume is { } kept)
        {
            resume = null;
            StartRoutine(Resume(kept));
        }
    }

    protected override void OnDestroy() => selectedTarget = null;

    protected override void Update()
    {
        if (CurrentMode == Mode.Dragging && selectedTarget.IsAlive() && selectedTarget.GetComponent<Draggable>() is null)
        {
            if (selectedTarget.GetComponent<MeshFilter>() is not null)
            {
                selectedTarget.AddComponent<DraggableMesh>();
            }
            else
            {
                selectedTarget.AddComponent<DraggableSprite>();
            }
        }

        if (CurrentMode == Mode.Selection && !autoCutting && World.Input.GetButtonDown(0) && !OnButtons(World.Input.PointerPosition))
        {
            Select(PointerWorld(World));
        }

        if (World.Input.GetKeyDown(Key.C))
        {
            Cutting();
        }
        else if (World.Input.GetKeyDown(Key.X))
        {
            Dragging();
        }
        else if (World.Input.GetKeyDown(Key.Z))
        {
            Selecting();
        }
    }

    protected override void LateUpdate() => RingSelection();

    protected override void OnGui()
    {
        var w = World.ScreenWidth;
        var h = World.ScreenHeight;
        World.Gui.BeginArea(ModeArea(w, h));
        World.Gui.EndArea();
        for (var i = 0; i < 3; i++)
        {
            var m = (Mode)i;
            var label = m switch
            {
                Mode.Selection => CurrentMode == m ? "[Select]" : "Select",
                Mode.Dragging => CurrentMode == m ? "[Drag]" : "Drag",
                _ => CurrentMode == m ? "[Cut]" : "Cut",
            };
            var r = ModeButton(w, h, i);
            if (World.Gui.Button(r, label))
            {
                SwitchTo(m);
            }

            // What each mode does, beside its button.
            World.Gui.Color = HelpColor;
            World.Gui.Label(new Rect(r.x - 250f, r.y + 12f, 240f, 24f), ModeHelp[i]);
            World.Gui.Color = Rgba.White;
        }

        if (World.Gui.Button(TopButton(w, 1), "Restart"))
        {
            World.Scenes.Load(World.Scenes.ActiveScene.Name);
        }

        if (World.Gui.Button(TopButton(w, 0), "Save"))
        {
            save?.Invoke(this);
        }

        if (tryOut is not null && World.Gui.Button(TopButton(w, 2), "Try"))
        {
            tryOut(this);
        }

        World.Gui.Color = HelpColor;
        World.Gui.Label(new Rect(10f, h - ButtonHeight - 40f, 400f, 24f), "Cut for me, into:");
        World.Gui.Color = Rgba.White;
        for (var i = 0; i < CutForMeCounts.Length; i++)
        {
            if (World.Gui.Button(CutForMeButton(h, i), CutForMeLabels[i]))
            {
                CutForMe(CutForMeCounts[i]);
            }
        }

        if (Status.Length > 0)
        {
            // Dark on the light backdrop, so the line is read at a glance.
            World.Gui.Color = StatusColor;
            World.Gui.Label(new Rect(10, 10, Math.Max(100, w - 340), 24), Status);
            World.Gui.Color = Rgba.White;
        }
    }

    /// <summary>
    /// Whether a screen point (pixels from the bottom-left) is on one of the tool's buttons: a click
    /// there works the button and is not a click on the picture, so it neither selects nor starts a cut.
    /// </summary>
    public bool OnButtons(Vec2 screenPoint)
    {
        var w = World.ScreenWidth;
        var h = World.ScreenHeight;
        var p = new Vec2(screenPoint.x, h - screenPoint.y);
        if (ModeArea(w, h).Contains(p))
        {
            return true;
        }

        for (var i = 0; i < 3; i++)
        {
            if (TopButton(w, i).Contains(p))
            {
                return true;
            }
        }

        for (var i = 0; i < CutForMeCounts.Length; i++)
        {
            if (CutForMeButton(h, i).Contains(p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The mode buttons' area (screen pixels from the top-left), in the lower-right corner.</summary>
    public static Rect ModeArea(float w, float h) =>
        new(w - ModeWidth - 10f, h - (3 * ButtonHeight) - (2 * ButtonGap) - 10f, ModeWidth, (3 * ButtonHeight) + (2 * ButtonGap));

    /// <summary>Mode button <paramref name="i"/> (0 Select, 1 Drag, 2 Cut), stacked in <see cref="ModeArea"/>.</summary>
    public static Rect ModeButton(float w, float h, int i)
    {
        var area = ModeArea(w, h);
        return new Rect(area.x, area.y + (i * (ButtonHeight + ButtonGap)), area.width, ButtonHeight);
    }

    /// <summary>Top-row button <paramref name="i"/> from the right: 0 Save, 1 Restart, 2 Try.</summary>
    public static Rect TopButton(float w, int i) => new(w - ((i + 1) * (TopWidth + ButtonGap)) - 4f, 10f, TopWidth, ButtonHeight);

    /// <summary>"Cut for me" button <paramref name="i"/> (of <see cref="CutForMeCounts"/>), in the lower-left corner.</summary>
    public static Rect CutForMeButton(float h, int i) => new(10f + (i * (CutForMeWidth + ButtonGap)), h - ButtonHeight - 10f, CutForMeWidth, ButtonHeight);

    /// <summary>The pointer's world point through the main camera.</summary>
    internal static Vec2 PointerWorld(World world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("The authoring tool needs a main camera to place the pointer in the world.");
        var p = world.Input.PointerPosition;
        return cam.ScreenToWorldPoint(new Vec3(p.x, p.y, 0f)).XY;
    }

    private void Select(Vec2 point)
    {
        hits.Clear();
        World.Physics.Raycast(point, Vec2.Zero, hits);
        foreach (var piece in SceneObject.FindAllWithTag(PieceTag))
        {
            piece.Layer = 0;
        }

        foreach (var hit in hits)
        {
            var o = hit.SceneObject;
            if (!string.Equals(o.Tag, PieceTag, StringComparison.Ordinal))
            {
                continue;
            }

            selectedTarget = o;
            o.Layer = SelectedLayer;
            recipe += "SELECT " + o.Name + ";";
        }
    }

    private static readonly string[] CutForMeLabels = ["3 pieces", "4 pieces", "6 pieces"];

    private void SwitchTo(Mode m)
    {
        switch (m)
        {
            case Mode.Selection:
                Selecting();
                break;
            case Mode.Dragging:
                Dragging();
                break;
            default:
                Cutting();
                break;
        }
    }

    // The ring follows the chosen part; it is rebuilt only when the part or its place changes.
    private void RingSelection()
    {
        if (selectionOutline is null)
        {
            return;
        }

        var target = selectedTarget;
        if (!target.IsAlive() || target.GetComponent<PolygonCollider2D>() is not { } collider || collider.pathCount == 0)
        {
            selectionOutline.Enabled = false;
            outlined = null;
            return;
        }

        var at = target.Transform.Position;
        selectionOutline.Enabled = true;
        if (outlined == target && outlinedAt == at)
        {
            return;
        }

        outlined = target;
        outlinedAt = at;
        var path = collider.GetPath(0);
        selectionOutline.positionCount = path.Length + 1;
        for (var i = 0; i <= path.Length; i++)
        {
            var p = path[i % path.Length];
            selectionOutline.SetPosition(i, target.Transform.TransformPoint(new Vec3(p.x, p.y, 0f)));
        }
    }

    private IEnumerator CutForMeRoutine(int pieces)
    {
        var picture = target?.SceneObject;
        if (sprite is null || !picture.IsAlive() || recipe.Contains("CUT ", StringComparison.Ordinal))
        {
            Status = "Cut for me cuts the whole picture: press Restart first, or go on cutting by hand.";
            yield break;
        }

        if (AutoCut.PictureOf(sprite, out var problem) is not { } planned)
        {
            Status = "Cut for me cannot read this picture (" + problem + "); cut it by hand.";
            yield break;
        }

        if (PlanChooser.Choose(planned, pieces) is not { } chosen)
        {
            Status = "This picture cannot be cut into " + pieces.ToString(CultureInfo.InvariantCulture) + " pieces a child can hold; try fewer pieces, or cut it by hand.";
            yield break;
        }

        autoCutting = true;
        Selecting();
        var leaves = new List<SceneObject>();
        var work = new Stack<(PlanNode Node, SceneObject Part)>();
        work.Push((chosen.Plan, picture));
        while (work.Count > 0)
        {
            var (node, part) = work.Pop();
            if (node.IsLeaf)
            {
                leaves.Add(part);
                continue;
            }

            // Recorded as a click on the part and a line dragged across it.
            var line = node.Cut!.Value;
            Select(PickPointOf(part));
            lastCut = null;
            if (AutoCut.Segment(AutoCut.Outline(part), line) is { } segment && cutter is not null)
            {
                cutter.CutAlong(new Vec2((float)segment.Start.X, (float)segment.Start.Y), new Vec2((float)segment.End.X, (float)segment.End.Y));
            }

            if (lastCut is not { } halves)
            {
                autoCutting = false;
                Status = "Cut for me could not cut " + part.Name + "; press Restart and cut by hand.";
                yield break;
            }

            // The colliders a cut replaces go at the end of a frame: two frames on, only the halves' own are left.
            yield return null;
            yield return null;
            var firstIsBelow = line.Side(Polygon.Centroid(AutoCut.Outline(halves.First))) < 0;
            work.Push((node.Above!, firstIsBelow ? halves.Second : halves.First));
            work.Push((node.Below!, firstIsBelow ? halves.First : halves.Second));
        }

        // Each piece to its waiting place beside the picture.
        var layout = chosen.Layout;
        for (var i = 0; i < leaves.Count && i < layout.Dx.Length; i++)
        {
            leaves[i].Transform.Position = new Vec3((float)layout.Dx[i], (float)layout.Dy[i], 0f);
        }

        // Nothing stays chosen: the next click chooses.
        foreach (var piece in leaves)
        {
            piece.Layer = 0;
        }

        selectedTarget = null;
        Selecting();
        autoCutting = false;
        Status = "Cut into " + leaves.Count.ToString(CultureInfo.InvariantCulture) + " pieces and laid out where they wait. Drag them elsewhere (X), cut more by hand, or Save.";
    }

    // The recording made again, line by line as the puzzle player replays it (every part at home),
    // then each piece back where the author had left it.
    private IEnumerator Resume(KeptRecording kept)
    {
        autoCutting = true;
        foreach (var line in Recipe.SplitLines(kept.Recipe))
        {
            if (line.StartsWith("SELECT ", StringComparison.Ordinal))
            {
                var part = SceneObject.Find(line.Substring(7));
                if (!part.IsAlive())
                {
                    break;
                }

                foreach (var piece in SceneObject.FindAllWithTag(PieceTag))
                {
                    piece.Layer = 0;
                }

                selectedTarget = part;
                part.Layer = SelectedLayer;
                recipe += line + ";";
            }
            else if (line.StartsWith("CUT ", StringComparison.Ordinal) && cutter is not null && selectedTarget.IsAlive())
            {
                var cut = Cut.Parse(line.Substring(4));
                var at = selectedTarget.Transform.Position.XY;
                cutter.CutAlong(cut.start + at, cut.end + at);
                yield return null;
                yield return null;
            }
        }

        foreach (var (name, place) in kept.Places)
        {
            if (SceneObject.Find(name) is { } piece && piece.IsAlive())
            {
                piece.Transform.Position = place;
            }
        }

        autoCutting = false;
    }

    // A point inside the part, where a click selects it: its outline's centre.
    private static Vec2 PickPointOf(SceneObject part)
    {
        var c = Polygon.Centroid(AutoCut.Outline(part));
        return new Vec2((float)c.X, (float)c.Y);
    }

    private void RemoveDraggable()
    {
        if (selectedTarget.IsAlive() && selectedTarget.GetComponent<Draggable>() is { } draggable)
        {
            // At once, so that a switch back to dragging in the same frame adds a fresh one.
            SceneObject.DestroyImmediate(draggable);
        }
    }

    private void SetCutting(bool on)
    {
        if (cutter is not null)
        {
            cutter.Enabled = on;
        }

        if (mouseLine is not null)
        {
            mouseLine.Enabled = on;
        }
    }

    private sealed class SelectedPart
    {
        public static readonly Func<SelectedPart> Make = static () => new SelectedPart();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<SelectedPart> Local = new(Make);

        public SceneObject? Target;
    }
}
