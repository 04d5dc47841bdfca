using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>A state of an animator controller: a name and the clip it plays.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f);

/// <summary>
/// A move from one state to another: when the bool parameter has the wanted value, or (with no
/// parameter) when the source state's clip has played to its end. A transition from "Any" applies
/// in every state.
/// </summary>
public sealed record AnimatorTransition(string From, string To, string? Parameter = null, bool Value = true);

/// <summary>States, transitions and bool parameters that an <see cref="Animator"/> runs. Shared content.</summary>
public sealed class AnimatorController
{
    public const string AnyState = "Any";

    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    /// <summary>The state entered first: the first one added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Bool parameters and their default values.</summary>
    public IReadOnlyDictionary<string, bool> Parameters => parameters;

    /// <summary>The clips of every state, in order of the states.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var clips = new AnimationClip[states.Count];
            for (var i = 0; i < states.Count; i++)
            {
                clips[i] = states[i].Clip;
            }

            return clips;
        }
    }

    public AnimatorController AddState(string name, AnimationClip clip, float speed = 1f)
    {
        states.Add(new AnimatorState(name, clip, speed));
        DefaultState ??= name;
        return this;
    }

    public AnimatorController AddTransition(string from, string to, string? parameter = null, bool value = true)
    {
        transitions.Add(new AnimatorTransition(from, to, parameter, value));
        return this;
    }

    public AnimatorController AddParameter(string name, bool defaultValue = false)
    {
        parameters[name] = defaultValue;
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }
}
