using System;
using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Games.Letters;

/// <summary>
/// The lion's animations: "appear" (grows in with a little overshoot), "cheer" (arms up and down,
/// head bob, tail wag; loops) and "bye" (a wave, then it shrinks away and calls <c>Bye</c>).
/// </summary>
public static class LionAnimations
{
    public const string Appear = "appear";
    public const string Cheer = "cheer";
    public const string ByeState = "bye";

    /// <summary>The bool parameter that sends the cheering lion into its goodbye.</summary>
    public const string ByeParameter = "bye";

    /// <summary>The event of each cheer by which the rig counts them.</summary>
    public const string CheerEvent = "OnCheer";

    public const float AppearLength = 0.6f;
    public const float CheerLength = 1f;
    public const float ByeLength = 1.4f;

    /// <summary>When in "bye" the lion has shrunk away and the reward is told to end.</summary>
    public const float ByeEventTime = 1.35f;

    private const string Head = "head";
    private const string ArmLeft = "arm_left";
    private const string ArmRight = "arm_right";
    private const string Tail = "tail";

    public static AnimatorController Controller(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return new AnimatorController("Lion")
            .AddState(Appear, AppearClip(pose))
            .AddState(Cheer, CheerClip(pose))
            .AddState(ByeState, ByeClip(pose))
            .AddParameter(ByeParameter)
            .AddTransition(Appear, Cheer)
            .AddTransition(Cheer, ByeState, ByeParameter, true);
    }

    public static AnimationClip AppearClip(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return new AnimationClip(
            Appear,
            AppearLength,
            false,
            Scale(string.Empty, (0f, 0f), (0.4f, 1.12f), (AppearLength, 1f)),
            RigTracks.Turn(ArmLeft, (0f, pose.Rotation(ArmLeft))),
            RigTracks.Turn(ArmRight, (0f, pose.Rotation(ArmRight))),
            RigTracks.Turn(Tail, (0f, pose.Rotation(Tail))),
            RigTracks.Turn(Head, (0f, pose.Rotation(Head))),
            RigTracks.Move(Head, pose.Position(Head), (0f, 0f)));
    }

    public static AnimationClip CheerClip(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var left = pose.Rotation(ArmLeft);
        var right = pose.Rotation(ArmRight);
        var tail = pose.Rotation(Tail);
        var head = pose.Rotation(Head);
        var clip = new AnimationClip(
            Cheer,
            CheerLength,
            true,
            Scale(string.Empty, (0f, 1f), (CheerLength, 1f)),
            RigTracks.Turn(ArmLeft, (0f, left), (0.5f, -140f), (CheerLength, left)),
            RigTracks.Turn(ArmRight, (0f, right), (0.5f, 140f), (CheerLength, right)),
            RigTracks.Move(Head, pose.Position(Head), (0f, 0f), (0.25f, 0.12f), (0.5f, 0f), (0.75f, 0.12f), (CheerLength, 0f)),
            RigTracks.Turn(Head, (0f, head), (0.25f, head + 6f), (0.5f, head), (0.75f, head - 6f), (CheerLength, head)),
            RigTracks.Turn(Tail, (0f, tail), (0.25f, tail + 18f), (0.75f, tail - 12f), (CheerLength, tail)));
        clip.AddEvent(new AnimationEvent(0.5f, CheerEvent));
        return clip;
    }

    public static AnimationClip ByeClip(RigPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var right = pose.Rotation(ArmRight);
        var clip = new AnimationClip(
            ByeState,
            ByeLength,
            false,
            RigTracks.Turn(ArmLeft, (0f, pose.Rotation(ArmLeft))),
            RigTracks.Turn(ArmRight, (0f, right), (0.25f, 140f), (0.4f, 165f), (0.55f, 120f), (0.7f, 165f), (0.85f, 120f), (1f, 150f)),
            RigTracks.Turn(Head, (0f, pose.Rotation(Head)), (0.5f, pose.Rotation(Head) + 8f), (1f, pose.Rotation(Head))),
            Scale(string.Empty, (0f, 1f), (0.9f, 1f), (1f, 1.08f), (ByeEventTime, 0f)));
        clip.AddEvent(new AnimationEvent(ByeEventTime, "Bye"));
        return clip;
    }

    private static AnimationTrack Scale(string path, params (float Time, float Value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            k[i] = new Keyframe(keys[i].Time, keys[i].Value, keys[i].Value, keys[i].Value);
        }

        return new AnimationTrack(path, AnimatedProperty.Scale, k);
    }
}

/// <summary>
/// Starts the lion's animation afresh every time the lion is shown, and after a few cheers sends
/// it into its goodbye, which ends the reward if nothing else has by then.
/// </summary>
public sealed class LionRigDriver : Component
{
    /// <summary>Sorting order of the lion's body; the parts sit around it, in front of the letter.</summary>
    public const int BaseSortingOrder = 24;

    /// <summary>Cheers before the goodbye: appear and three cheers outlast the 3-second applause.</summary>
    public int cheersBeforeBye = 3;

    private int cheers;

    /// <summary>Called by the "cheer" animation once per cheer.</summary>
    public void OnCheer()
    {
        cheers++;
        if (cheers >= cheersBeforeBye)
        {
            GetComponent<Animator>()?.SetBool(LionAnimations.ByeParameter, true);
        }
    }

    protected override void OnEnable()
    {
        // Hidden until the animation's first frame sizes it, so no full-size lion flashes up.
        Transform.LocalScale = Vec3.Zero;
        cheers = 0;
        if (GetComponent<Animator>() is { runtimeAnimatorController: not null } animator)
        {
            animator.SetBool(LionAnimations.ByeParameter, false);
            animator.Play(LionAnimations.Appear);
        }
    }
}
