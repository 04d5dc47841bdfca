using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox.Autoplay;

/// <summary>
/// Plays by itself, for demonstrations and tests, through the input layer only: it stands in for
/// the platform's pointer as finger 0 and does what a child's finger would. On the launcher it taps
/// the game's icon; in a puzzle it takes each waiting piece in the order they appeared, presses on
/// it, drags it along a smooth, slightly curved path to the place that puts it home and lets go.
/// It reads the scene to decide (where things are, which pieces can be held), never calls the game.
/// </summary>
public sealed class Autoplay : IInputFeed
{
    /// <summary>The game whose launcher icon is tapped.</summary>
    public const string DefaultGame = "Letters";

    private const float FirstLookDelay = 1.0f;
    private const float LookAgainDelay = 0.2f;
    private const float AfterTapDelay = 1.5f;
    private const float HomeDistance = 2.0f;

    private readonly PointerTouchTracker finger = new() { FingerId = 0 };
    private readonly Rng random;
    private readonly string iconName;
    private readonly List<Collider2D> atPoint = new();

    private Stage stage = Stage.Waiting;
    private float wait = FirstLookDelay;
    private float elapsed;
    private float duration;

    // The pointer as this frame gives it: a screen point, and whether the finger is down.
    private Vec2 pointer;
    private bool present;
    private bool held;

    // The current action: a tap on a screen point, or a drag of a piece grabbed at a point of its own.
    private bool tapping;
    private Vec2 tapPoint;
    private SceneObject? piece;
    private Vec3 grabLocal;
    private Vec2 approachFrom;
    private Vec2 grabWorld;
    private Vec2 dropWorld;
    private float bend;

    private Puzzle.Puzzle? keysOf;
    private string[] keys = [];

    public Autoplay(int seed = 1, string game = DefaultGame)
    {
        ArgumentNullException.ThrowIfNull(game);
        random = new Rng(seed);
        iconName = "Icon " + game;
    }

    private enum Stage
    {
        Waiting,
        Approaching,
        Pressing,
        Dragging,
        Settling,
    }

    /// <summary>Icons tapped so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Pieces dragged to their slot and let go so far.</summary>
    public int PiecesPlaced { get; private set; }

    public void Feed(World world, InputState input)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        var dt = world.Time.DeltaTime;
        switch (stage)
        {
            case Stage.Waiting:
                wait -= dt;
                if (wait <= 0f)
                {
                    Look(world);
                }

                break;
            case Stage.Approaching:
                Approach(world, dt);
                break;
            case Stage.Pressing:
                elapsed += dt;
                if (elapsed >= duration)
                {
                    if (tapping)
                    {
                        held = false;
                        Taps++;
                        Pause(AfterTapDelay);
                    }
                    else
                    {
                        StartDrag();
                    }
                }

                break;
            case Stage.Dragging:
                Drag(dt);
                break;
            case Stage.Settling:
                elapsed += dt;
                if (elapsed >= duration)
                {
                    held = false;
                    PiecesPlaced++;
                    piece = null;
                    Pause(random.Range(0.3f, 0.6f));
                }

                break;
        }

