using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>Where a voice is in its life.</summary>
public enum VoiceState
{
    Scheduled,
    Playing,
    Paused,
    Stopped,
}

/// <summary>One clip being played by a source (its main voice, or a one-shot).</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; internal set; }

    public bool OneShot { get; }

    public float VolumeScale { get; }

    public VoiceState State { get; internal set; }

    /// <summary>Audio-clock time at which a scheduled voice starts.</summary>
    public double StartTime { get; internal set; }

    /// <summary>Play position in seconds.</summary>
    public double Position { get; internal set; }

    /// <summary>The device's own object for this voice.</summary>
    public object? DeviceHandle { get; set; }

    internal float LastVolume { get; set; } = -1f;
}

/// <summary>
/// What plays voices aloud. The audio system keeps all timing itself and tells the device when a
/// voice starts (or starts over), pauses, resumes, stops and changes volume.
/// </summary>
public interface IAudioDevice : IDisposable
{
    void Start(AudioVoice voice, float volume);

    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Once per frame after the voices were advanced (streams refill here).</summary>
    void Update();
}

/// <summary>
/// The mixer of a world: any number of overlapping voices on an audio clock advanced by the frame
/// time step (frame step 12). Without a device it is silent but keeps exactly the same timing.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioVoice> voices = new();
    private float masterVolume = 1f;

    internal AudioSystem()
    {
    }

    /// <summary>The device that makes the voices heard; null for the silent mixer.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Seconds on the audio clock.</summary>
    public double Time { get; private set; }

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true the clock still runs but no voice advances.</summary>
    public bool Paused { get; set; }

    /// <summary>Voices alive now (playing, scheduled or paused).</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    internal void Play(AudioSource source, double at)
    {
        if (source.clip is null)
        {
            return;
        }

        Stop(source);
        var v = new AudioVoice(source, source.clip, source.loop, oneShot: false, 1f);
        source.Voice = v;
        voices.Add(v);
        if (at <= Time)
        {
            Begin(v, 0);
        }
        else
        {
            v.State = VoiceState.Scheduled;
            v.StartTime = at;
        }
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var v = new AudioVoice(source, clip, loop: false, oneShot: true, volumeScale);
        voices.Add(v);
        Begin(v, 0);
    }

    internal void Stop(AudioSource source)
    {
        if (source.Voice is { } v)
        {
            End(v);
            voices.Remove(v);
            source.Voice = null;
        }
    }

    internal void StopAll(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
            {
                End(voices[i]);
                voices.RemoveAt(i);
            }
        }

        source.Voice = null;
    }

    internal void Pause(AudioSource source)
    {
        if (source.Voice is { State: VoiceState.Playing } v)
        {
            v.State = VoiceState.Paused;
            Device?.Pause(v);
        }
    }

    internal void UnPause(AudioSource source)
    {
        if (source.Voice is { State: VoiceState.Paused } v)
        {
            v.State = VoiceState.Playing;
            Device?.Resume(v);
        }
    }

    /// <summary>Advances the clock and every voice by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        Time += dt;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.State == VoiceState.Scheduled)
            {
                if (Time + TimeState.Epsilon >= v.StartTime)
                {
                    Begin(v, Time - v.StartTime);
                }

                continue;
            }

            if (v.State != VoiceState.Playing || Paused)
            {
                continue;
            }

            v.Position += dt;
            var len = v.Clip.length;
            v.Loop = v.Source.loop && !v.OneShot;
            if (v.Position + TimeState.Epsilon >= len)
            {
                if (v.Loop && len > 0)
                {
                    v.Position %= len;
                    Device?.Start(v, VolumeOf(v));
                }
                else
                {
                    End(v);
                    voices.RemoveAt(i);
                    if (v.Source.Voice == v)
                    {
                        v.Source.Voice = null;
                    }

                    continue;
                }
            }

            var vol = VolumeOf(v);
            if (vol != v.LastVolume)
            {
                v.LastVolume = vol;
                Device?.SetVolume(v, vol);
            }
        }

        Device?.Update();
    }

    private void Begin(AudioVoice v, double position)
    {
        v.State = VoiceState.Playing;
        v.Position = position;
        v.LastVolume = VolumeOf(v);
        Device?.Start(v, v.LastVolume);
    }

    private void End(AudioVoice v)
    {
        var wasAudible = v.State is VoiceState.Playing or VoiceState.Paused;
        v.State = VoiceState.Stopped;
        if (wasAudible)
        {
            Device?.Stop(v);
        }
    }

    private float VolumeOf(AudioVoice v) =>
        v.Source.mute ? 0f : Math.Clamp(v.Source.volume * v.VolumeScale, 0f, 1f) * GroupGain(v.Source) * masterVolume;

    private static float GroupGain(AudioSource s) => s.outputAudioMixerGroup is { } g ? Math.Clamp(g.volume, 0f, 1f) : 1f;

    internal void Clear()
    {
        foreach (var v in voices)
        {
            End(v);
        }

        voices.Clear();
    }
}
