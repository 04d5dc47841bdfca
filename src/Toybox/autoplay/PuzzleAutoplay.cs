using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Autoplay;

/// <summary>
/// Puts puzzle pieces home: takes each waiting piece in the order the pieces appeared, presses on
/// a point of it that nothing else covers, and drags it along a smooth, slightly curved path to
/// the place that puts it home.
/// </summary>
public sealed class PuzzleAutoplay : IAutoplayPlan
{
    private const float HomeDistance = 2.0f;
    private const int PathPoints = 12;

    private readonly List<Collider2D> atPoint = [];
    private SceneObject? piece;
    private Vec3 grabLocal;
    private Puzzle.Puzzle? keysOf;
    private string[] keys = [];
    private Rng? bendSource;

    /// <summary>Pieces dragged to their slot and let go so far.</summary>
    public int PiecesPlaced { get; private set; }

    public bool Next(World world, AutoplayFinger finger)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(finger);
        if (!FindPiece(world, finger.Random))
        {
            return false;
        }

        finger.Press(this, piece!, grabLocal, finger.Random.Range(0.25f, 0.45f), finger.Random.Range(0.08f, 0.15f), finger.Random.Range(0.6f, 0.9f));
        return true;
    }

    public bool StillValid(World world) => Ready(piece);

    public void FillPath(World world, Vec2 pressWorld, List<Vec2> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = piece!.Transform.Position;

        // The piece is home when its origin is at the world's; the finger keeps its grip offset.
        var drop = pressWorld - new Vec2(p.x, p.y);
        var bend = bendSource?.Range(-0.6f, 0.6f) ?? 0f;
        var along = drop - pressWorld;
        var length = along.Magnitude;
        var side = length > 1e-4f ? new Vec2(-along.y / length, along.x / length) : Vec2.Zero;
        for (var i = 1; i <= PathPoints; i++)
        {
            var s = i / (float)PathPoints;
            path.Add(Vec2.Lerp(pressWorld, drop, s) + (side * (bend * MathF.Sin(MathF.PI * s))));
        }
    }

    public void Finished(World world)
    {
        PiecesPlaced++;
        piece = null;
    }


    /// <summary>Whether <paramref name="candidate"/> is a grown-in piece that is free to take and not home yet.</summary>
    public static bool Ready(SceneObject? candidate)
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

    // The first piece, in the order the pieces appeared, that is grown in and free to take.
    private bool FindPiece(World world, Rng random)
    {
        bendSource = random;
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
            if (Ready(candidate) && GrabPoint(world, random, candidate!, out grabLocal))
            {
                piece = candidate;
                return true;
            }
        }

        return false;
    }

    // A point on the piece that touches no other draggable thing and no button: the middle of
    // its outline if that will do, else a point halfway towards one of its corners.
    private bool GrabPoint(World world, Rng random, SceneObject candidate, out Vec3 local)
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

        return onIt && world.Ui.GraphicAt(AutoplayFinger.ToScreen(point)) is null;
    }
}