        finger.Feed(input, pointer, present, held);
    }

    // Minimum-jerk profile: the way a hand speeds up and slows down between two points.
    private static float Ease(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static Vec2 ToScreen(Vec2 world)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return world;
        }

        var s = cam.WorldToScreenPoint(new Vec3(world.x, world.y, 0f));
        return new Vec2(s.x, s.y);
    }

    private static bool TransitionRunning()
    {
        var shrink = ShrinkInOut.Instance;
        var fade = FadeToBlack.Instance;
        return (shrink.IsAlive() && shrink.Executing) || (fade.IsAlive() && fade.Executing);
    }

    private void Pause(float seconds)
    {
        stage = Stage.Waiting;
        wait = seconds;
    }

    private void Look(World world)
    {
        if (TransitionRunning())
        {
            Pause(LookAgainDelay);
            return;
        }

        if (FindIcon(world, out var icon))
        {
            tapping = true;
            tapPoint = icon;
            BeginApproach(random.Range(0.35f, 0.55f));
            return;
        }

        if (FindPiece(world))
        {
            tapping = false;
            BeginApproach(random.Range(0.25f, 0.45f));
            return;
        }

        Pause(LookAgainDelay);
    }

    private void BeginApproach(float seconds)
    {
        approachFrom = present ? pointer : Target();
        present = true;
        elapsed = 0f;
        duration = seconds;
        stage = Stage.Approaching;
    }

    // Where the finger is heading: the icon, or the grab point of the piece where the piece is now.
    private Vec2 Target()
    {
        if (tapping || !piece.IsAlive())
        {
            return tapPoint;
        }

        var w = piece.Transform.TransformPoint(grabLocal);
        return ToScreen(new Vec2(w.x, w.y));
    }

    private void Approach(World world, float dt)
    {
        elapsed += dt;
        var t = MathF.Min(1f, elapsed / duration);
        pointer = Vec2.Lerp(approachFrom, Target(), Ease(t));
        if (t < 1f)
        {
            return;
        }

        // Things may have changed on the way (a transition began, the piece was taken): look again.
        if (tapping ? !FindIcon(world, out tapPoint) : !Ready(piece))
        {
            Pause(LookAgainDelay);
            return;
        }

        pointer = Target();
        if (!tapping)
        {
            var w = piece!.Transform.TransformPoint(grabLocal);
            grabWorld = new Vec2(w.x, w.y);
            var p = piece.Transform.Position;
            dropWorld = grabWorld - new Vec2(p.x, p.y);
        }

        held = true;
        elapsed = 0f;
        duration = random.Range(0.08f, 0.15f);
        stage = Stage.Pressing;
    }

    private void StartDrag()
    {
        elapsed = 0f;
        duration = random.Range(0.6f, 0.9f);
        bend = random.Range(-0.6f, 0.6f);
        stage = Stage.Dragging;
    }

    private void Drag(float dt)
    {
        elapsed += dt;
        var t = MathF.Min(1f, elapsed / duration);
        if (t >= 1f)
        {
            // The last move lands exactly where the piece is home; it is held there a moment.
            pointer = ToScreen(dropWorld);
            elapsed = 0f;
            duration = random.Range(0.08f, 0.16f);
            stage = Stage.Settling;
            return;
        }

        var s = Ease(t);
        var along = dropWorld - grabWorld;
        var length = along.Magnitude;
        var side = length > 1e-4f ? new Vec2(-along.y / length, along.x / length) : Vec2.Zero;
        var p = Vec2.Lerp(grabWorld, dropWorld, s) + (side * (bend * MathF.Sin(MathF.PI * s)));
        pointer = ToScreen(p);
    }

    // The launcher's icon of the game, when the launcher shows it and nothing covers it.
    private bool FindIcon(World world, out Vec2 centre)
    {
        centre = default;
        var ui = MainUI.Instance;
        if (!ui.IsAlive() || ui.iconRoot is null || !LauncherShown(ui))
        {
            return false;
        }

        var children = ui.iconRoot.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var icon = children[i].SceneObject;
            if (icon.Name != iconName || !icon.ActiveInHierarchy)
            {
                continue;
            }

            var button = icon.GetComponentInChildren<Button>();
            var rect = button?.GetComponent<RectTransform>();
            if (button is null || rect is null || !button.IsInteractable || rect.ScreenRect.width <= 0f || rect.ScreenRect.height <= 0f)
            {
                return false;
            }

            var r = rect.ScreenRect;
            centre = new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f));

            // Only what a finger would hit: the button itself, or something of its own.
            var top = world.Ui.GraphicAt(centre);
            return top is not null && Within(top.Transform, icon.Transform);
        }

        return false;
    }

    private static bool Within(Transform? t, Transform ancestor)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool LauncherShown(MainUI ui)
    {
        foreach (var root in ui.UIRoots)
        {
            if (root.IsAlive() && root.Name == MainUI.MainLauncherRoot)
            {
                return root.ActiveInHierarchy;
            }
        }

        return false;
    }

    // The first piece, in the order the pieces appeared, that is grown in and free to take.
    private bool FindPiece(World world)
    {
        var player = PuzzlePlayer.Instance;
        if (!player.IsAlive() || player.Current is not { } current)
        {
            return false;
        }

        if (!ReferenceEquals(keysOf, current))
        {
            keys = current.namedPiecesPositions.Keys;
            keysOf = current;
        }

        foreach (var key in keys)
        {
            var candidate = SceneObject.Find(key);
            if (Ready(candidate) && GrabPoint(world, candidate!, out grabLocal))
            {
                piece = candidate;
                return true;
            }
        }

        return false;
    }

    private static bool Ready(SceneObject? candidate)
    {
        if (!candidate.IsAlive() || !candidate.ActiveInHierarchy || candidate.GetComponent<PieceController>() is null)
        {
            return false;
        }

        var drag = candidate.GetComponent<DraggableMesh>();
        var collider = candidate.GetComponent<PolygonCollider2D>();
        return drag is not null && drag.Enabled && drag.fingerId == -1
               && collider is not null && collider.Enabled && collider.pathCount > 0
               && candidate.Transform.LocalScale == Vec3.One
               && candidate.Transform.Position.Magnitude >= HomeDistance;
    }

    // A point on the piece that touches no other draggable thing and no button: the middle of
    // its outline if that will do, else a point halfway towards one of its corners.
    private bool GrabPoint(World world, SceneObject candidate, out Vec3 local)
    {
        var collider = candidate.GetComponent<PolygonCollider2D>()!;
        var outline = collider.GetPath(0);
        var centre = Utils.GetCentroid(outline);
        var start = random.Range(0, Math.Max(1, outline.Length));
        for (var k = -1; k < outline.Length; k++)
        {
            var p = k < 0 ? centre : Vec2.Lerp(centre, outline[(start + k) % outline.Length], 0.5f);
            local = new Vec3(p.x, p.y, 0f);
            var w = candidate.Transform.TransformPoint(local);
            if (OnlyThisPieceAt(world, candidate, new Vec2(w.x, w.y)))
            {
                return true;
            }
        }

        local = default;
        return false;
    }

    private bool OnlyThisPieceAt(World world, SceneObject candidate, Vec2 point)
    {
        atPoint.Clear();
        world.Physics.OverlapPointAll(point, atPoint);
        var onIt = false;
        foreach (var c in atPoint)
        {
            if (c.SceneObject == candidate)
            {
                onIt = true;
            }
            else if (c.GetComponent<Draggable>() is not null)
            {
                return false;
            }
        }

        return onIt && world.Ui.GraphicAt(ToScreen(point)) is null;
    }
}
