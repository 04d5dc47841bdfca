using System;

namespace Toybox.Engine;

/// <summary>
/// Plays a clip. Timing is kept by the world's audio system on its own clock, the same with or
/// without a sound device: a clip "plays" for its length, then stops (or starts over when
/// <see cref="loop"/> is set). The bypass, priority, pitch and spatial fields are stored for content
/// and ignored.
/// </summary>
public sealed class AudioSource : Component, IWorldRegistered
{
    public AudioClip? clip;

    public float volume = 1f;

    public bool loop;

    public bool mute;

    public bool playOnAwake = true;

    public float pitch = 1f;

    public int priority = 128;

    public float spatialBlend;

    public bool bypassEffects;

    public bool bypassListenerEffects;

    public bool bypassReverbZones;

    /// <summary>The group whose gain this source's output passes through; null for none.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    private AudioSystem? system;

    internal AudioVoice? Voice { get; set; }

    /// <summary>Playing, or waiting for a scheduled start (a paused source is not playing).</summary>
    public bool isPlaying => Voice is { State: VoiceState.Playing or VoiceState.Scheduled };

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => Voice is { } v ? (float)v.Position : 0f;
        set
        {
            if (Voice is { } v && clip is not null)
            {
                v.Position = Math.Clamp(value, 0f, clip.length);
            }
        }
    }

    /// <summary>Starts the clip from the beginning now.</summary>
    public void Play() => Require().Play(this, Require().Time);

    /// <summary>Starts the clip when the audio clock reaches <paramref name="audioTime"/> (see <see cref="AudioSettings.dspTime"/>).</summary>
    public void PlayScheduled(double audioTime) => Require().Play(this, audioTime);

    /// <summary>Starts the clip <paramref name="delaySeconds"/> from now.</summary>
    public void PlayDelayed(float delaySeconds) => Require().Play(this, Require().Time + Math.Max(0f, delaySeconds));

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not null)
        {
            Require().PlayOneShot(this, oneShot, volumeScale);
        }
    }

    public void Stop() => system?.Stop(this);

    public void Pause() => system?.Pause(this);

    public void UnPause() => system?.UnPause(this);

    protected override void Awake()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => system?.Stop(this);

    protected override void OnCloned(CloneContext context) => Voice = null;

    private AudioSystem Require() => system ?? throw new InvalidOperationException("The audio source is not in a running world.");

    void IWorldRegistered.OnRegistered(World world) => system = world.Audio;

    void IWorldRegistered.OnUnregistered(World world)
    {
        world.Audio.StopAll(this);
        system = null;
    }
}

/// <summary>The audio clock of the running world.</summary>
public static class AudioSettings
{
    /// <summary>Seconds on the audio clock; scheduled starts are measured on it.</summary>
    public static double dspTime => World.RequireCurrent().Audio.Time;
}
