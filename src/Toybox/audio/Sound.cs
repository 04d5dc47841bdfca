using System;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// The audio hub of the world's whole run: holds the sound library and finds the music and effect players
/// on its object or below it. The first one survives scene loads; later copies remove themselves.
/// While a voice plays, it lowers the music's output so the words are heard.
/// </summary>
public sealed class Sound : Component
{
    /// <summary>Gain of the music's output while a voice plays.</summary>
    public const float DuckedMusicGain = 0.4f;

    /// <summary>Seconds the music takes to go down to <see cref="DuckedMusicGain"/> or back up.</summary>
    public const float DuckingRampSeconds = 0.25f;

    public SoundLibrary library = new();

    /// <summary>The live hub; callers take <see cref="Music"/> and <see cref="SFX"/> from it.</summary>
    public static Sound Players => Live ?? throw new InvalidOperationException("No Sound object is loaded.");

    /// <summary>Whether a live hub exists.</summary>
    public static bool Exists => Live is not null;

    /// <summary>The live hub's library, or null when there is none.</summary>
    public static SoundLibrary? Library => Live?.library;

    // The current world's live hub, or null.
    private static Sound? Live => Hub.Local.ValueIfRunning?.Current is { } s && s.IsAlive() ? s : null;

    public MusicPlayer Music { get; private set; } = null!;

    public SFXPlayer SFX { get; private set; } = null!;

    protected override void Awake()
    {
        var hub = World.State(Hub.Make);
        if (!hub.Current.IsAlive())
        {
            hub.Current = this;
            SceneObject.MarkSurviveSceneLoads();
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }

        Music = GetComponentInChildren<MusicPlayer>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{Name}' needs a MusicPlayer on itself or below it.");
        SFX = GetComponentInChildren<SFXPlayer>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{Name}' needs an SFXPlayer on itself or below it.");
        SFX.Volume = 0.35f;
        Music.Volume = MusicPlayer.OriginalVolume;
    }

    protected override void LateUpdate()
    {
        if (World.State(Hub.Make).Current != this)
        {
            return;
        }

        var target = SFX.IsVoicePlaying ? DuckedMusicGain : 1f;
        var gain = Music.OutputGain;
        var step = (1f - DuckedMusicGain) * World.Time.DeltaTime / DuckingRampSeconds;
        Music.OutputGain = gain < target ? MathF.Min(target, gain + step) : MathF.Max(target, gain - step);
    }

    // The hub of one world.
    private sealed class Hub
    {
        public static readonly Func<Hub> Make = static () => new Hub();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<Hub> Local = new(Make);

        public Sound? Current;
    }
}
