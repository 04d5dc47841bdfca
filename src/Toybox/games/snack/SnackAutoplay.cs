using System;
using System.Collections.Generic;
using Toybox.Autoplay;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>
/// Feeds the finished snack to the friend as a child would: once the friend has grown in, it
/// takes the snack and drags it along a gently curved path to the friend's mouth; now and then
/// (and always with the first snack) it lets go short of the mouth first and tries again when
/// the snack has slid back.
/// </summary>
public sealed class SnackAutoplay : IAutoplayPlan
{
    /// <summary>The share of snacks first dropped beside the mouth.</summary>
    public const float MissChance = 0.3f;

    private const int PathPoints = 14;

    private SceneObject? snack;
    private SceneObject? missedFor;
    private Vec3 lastSeen;
    private Vec2 aim;
    private float bend;

    /// <summary>Snacks let go on the mouth so far.</summary>
    public int SnacksFed { get; private set; }

    /// <summary>Drops beside the mouth so far.</summary>
    public int Misses { get; private set; }

    public bool Next(World world, AutoplayFinger finger)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(finger);
        var candidate = SceneObject.Find(SnackScene.WholeSnackName);
        if (!Ready(candidate) || FriendMouth() is not { } mouthObject)
        {
            return false;
        }

        var mouth = mouthObject.Transform.Position;

        // Waits until the snack lies still (a snack sliding back is not grabbed in flight).
        var at = candidate!.Transform.Position;
        var still = at == lastSeen;
        lastSeen = at;
        if (!still)
        {
            return false;
        }

        snack = candidate;
        var random = finger.Random;
        // The first snack is always missed once, so that a short demonstration shows it too.
        var miss = missedFor != candidate && (SnacksFed == 0 || random.Value() < MissChance);
        if (miss)
        {
            // Short of the mouth, as a hand that stops too soon: far enough that the snack does
            // not touch it.
            missedFor = candidate;
            var half = candidate.GetComponent<SpriteRenderer>() is { } r ? r.WorldBounds.Extents.x : 1f;
            var reach = mouthObject.GetComponent<CircleCollider2D>() is { } c ? c.radius * mouthObject.Transform.LossyScale.x : 0.5f;
            var towards = new Vec2(mouth.x - at.x, mouth.y - at.y);
            var length = towards.Magnitude;
            var gap = half + reach + random.Range(0.4f, 0.8f);
            var fraction = length > gap ? (length - gap) / length : 0f;
            aim = new Vec2(at.x + (towards.x * fraction), at.y + (towards.y * fraction) + random.Range(-0.6f, 0.3f));
            Misses++;
        }
        else
        {
            missedFor = null;
            aim = new Vec2(mouth.x, mouth.y);
        }

        bend = random.Range(-0.8f, 0.8f);
        finger.Press(this, candidate, Vec3.Zero, random.Range(0.3f, 0.5f), random.Range(0.08f, 0.15f), random.Range(0.7f, 1f));
        return true;
    }

    public bool StillValid(World world) => Ready(snack);

    public void FillPath(World world, Vec2 pressWorld, List<Vec2> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = snack!.Transform.Position;

        // The snack's origin is to reach the aim; the finger keeps its grip offset.
        var drop = pressWorld + (aim - new Vec2(p.x, p.y));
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
        if (missedFor is null)
        {
            SnacksFed++;
        }

        snack = null;
    }

    // The snack can be fed: finished, draggable and not held.
    private static bool Ready(SceneObject? candidate) =>
        candidate.IsAlive() && candidate.ActiveInHierarchy
        && candidate.GetComponent<FeedingBehaviour>() is not null
        && candidate.GetComponent<DraggableSprite>() is { Enabled: true, fingerId: -1 };

    // The mouth of the friend on screen, once it has grown in and waits.
    private static SceneObject? FriendMouth()
    {
        var friend = SceneObject.FindFirst<FriendAnimationEventsListener>(enabledOnly: true);
        if (friend is null || friend.GetComponent<Animator>() is not { CurrentState.Name: FriendAnimations.Idle })
        {
            return null;
        }

        return FriendManager.FindMouth(friend.SceneObject)?.SceneObject;
    }
}
