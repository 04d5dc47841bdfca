using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Raylib_cs;
using Toybox.Engine;

namespace Toybox.RaylibBackend;

/// <summary>
/// Plays the mixer's voices on raylib's audio device: one loaded sound per clip, and one alias of it
/// per voice so a clip can overlap itself.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly List<AudioClip> loaded = new();

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the device; null (and one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(PlatformLog log)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device: sounds stay silent (their timing is kept)");
            return null;
        }

        return new RaylibAudioDevice();
    }

    /// <summary>
    /// ALSA prints a screenful of errors to the terminal when there is no sound card; the one log
    /// line of <see cref="TryOpen"/> says it better.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            var setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
            setHandler(&IgnoreAlsaError);
        }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }

    public void Start(AudioVoice voice, float volume)
    {
        if (voice.DeviceHandle is Voice existing)
        {
            Raylib.StopSound(existing.Sound);
            Raylib.SetSoundVolume(existing.Sound, volume);
            Raylib.PlaySound(existing.Sound);
            return;
        }

        var baseSound = SoundOf(voice.Clip);
        if (baseSound is null)
        {
            return;
        }

        var alias = Raylib.LoadSoundAlias(baseSound.Value);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        voice.DeviceHandle = new Voice(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.DeviceHandle is Voice v)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            voice.DeviceHandle = null;
        }
    }

    public void Pause(AudioVoice voice)
    {
        if (voice.DeviceHandle is Voice v)
        {
            Raylib.PauseSound(v.Sound);
        }
    }

    public void Resume(AudioVoice voice)
    {
        if (voice.DeviceHandle is Voice v)
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (voice.DeviceHandle is Voice v)
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void Update()
    {
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is Voice v)
        {
            return v.Sound;
        }

        // The device keeps its own copy of the samples, so the clip's is let go once it is loaded.
        var data = clip.Data;
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        clip.ForgetSamples();
        clip.BackendHandle = new Voice(sound);
        loaded.Add(clip);
        return sound;
    }

    public void Dispose()
    {
        foreach (var clip in loaded)
        {
            if (clip.BackendHandle is Voice v)
            {
                Raylib.UnloadSound(v.Sound);
                clip.BackendHandle = null;
            }
        }

        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public Voice(Sound sound) => Sound = sound;

        public Sound Sound { get; }
    }
}
