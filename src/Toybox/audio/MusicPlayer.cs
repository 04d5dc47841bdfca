using System;
using System.Collections;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// Plays one looping background track at a time and passes to the next with a crossfade. A request
/// for the track last asked for is ignored, so returning to a screen does not restart its music.
/// </summary>
public sealed class MusicPlayer : Component
{
    public bool mute;

    private readonly AudioMixerGroup output = new("Music");
    private AudioSource? audioSource;
    private string currentlyPlaying = "main_screen_bgm";

    /// <summary>The volume every track is played at.</summary>
    public static float OriginalVolume { get; private set; } = 0.5f;

    /// <summary>Length of a crossfade in seconds, read afresh at every step of a running one.</summary>
    public float CrossfadeDuration { get; set; } = 2f;

    /// <summary>Music switched off: the track goes on silently, and requests are dropped.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Volume = value ? 0f : OriginalVolume;
        }
    }

    /// <summary>The volume of the current track's source.</summary>
    public float Volume
    {
        get => Source?.volume ?? 0f;
        set
        {
            if (Source is { } s)
            {
                s.volume = value;
            }
        }
    }

    /// <summary>
    /// Gain on the music's whole output, on top of <see cref="Volume"/> (lowered while a voice plays).
    /// </summary>
    public float OutputGain
    {
        get => output.volume;
        set => output.volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Key of the last track requested through <see cref="Play"/>.</summary>
    public string CurrentlyPlaying => currentlyPlaying;

    private AudioSource? Source
    {
        get
        {
            if (!audioSource.IsAlive())
            {
                audioSource = GetComponent<AudioSource>();
            }

            return audioSource;
        }
    }

    /// <summary>Switches the music to the track of <paramref name="libraryKey"/> with a crossfade.</summary>
    public void Play(string libraryKey)
    {
        if (mute || string.Equals(libraryKey, currentlyPlaying, StringComparison.Ordinal))
        {
            return;
        }

        var library = Sound.Library;
        if (library is null || !library.Contains(libraryKey))
        {
            SFXPlayer.ReportMissing(World.Log, libraryKey);
            return;
        }

        StartRoutine(CrossfadeTo(library.Get(libraryKey)));
        currentlyPlaying = libraryKey;
    }

    /// <summary>Pauses the current track, or resumes it.</summary>
    public void OnGamePause(bool pause)
    {
        if (pause)
        {
            Source?.Pause();
        }
        else
        {
            Source?.UnPause();
        }
    }

    protected override void Awake()
    {
        // The authored first track goes through the same output as the ones crossfaded in later.
        foreach (var s in SceneObject.GetComponents<AudioSource>())
        {
            s.outputAudioMixerGroup = output;
        }
    }

    private IEnumerator CrossfadeTo(AudioClip clip)
    {
        var next = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.volume = 0f;
            s.bypassEffects = true;
            s.bypassListenerEffects = true;
            s.bypassReverbZones = true;
            s.playOnAwake = true;
            s.loop = true;
            s.outputAudioMixerGroup = output;
        });
        if (!next.isPlaying)
        {
            next.Play();
        }

        var timer = 0f;
        var startVolume = Volume;
        while (true)
        {
            var duration = CrossfadeDuration;
            if (timer >= duration)
            {
                var old = Source;
                if (old != next)
                {
                    SceneObject.Destroy(old);
                }

                audioSource = next;

                // Muted music stays silent when a crossfade that began before the mute ends.
                Volume = mute ? 0f : OriginalVolume;
                yield break;
            }

            var t = duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 1f;
            Volume = mute ? 0f : startVolume + ((0f - startVolume) * t);
            next.volume = mute ? 0f : OriginalVolume * t;
            yield return Wait.EndOfFrame;
            timer += World.Time.DeltaTime;
        }
    }
}
