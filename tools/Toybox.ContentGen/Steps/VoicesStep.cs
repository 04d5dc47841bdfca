using System;
using System.Diagnostics;
using System.IO;
using Toybox.ContentGen.Audio;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The lion's voice under "voices/lion/": every letter said as its name and every
/// digit as its number, spoken by espeak-ng, trimmed and brought to a loudness above the effects'.</summary>
internal sealed class VoicesStep : IContentStep
{
    public const string Friend = "lion";
    public const int SampleRate = 22050;

    // A bright, clear voice at a calm pace for small children.
    /// <summary>Voices are mastered louder than the effects, the limiter holding their peaks, so a word stays clear over what plays with it.</summary>
    public const double VoiceRmsDb = SfxStep.TargetRmsDb + 3;

    private static readonly string[] EspeakArgs = ["-v", "en-us+f3", "-s", "125", "-p", "55", "-a", "120"];

    public string Name => "voices";

    public void Run(ContentContext context)
    {
        var temp = Path.Combine(Path.GetTempPath(), "toybox-voices-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(temp);
        try
        {
            for (var i = 0; i < 26; i++)
            {
                var letter = ((char)('A' + i)).ToString();
                // espeak-ng reads a lone capital as the letter's name ("A" -> "ay", "W" -> "double-u").
                Speak(context, temp, letter, $"voices/{Friend}/letters/{letter}", EspeakArgs);
            }

            string[] numbers = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
            for (var d = 0; d < 10; d++)
            {
                Speak(context, temp, numbers[d], $"voices/{Friend}/numbers/{d.ToString(System.Globalization.CultureInfo.InvariantCulture)}", EspeakArgs);
            }
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>Speaks <paramref name="text"/> with espeak-ng's <paramref name="espeakArgs"/> (voice, speed, pitch) into the clip of <paramref name="key"/>.</summary>
    internal static void Speak(ContentContext context, string temp, string text, string key, string[] espeakArgs)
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
        var clip = Toybox.Engine.AudioClip.FromWav(key, File.ReadAllBytes(file));
        var raw = new float[clip.samples];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = clip.Data[i * clip.channels];
        }

        var samples = Dsp.Resample(raw, clip.frequency, SampleRate);
        samples = Trim(samples, SampleRate);
        Dsp.Fade(samples, 0.005, 0.03, SampleRate);
        Dsp.Master(samples, SampleRate, VoiceRmsDb, SfxStep.CeilingDb);
        SfxStep.Report(key, samples, SampleRate);
        context.WriteBytes($"audio/{key}.wav", Wav.Encode(samples, SampleRate));
        context.AddSound(key);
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
