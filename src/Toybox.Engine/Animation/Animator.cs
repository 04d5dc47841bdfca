using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: starts in the default state, follows
/// transitions on bool parameters and at the end of clips, and plays the current state's clip.
/// Advanced once per frame right after the routines resume.
/// </summary>
public sealed class Animator : Component, IWorldRegistered
{
    private ClipPlayback playback = new();
    private Dictionary<string, bool> values = new(StringComparer.Ordinal);
    private AnimatorState? current;

    public AnimatorController? runtimeAnimatorController;

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    public AnimatorState? CurrentState => current;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => playback.Time;

    public void SetBool(string name, bool value) => values[name] = value;

    public bool GetBool(string name)
    {
        if (values.TryGetValue(name, out var v))
        {
            return v;
        }

        return runtimeAnimatorController is not null && runtimeAnimatorController.Parameters.TryGetValue(name, out var d) && d;
    }

    /// <summary>Jumps to a state by name, from the start of its clip.</summary>
    public void Play(string stateName)
    {
        var s = runtimeAnimatorController?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }

        Enter(s);
    }

    internal void Step(float dt)
    {
        var ctl = runtimeAnimatorController;
        if (ctl is null)
        {
            return;
        }

        if (current is null)
        {
            var first = ctl.DefaultState is null ? null : ctl.FindState(ctl.DefaultState);
            if (first is null)
            {
                return;
            }

            Enter(first);
        }

        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var transitions = ctl.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!string.Equals(t.From, current!.Name, StringComparison.Ordinal) &&
                !(string.Equals(t.From, AnimatorController.AnyState, StringComparison.Ordinal) && !string.Equals(t.To, current.Name, StringComparison.Ordinal)))
            {
                continue;
            }

            var go = t.Parameter is null ? playback.Finished : GetBool(t.Parameter) == t.Value;
            if (go && ctl.FindState(t.To) is { } next)
            {
                Enter(next);
                break;
            }
        }

        playback.Advance(SceneObject, dt * speed * current!.Speed);
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        playback.Begin(s.Clip);
    }

    protected override void OnCloned(CloneContext context)
    {
        values = new Dictionary<string, bool>(values, StringComparer.Ordinal);
        current = null;
        playback = new ClipPlayback();
    }

    void IWorldRegistered.OnRegistered(World world) => world.Animation.Add(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Animation.Remove(this);
}

/// <summary>Plays named clips on its object, one at a time (no states or parameters).</summary>
public sealed class AnimationPlayer : Component, IWorldRegistered
{
    private ClipPlayback playback = new();
    private List<AnimationClip> clips = new();

    /// <summary>Played when the object starts, if set.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    public bool IsPlaying => playback.Clip is not null && !playback.Finished;

    public IReadOnlyList<AnimationClip> Clips => clips;

    public void AddClip(AnimationClip c) => clips.Add(c ?? throw new ArgumentNullException(nameof(c)));

    /// <summary>Plays the clip of that name from its start; false when there is none.</summary>
    public bool Play(string clipName)
    {
        foreach (var c in clips)
        {
            if (string.Equals(c.name, clipName, StringComparison.Ordinal))
            {
                playback.Begin(c);
                return true;
            }
        }

        Log.Warning($"AnimationPlayer on '{Name}' has no clip '{clipName}'.");
        return false;
    }

    public void Stop() => playback.Stop();

    protected override void Start()
    {
        if (playAutomatically && clip is not null)
        {
            playback.Begin(clip);
        }
    }

    internal void Step(float dt)
    {
        if (playback.Clip is not null && !playback.Finished)
        {
            playback.Advance(SceneObject, dt);
        }
    }

    protected override void OnCloned(CloneContext context)
    {
        clips = new List<AnimationClip>(clips);
        playback = new ClipPlayback();
    }

    void IWorldRegistered.OnRegistered(World world) => world.Animation.Add(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Animation.Remove(this);
}

/// <summary>The animators and animation players of a world, advanced once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly List<Component> items = new();

    internal void Add(Component c) => items.Add(c);

    internal void Remove(Component c) => items.Remove(c);

    internal void Step(float dt)
    {
        var count = items.Count;
        for (var i = 0; i < count && i < items.Count; i++)
        {
            var c = items[i];
            if (!c.IsActiveAndEnabled || c.State != LifeState.Started)
            {
                continue;
            }

            switch (c)
            {
                case Animator a:
                    a.Step(dt);
                    break;
                case AnimationPlayer p:
                    p.Step(dt);
                    break;
            }
        }
    }
}
