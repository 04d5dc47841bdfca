using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// Plays one-shot effects, at once or after a delay. Every effect gets its own audio source, so
/// any number overlap; each source removes itself when its clip has had time to finish.
/// </summary>
public sealed class SFXPlayer : Component
{
    /// <summary>The log line of a key the library does not resolve.</summary>
    public const string MissingClipFormat = "AudioClip: '{0}' not found in the Sound.Library";

    private const string VoiceFolder = "voices/";

    private static readonly CompositeFormat MissingClip = CompositeFormat.Parse(MissingClipFormat);

    private readonly List<AudioSource> voices = new();

    /// <summary>Effects switched off: later requests are dropped, playing effects finish.</summary>
    public bool Mute { get; set; }

    /// <summary>Volume used when a request gives none.</summary>
    public float Volume { get; set; }

    /// <summary>True while an effect requested under "voices/" is playing.</summary>
    public bool IsVoicePlaying
    {
        get
        {
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                if (!voices[i].IsAlive() || !voices[i].isPlaying)
                {
                    voices.RemoveAt(i);
                }
            }

            return voices.Count > 0;
        }
    }

    /// <summary>Plays the effect of <paramref name="libraryKey"/> once, now; a volume below 0 means <see cref="Volume"/>.</summary>
    public void Play(string libraryKey, float volume = -1f)
    {
        if (Mute)
        {
            return;
        }

        var library = Sound.Library;
        if (library is not null && library.Contains(libraryKey))
        {
            var source = PlayClip(library.Get(libraryKey), volume);
            if (libraryKey.StartsWith(VoiceFolder, StringComparison.Ordinal))
            {
                voices.Add(source);
            }
        }
        else
        {
            ReportMissing(World.Log, libraryKey);
        }
    }

    /// <summary>Plays a clip once, now (whether muted or not); a volume below 0 means <see cref="Volume"/>.</summary>
    public void Play(AudioClip audioClip, float volume = -1f)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        PlayClip(audioClip, volume);
    }

    /// <summary>Plays the effect of <paramref name="libraryKey"/> once, <paramref name="delay"/> seconds from now; mute and key are checked then.</summary>
    public void PlayWithDelay(string libraryKey, float delay, float volume = -1f) => StartRoutine(Delayed(libraryKey, delay, volume));

    /// <summary>Logs the plain line for a key the library does not resolve.</summary>
    internal static void ReportMissing(PlatformLog log, string libraryKey) =>
        log.Info(string.Format(CultureInfo.InvariantCulture, MissingClip, libraryKey));

    private AudioSource PlayClip(AudioClip clip, float volume)
    {
        var source = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.volume = volume >= 0f ? volume : Volume;
            s.clip = clip;
        });

        // Started on the spot rather than at a fixed point of the audio clock, so that an effect
        // asked for in the first second of the run is not lost.
        source.Play();
        SceneObject.Destroy(source, clip.length);
        return source;
    }

    private IEnumerator Delayed(string libraryKey, float delay, float volume)
    {
        yield return new WaitForSeconds(delay);
        Play(libraryKey, volume);
    }
}
