using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;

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

    private static readonly Rgba StatusColor = Rgba.FromHex(0x26213A);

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

    private readonly List<RaycastHit2D> hits = new();
    private readonly List<PolygonCollider2D> oldColliders = new();
    private LinecastCutterBehaviour? cutter;
    private MouseInputRepresentationBehaviour? mouseLine;
    private Mode mode;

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
        Selecting();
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

        if (CurrentMode == Mode.Selection && World.Input.GetButtonDown(0) && !OnButtons(World.Input.PointerPosition))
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

    protected override void OnGui()
    {
        var w = World.ScreenWidth;
        var h = World.ScreenHeight;
        World.Gui.BeginArea(new Rect(w - 110, h - 120, 100, 120));
        if (World.Gui.Button(CurrentMode == Mode.Selection ? "[Select]" : "Select"))
        {
            Selecting();
        }

        if (World.Gui.Button(CurrentMode == Mode.Dragging ? "[Drag]" : "Drag"))
        {
            Dragging();
        }

        if (World.Gui.Button(CurrentMode == Mode.Cutting ? "[Cut]" : "Cut"))
        {
            Cutting();
        }

        World.Gui.EndArea();

        if (World.Gui.Button(new Rect(w - 180, 10, 80, 20), "Restart"))
        {
            World.Scenes.Load(World.Scenes.ActiveScene.Name);
        }

        if (World.Gui.Button(new Rect(w - 90, 10, 80, 20), "Save"))
        {
            save?.Invoke(this);
        }

        if (tryOut is not null && World.Gui.Button(new Rect(w - 270, 10, 80, 20), "Try"))
        {
            tryOut(this);
        }

        if (Status.Length > 0)
        {
            // Dark on the light backdrop, so the line is read at a glance.
            World.Gui.Color = StatusColor;
            World.Gui.Label(new Rect(10, 10, Math.Max(100, w - 300), 24), Status);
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
        return new Rect(w - 110, h - 120, 100, 120).Contains(p) ||
               new Rect(w - 270, 10, 260, 20).Contains(p);
    }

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
