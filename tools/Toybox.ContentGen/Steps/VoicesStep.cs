using System;
using System.Diagnostics;
using System.IO;
using Toybox.ContentGen.Audio;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The lion's voice under "voices/lion/": every letter said as its name and every
/// digit as its number, in every language of tools/Toybox.ContentGen/languages/, spoken by
/// espeak-ng, trimmed, brought to a loudness above the effects' and stored as IMA ADPCM.</summary>
internal sealed class VoicesStep : IContentStep
{
    public const string Friend = "lion";
    public const int SampleRate = 22050;

    /// <summary>Voices are mastered louder than the effects, the limiter holding their peaks, so a word stays clear over what plays with it.</summary>
    public const double VoiceRmsDb = SfxStep.TargetRmsDb + 3;

    /// <summary>
    /// A letter's or digit's name is short and plays over the reward's cheering and applause, the
    /// fullest mix: one more dB keeps a name that ends in a hiss (the French "iks") as clear as the rest.
    /// </summary>
    public const double NameRmsDb = VoiceRmsDb + 1;

    // A bright, clear voice at a calm pace for small children, the same in every language.
    private static readonly Speaker Lion = new("letters", "f3", 125, 55);

    public string Name => "voices";

    public void Run(ContentContext context)
    {
        var temp = Path.Combine(Path.GetTempPath(), "toybox-voices-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var lines in VoiceLines.ReadAll(context.RepoRoot))
            {
                var args = Lion.Args(lines);
                for (var i = 0; i < 26; i++)
                {
                    var letter = ((char)('A' + i)).ToString();
                    Speak(context, temp, lines.Letters[i], $"voices/{Friend}/letters/{letter}", lines, args, NameRmsDb);
                }

                for (var d = 0; d < 10; d++)
                {
                    Speak(context, temp, lines.Numbers[d], $"voices/{Friend}/numbers/{d.ToString(System.Globalization.CultureInfo.InvariantCulture)}", lines, args, NameRmsDb);
                }
            }
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>Speaks <paramref name="text"/> in <paramref name="lines"/>' language with espeak-ng's <paramref name="espeakArgs"/> (voice, speed, pitch), at <paramref name="rmsDb"/>, into the clip that language plays for <paramref name="key"/>.</summary>
    internal static void Speak(ContentContext context, string temp, string text, string key, VoiceLines lines, string[] espeakArgs, double rmsDb = VoiceRmsDb)
    {
        var samples = Say(temp, text, espeakArgs, rmsDb);
        var report = lines.IsBase ? key : $"{key} ({lines.Language})";
        SfxStep.Report(report, samples, SampleRate);

        // A quarter of the size of 16-bit PCM, so that every language fits: the coding noise stays
        // some 27 dB under the voice and follows it, masked by the word itself. The coder keeps to
        // the limiter's ceiling, which its coarse steps at a sharp edge would otherwise overshoot.
        var wav = Toybox.Engine.ImaAdpcm.EncodeMonoWav(samples, SampleRate, (float)Dsp.FromDb(SfxStep.CeilingDb));
        context.WriteBytes($"audio/{lines.ClipPath(key)}.wav", wav);
        context.AddSound(key, lines.IsBase ? null : lines.Language);
    }

    /// <summary>The mastered samples of <paramref name="text"/> said by espeak-ng with <paramref name="espeakArgs"/>.</summary>
    private static float[] Say(string temp, string text, string[] espeakArgs, double rmsDb)
    {
        var file = Path.Combine(temp, "say.wav");
        var start = new ProcessStartInfo("espeak-ng") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in espeakArgs)
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("-w");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(text);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("espeak-ng did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("espeak-ng is missing: run tools/Toybox.ContentGen/install-deps.sh", e);
        }

        using (process)
        {
            var err = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"espeak-ng failed for '{text}': {err}");
            }
        }

        // espeak's file may hold several channels; the voice is its first.
        var clip = Toybox.Engine.AudioClip.FromWav(text, File.ReadAllBytes(file));
        var raw = new float[clip.samples];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = clip.Data[i * clip.channels];
        }

        var samples = Dsp.Resample(raw, clip.frequency, SampleRate);
        samples = Trim(samples, SampleRate);
        Dsp.Fade(samples, 0.005, 0.03, SampleRate);
        Dsp.Master(samples, SampleRate, rmsDb, SfxStep.CeilingDb);
        return samples;
    }

    /// <summary>Cuts the silence before and after the word, keeping a short breath either side.</summary>
    private static float[] Trim(float[] s, int rate)
    {
        var threshold = Dsp.Peak(s) * 0.02; // -34 dB below the peak
        var first = 0;
        while (first < s.Length && Math.Abs(s[first]) < threshold)
        {
            first++;
        }

        var last = s.Length - 1;
        while (last > first && Math.Abs(s[last]) < threshold)
        {
            last--;
        }

        first = Math.Max(0, first - (rate / 50));
        last = Math.Min(s.Length - 1, last + (rate / 12));
        var result = new float[last - first + 1];
        Array.Copy(s, first, result, 0, result.Length);
        return result;
    }
}
