namespace Toybox.Engine;

/// <summary>
/// A gain shared by the sources routed to it (<see cref="AudioSource.outputAudioMixerGroup"/>): lets a
/// whole kind of sound, such as the music, be lowered without touching the sources' own volumes.
/// </summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(string name) => this.name = name;

    public string name;

    /// <summary>Gain applied on top of each routed source's volume, 0..1.</summary>
    public float volume = 1f;

    public override string ToString() => $"AudioMixerGroup '{name}' ({volume:0.###})";
}
