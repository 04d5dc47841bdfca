using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Plays one clip on an object: advances its time, fires the events it passes (by name, on the
/// object's components) and puts the sampled values on the objects its tracks name.
/// </summary>
internal sealed class ClipPlayback
{
    private readonly Dictionary<string, Transform?> targets = new(StringComparer.Ordinal);

    public AnimationClip? Clip { get; private set; }

    public float Time { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>True until the first advance after starting, so events at time 0 fire.</summary>
    private bool fresh;

    public void Begin(AnimationClip clip)
    {
        Clip = clip;
        Time = 0f;
        Finished = false;
        fresh = true;
    }

    public void Stop()
    {
        Clip = null;
        Finished = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of clip time, fires passed events and applies the pose.</summary>
    public void Advance(SceneObject owner, float dt)
    {
        var clip = Clip;
        if (clip is null)
        {
            return;
        }

        var from = Time;
        var to = Time + dt;
        if (clip.loop && clip.length > 0f)
        {
            FireEvents(owner, clip, from, Math.Min(to, clip.length), fresh);
            while (to >= clip.length && Clip == clip)
            {
                to -= clip.length;
                FireEvents(owner, clip, 0f, Math.Min(to, clip.length), inclusiveStart: true);
            }
        }
        else
        {
            FireEvents(owner, clip, from, to, fresh);
            if (to >= clip.length)
            {
                to = clip.length;
                Finished = true;
            }
        }

        fresh = false;
        if (Clip != clip)
        {
            // An event handler started something else.
            return;
        }

        Time = to;
        Apply(owner, clip, to);
    }

    private void FireEvents(SceneObject owner, AnimationClip clip, float from, float to, bool inclusiveStart)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var passed = inclusiveStart ? e.time >= from && e.time <= to : e.time > from && e.time <= to;
            if (passed && owner.IsAlive())
            {
                owner.SendMessage(e.functionName, e.parameter);
                if (Clip != clip)
                {
                    return;
                }
            }
        }
    }

    public void Apply(SceneObject owner, AnimationClip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Resolve(owner, track.Path);
            if (target is null)
            {
                continue;
            }

            var k = AnimationClip.Sample(track, t);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    target.LocalPosition = new Vec3(k.X, k.Y, k.Z);
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vec3(k.X, k.Y, k.Z);
                    break;
                case AnimatedProperty.RotationZ:
                    target.LocalRotation = Quat.AboutZ(k.X);
                    break;
                case AnimatedProperty.Color:
                    if (target.SceneObject.GetComponent<SpriteRenderer>() is { } sr)
                    {
                        sr.color = new Rgba(k.X, k.Y, k.Z, k.W);
                    }

                    break;
                case AnimatedProperty.Sprite:
                    if (target.SceneObject.GetComponent<SpriteRenderer>() is { } sr2)
                    {
                        sr2.sprite = k.Sprite;
                    }

                    break;
                case AnimatedProperty.Active:
                    target.SceneObject.SetActive(k.X > 0.5f);
                    break;
            }
        }
    }

    private Transform? Resolve(SceneObject owner, string path)
    {
        if (path.Length == 0)
        {
            return owner.Transform;
        }

        // A path that named nothing is remembered too, so a clip with a missing part does not
        // search (and allocate) every frame; a found part is searched again once it is destroyed.
        if (targets.TryGetValue(path, out var cached) && (cached is null || cached.SceneObject.IsAlive()))
        {
            return cached;
        }

        var t = owner.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
        }

        targets[path] = t;
        return t;
    }
}
