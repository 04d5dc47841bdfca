using Toybox.Engine;

namespace Toybox.Scenery;

/// <summary>Animation tracks for characters drawn in parts (the lion, the snack friends), written as short key lists.</summary>
internal static class RigTracks
{
    /// <summary>A turn about z of the part at <paramref name="path"/>, in degrees.</summary>
    public static AnimationTrack Turn(string path, params (float Time, float Degrees)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            k[i] = new Keyframe(keys[i].Time, keys[i].Degrees);
        }

        return new AnimationTrack(path, AnimatedProperty.RotationZ, k);
    }

    /// <summary>A move of the part at <paramref name="path"/> straight up and down from <paramref name="rest"/> (keys are lifts; negative ones drop).</summary>
    public static AnimationTrack Move(string path, Vec2 rest, params (float Time, float Lift)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            k[i] = new Keyframe(keys[i].Time, rest.x, rest.y + keys[i].Lift, 0f);
        }

        return new AnimationTrack(path, AnimatedProperty.Position, k);
    }
}
