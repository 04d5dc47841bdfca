namespace Toybox.ContentGen.Steps;

/// <summary>One speaker's voice: the espeak-ng variant, speed and pitch it keeps in every language, spoken with that language's voice (or the accent the lines give it).</summary>
internal sealed record Speaker(string Role, string Variant, int Speed, int Pitch)
{
    public string[] Args(VoiceLines lines) =>
    [
        "-v", lines.VoiceOf(Role) + "+" + Variant,
        "-s", Speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-p", Pitch.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-a", "120",
    ];
}
