using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>What a track of a clip animates.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Rotation about z in degrees (x of the key value).</summary>
    RotationZ,

    /// <summary>Sprite renderer colour (x, y, z = r, g, b; w = alpha).</summary>
    Color,

    /// <summary>Sprite of the sprite renderer (discrete keys).</summary>
    Sprite,

    /// <summary>Active flag of the object (discrete keys; x &gt; 0.5 is active).</summary>
    Active,
}

/// <summary>One key: a time and a value (up to four numbers, or a sprite).</summary>
public readonly record struct Keyframe(float Time, float X, float Y = 0f, float Z = 0f, float W = 1f, Sprite? Sprite = null);

/// <summary>The keys of one property of one object below the animated object (path "" is the object itself, "head/mane" a grandchild).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path ?? string.Empty;
        Property = property;
        Keys = keys ?? Array.Empty<Keyframe>();
        Array.Sort(Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    /// <summary>Whether the values are held (sprite, active) rather than blended.</summary>
    public bool IsDiscrete => Property is AnimatedProperty.Sprite or AnimatedProperty.Active;
}

/// <summary>An event that calls a method by name on the animated object's components when the clip passes its time.</summary>
public sealed record AnimationEvent(float time, string functionName, object? parameter = null);

/// <summary>
/// A named animation: tracks of keyed values with smooth (eased cubic Hermite) or held interpolation,
/// a length, looping, and events. Clips are shared content; events can be added at run time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        Tracks = tracks ?? Array.Empty<AnimationTrack>();
    }

    public string name { get; }

    public float length { get; }

    public bool loop { get; }

    public AnimationTrack[] Tracks { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var i = events.Count;
        while (i > 0 && events[i - 1].time > e.time)
        {
            i--;
        }

        events.Insert(i, e);
    }

    public override string ToString() => $"AnimationClip '{name}'";

    /// <summary>Value of a track at a time (clamped to its keys).</summary>
    internal static Keyframe Sample(AnimationTrack track, float t)
    {
        var keys = track.Keys;
        if (keys.Length == 0)
        {
            return default;
        }

        if (t <= keys[0].Time)
        {
            return keys[0];
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].Time)
            {
                var a = keys[i - 1];
                if (track.IsDiscrete)
                {
                    return a;
                }

                var b = keys[i];
                var u = (t - a.Time) / (b.Time - a.Time);
                var s = u * u * (3f - (2f * u)); // ease in and out between keys
                return new Keyframe(t, a.X + ((b.X - a.X) * s), a.Y + ((b.Y - a.Y) * s), a.Z + ((b.Z - a.Z) * s), a.W + ((b.W - a.W) * s));
            }
        }

        return keys[^1];
    }
}
