using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Games.Snack;

/// <summary>
/// A friend's animations, played on the friend's object over its "Rig" child: "anim_appear"
/// (grows in with a bounce), "anim_idle" (breathes, looks about; loops), "anim_chew" (the jaw
/// works through the three bites, 2.8 s) and "anim_disappear" (it puffs up, then shrinks away
/// in 0.8 s). The bool "Chew" sends it from appearing or idling into chewing; the chewing is
/// followed by the leaving.
/// </summary>
public static class FriendAnimations
{
    public const string Appear = "anim_appear";
    public const string Idle = "anim_idle";
    public const string Chew = FriendManager.ChewClip;
    public const string Disappear = FriendManager.DisappearClip;

    public const string Rig = "Rig";
    public const string Head = "Rig/Head";
    public const string Jaw = "Rig/Head/Jaw";
    public const string Tail = "Rig/Tail";

    public const float AppearLength = 0.5f;
    public const float IdleLength = 2f;
    public const float ChewLength = 2.8f;
    public const float DisappearLength = 0.8f;

    /// <summary>How far the jaw drops while chewing, in the head's units.</summary>
    public const float JawDrop = 0.22f;

    public static AnimatorController Controller(string name, RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return new AnimatorController(name)
            .AddState(Appear, AppearClip(pose))
            .AddState(Idle, IdleClip(pose))
            .AddState(Chew, ChewClip(pose))
            .AddState(Disappear, DisappearClip())
            .AddParameter(FriendManager.ChewParameter)
            .AddTransition(Appear, Chew, FriendManager.ChewParameter, true)
            .AddTransition(Appear, Idle)
            .AddTransition(Idle, Chew, FriendManager.ChewParameter, true)
            .AddTransition(Chew, Disappear);
    }

    public static AnimationClip AppearClip(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return new AnimationClip(
            Appear,
            AppearLength,
            false,
            Scale(Rig, (0f, 0f, 0f), (0.3f, 1.12f, 1.12f), (0.42f, 0.96f, 0.96f), (AppearLength, 1f, 1f)),
            RigTracks.Turn(Rig, (0f, 0f)),
            RigTracks.Move(Jaw, pose.Position("Jaw"), (0f, 0f)),
            RigTracks.Turn(Head, (0f, -8f), (0.3f, 4f), (AppearLength, 0f)));
    }

    public static AnimationClip IdleClip(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return new AnimationClip(
            Idle,
            IdleLength,
            true,
            Scale(Rig, (0f, 1f, 1f), (1f, 1.02f, 0.985f), (IdleLength, 1f, 1f)),
            RigTracks.Turn(Head, (0f, 0f), (0.5f, 4f), (1.5f, -4f), (IdleLength, 0f)),
            RigTracks.Move(Jaw, pose.Position("Jaw"), (0f, 0f)),
            RigTracks.Turn(Tail, (0f, 0f), (0.5f, 14f), (1.5f, -10f), (IdleLength, 0f)));
    }

    public static AnimationClip ChewClip(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);

        // The jaw opens and shuts about three times a second; it shuts hard on every bite.
        var jaw = new List<(float, float)>();
        for (var t = 0f; t < ChewLength - 0.01f; t += 0.3f)
        {
            jaw.Add((t, 0f));
            jaw.Add((t + 0.15f, -JawDrop));
        }

        jaw.Add((ChewLength, 0f));
        var head = new List<(float, float)>();
        for (var t = 0f; t < ChewLength - 0.01f; t += 0.6f)
        {
            head.Add((t, 0f));
            head.Add((t + 0.3f, 5f));
        }

        head.Add((ChewLength, 0f));
        return new AnimationClip(
            Chew,
            ChewLength,
            false,
            Scale(Rig, (0f, 1f, 1f), (0.7f, 1.04f, 0.97f), (0.8f, 1f, 1f), (1.5f, 1.04f, 0.97f), (1.6f, 1f, 1f), (2.5f, 1.06f, 0.95f), (ChewLength, 1f, 1f)),
            RigTracks.Move(Jaw, pose.Position("Jaw"), [.. jaw]),
            RigTracks.Turn(Head, [.. head]),
            RigTracks.Turn(Tail, (0f, 0f), (0.4f, 18f), (0.8f, -12f), (1.2f, 18f), (1.6f, -12f), (2f, 18f), (2.4f, -12f), (ChewLength, 0f)));
    }

    public static AnimationClip DisappearClip() => new(
        Disappear,
        DisappearLength,
        false,
        Scale(Rig, (0f, 1f, 1f), (0.2f, 1.1f, 1.1f), (DisappearLength, 0f, 0f)),
        RigTracks.Turn(Rig, (0f, 0f), (0.2f, -6f), (0.5f, 6f), (DisappearLength, 0f)));

    private static AnimationTrack Scale(string path, params (float Time, float X, float Y)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            k[i] = new Keyframe(keys[i].Time, keys[i].X, keys[i].Y, 1f);
        }

        return new AnimationTrack(path, AnimatedProperty.Scale, k);
    }
}

/// <summary>Starts a friend's animation afresh from "anim_appear" every time the friend is shown.</summary>
public sealed class FriendAppear : Component
{
    protected override void OnEnable()
    {
        // Hidden until the animation's first frame sizes it, so no full-size friend flashes up.
        if (Transform.Find(FriendAnimations.Rig) is { } rig)
        {
            rig.LocalScale = Vec3.Zero;
        }

        if (GetComponent<Animator>() is { runtimeAnimatorController: not null } animator)
        {
            animator.SetBool(FriendManager.ChewParameter, false);
            animator.Play(FriendAnimations.Appear);
        }
    }
}
