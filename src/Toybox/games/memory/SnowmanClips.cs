/*
 * Builds the snowman's three keyframed clips, whose tracks pick out the moving parts by the name
 * constants below. In each clip every track ends at the clip's full length on the value it began
 * with, so a finished clip leaves the pose it started from. Keep that when changing keyframes, or
 * the figure will end a clip out of place.
 */
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>The snowman's parts and its clips: "wave" (the right arm waves), "hop" (a jump with a squash) and "nod" (the head tilts and nods).</summary>
public static class SnowmanClips
{
    public const string Wave = "wave";
    public const string Hop = "hop";
    public const string Nod = "nod";

    public const string Body = "body";
    public const string Head = "head";
    public const string ArmLeft = "arm_left";
    public const string ArmRight = "arm_right";

    /// <summary>Joints in the body's units (its pivot is between its bottom, y up).</summary>
    public static readonly Vec2 NeckPosition = new(0f, 3.3f);
    /// <summary>
    /// The shoulders mirror each other in x, so a change to one needs the same change to the other.
    /// </summary>
    public static readonly Vec2 LeftShoulder = new(-0.72f, 2.6f);
    public static readonly Vec2 RightShoulder = new(0.72f, 2.6f);

    /// <summary>
    /// An iterator: each enumeration builds new clip objects.
    /// </summary>
    public static IEnumerable<AnimationClip> All()
    {
        // Between its raise and its return the arm swings between 25 and 55 degrees, while the
        // head holds a 6 degree lean.
        yield return new AnimationClip(Wave, 2f, false,
            new AnimationTrack(ArmRight, AnimatedProperty.RotationZ,
                new Keyframe(0f, 0f), new Keyframe(0.3f, 50f), new Keyframe(0.6f, 25f), new Keyframe(0.9f, 55f),
                new Keyframe(1.2f, 25f), new Keyframe(1.5f, 50f), new Keyframe(2f, 0f)),
            new AnimationTrack(Head, AnimatedProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(0.5f, -6f), new Keyframe(1.6f, -6f), new Keyframe(2f, 0f)));
        // The squash at 0.2 s comes before the rise, and the one at 0.8 s meets the landing. Width
        // and height change in opposite ways, so the area stays nearly the same: 1.12 * 0.88 is
        // about 0.99.
        yield return new AnimationClip(Hop, 1.2f, false,
            new AnimationTrack(string.Empty, AnimatedProperty.Position,
                new Keyframe(0f, 0f, 0f), new Keyframe(0.2f, 0f, 0f), new Keyframe(0.5f, 0f, 0.8f), new Keyframe(0.8f, 0f, 0f), new Keyframe(1.2f, 0f, 0f)),
            new AnimationTrack(string.Empty, AnimatedProperty.Scale,
                new Keyframe(0f, 1f, 1f, 1f), new Keyframe(0.2f, 1.12f, 0.88f, 1f), new Keyframe(0.4f, 0.94f, 1.08f, 1f),
                new Keyframe(0.8f, 1.1f, 0.9f, 1f), new Keyframe(1.2f, 1f, 1f, 1f)),
            new AnimationTrack(ArmLeft, AnimatedProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(0.5f, -35f), new Keyframe(1.2f, 0f)),
            new AnimationTrack(ArmRight, AnimatedProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(0.5f, 35f), new Keyframe(1.2f, 0f)));
        // The head's position keys include the neck joint, so each dip goes from y 3.3 to 3.18 and
        // follows NeckPosition if it moves.
        yield return new AnimationClip(Nod, 1.6f, false,
            new AnimationTrack(Head, AnimatedProperty.RotationZ,
                new Keyframe(0f, 0f), new Keyframe(0.3f, 12f), new Keyframe(0.7f, -12f), new Keyframe(1.1f, 10f), new Keyframe(1.6f, 0f)),
            new AnimationTrack(Head, AnimatedProperty.Position,
                new Keyframe(0f, NeckPosition.x, NeckPosition.y), new Keyframe(0.4f, NeckPosition.x, NeckPosition.y - 0.12f),
                new Keyframe(0.8f, NeckPosition.x, NeckPosition.y), new Keyframe(1.2f, NeckPosition.x, NeckPosition.y - 0.12f),
                new Keyframe(1.6f, NeckPosition.x, NeckPosition.y)));
    }
}
