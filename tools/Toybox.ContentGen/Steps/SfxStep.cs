using System;
using System.Collections.Generic;
using Toybox.ContentGen.Audio;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The sound effects under "sfx/": short, clean, synthesised, brought to one loudness
/// and peaking at -1 dBFS.</summary>
internal sealed class SfxStep : IContentStep
{
    public const int SampleRate = 44100;
    public const double TargetRmsDb = -12;
    public const double CeilingDb = -1;

    /// <summary>C major from C5 upward: each filled slot sounds one step higher.</summary>
    private static readonly int[] DropScale = [72, 74, 76, 77, 79, 81, 83, 84, 86, 88, 89, 91];

    private readonly Synth synth = new(SampleRate);

    public string Name => "sfx";

    public void Run(ContentContext context)
    {
        var clips = new List<(string Name, Func<Prng, float[]> Make, double Loudness)>
        {
            ("piece_appear", PieceAppear, 0),
            ("piece_dropped_wrong", PieceDroppedWrong, 0),
        };
        for (var i = 0; i < DropScale.Length; i++)
        {
            var note = DropScale[i];
            clips.Add(("drop_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), _ => Drop(note), 0));
        }

        // The fanfare, the friend's entrance, the cheering and the applause start with a voice
        // (a letter's name, a friend's greeting): they sit under the other effects so that the
        // voice stands clearly above them at the volumes the games play them at.
        clips.Add(("puzzle_complete", PuzzleComplete, -7));
        clips.Add(("friend_appear", FriendAppear, -8));
        clips.Add(("friend_disappear", FriendDisappear, 0));
        clips.Add(("snack_bite", SnackBite, 0));
        clips.Add(("cheering", Cheering, -3));
        clips.Add(("clapping", Clapping, -10));
        clips.Add(("card_flip", CardFlip, 0));
        clips.Add(("card_paired_appear", CardPairedAppear, 0));
        clips.Add(("card_paired", CardPaired, 0));

        foreach (var (name, make, loudness) in clips)
        {
            var buf = make(Prng.FromName("sfx/" + name));
            Dsp.Fade(buf, 0.001, 0.02, SampleRate);

            // A clip set quieter is not raised back towards the ceiling.
            Dsp.Master(buf, SampleRate, TargetRmsDb + loudness, CeilingDb, maxMakeupDb: loudness < 0 ? 0 : 3);
            Report(name, buf, SampleRate);
            context.WriteBytes($"audio/sfx/{name}.wav", Wav.Encode(buf, SampleRate));
            context.AddSound("sfx/" + name);
        }
    }

    public static void Report(string name, float[] buf, int rate)
    {
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  {name,-22} {buf.Length / (double)rate,5:0.00} s  peak {Dsp.Db(Dsp.Peak(buf)),6:0.0} dB  rms {Dsp.Db(Dsp.Rms(buf)),6:0.0} dB  loudest {Dsp.Db(Dsp.WindowRms(buf, rate / 5)),6:0.0} dB"));
    }

    private float[] PieceAppear(Prng rng)
    {
        // A bubbly "bloop": a quick upward sweep with a sparkle on top.
        var buf = synth.Buffer(0.32);
        synth.Tone(buf, 0, 0.3, t => 480 * Math.Pow(2.2, Math.Min(1, t / 0.08)), t => Dsp.Pluck(t, 0.004, 0.07), (1, 1, 1e9), (2, 0.25, 0.05));
        synth.Bell(buf, 0.05, 1567.98, 0.25, 0.12);
        return buf;
    }

    private float[] PieceDroppedWrong(Prng rng)
    {
        // A soft, friendly "uh-oh": two falling notes, round and low, no buzz.
        var buf = synth.Buffer(0.55);
        synth.Tone(buf, 0, 0.2, t => 392 * (1 + (0.012 * Math.Sin(t * 2 * Math.PI * 9))), t => Dsp.Ar(t, 0.01, 0.11, 0.07), (1, 1, 1e9), (2, 0.3, 0.2), (3, 0.1, 0.1));
        synth.Tone(buf, 0.19, 0.35, t => 311 * Math.Pow(0.94, t / 0.3) * (1 + (0.015 * Math.Sin(t * 2 * Math.PI * 7))), t => Dsp.Ar(t, 0.01, 0.18, 0.14), (1, 1, 1e9), (2, 0.3, 0.2), (3, 0.1, 0.1));
        return buf;
    }

    private float[] Drop(int note)
    {
        var buf = synth.Buffer(0.7);
        var f = Dsp.MidiToHz(note);
        synth.Mallet(buf, 0, f, 0.8, 0.28);
        synth.Bell(buf, 0, f * 2, 0.12, 0.2);
        return buf;
    }

    private float[] PuzzleComplete(Prng rng)
    {
        // A bright rising arpeggio landing on a shimmering chord.
        var buf = synth.Buffer(1.8);
        int[] notes = [72, 76, 79, 84, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Dsp.MidiToHz(notes[i]);
            synth.Mallet(buf, i * 0.09, f, 0.55, 0.35);
            synth.Bell(buf, i * 0.09, f, 0.25, 0.5);
        }

        foreach (var n in new[] { 72, 76, 79, 84 })
        {
            synth.Bell(buf, 0.5, Dsp.MidiToHz(n), 0.22, 0.9);
        }

        for (var i = 0; i < 8; i++)
        {
            synth.Bell(buf, 0.5 + (i * 0.07) + (rng.NextDouble() * 0.03), Dsp.MidiToHz(96 + rng.Pick(new[] { 0, 4, 7, 12 })), 0.06, 0.2);
        }

        Reverb.Apply(buf, SampleRate, 0.25, 0.6, false);
        return buf;
    }

    private float[] FriendAppear(Prng rng)
    {
        // "Whoop!": a rising whistle over a rising whoosh, ending on a twinkle.
        var buf = synth.Buffer(1.0);
        synth.Noise(buf, rng, 0, 0.5, Biquad.Kind.BandPass, t => 500 * Math.Pow(8, t / 0.5), 2.5, t => 0.6 * Math.Sin(Math.PI * Math.Min(1, t / 0.5)));
        synth.Tone(buf, 0.05, 0.45, t => 330 * Math.Pow(3, Math.Min(1, t / 0.4)) * (1 + (0.02 * Math.Sin(t * 2 * Math.PI * 11))), t => 0.55 * Dsp.Ar(t, 0.03, 0.32, 0.1), (1, 1, 1e9), (2, 0.15, 1e9));
        synth.Bell(buf, 0.45, Dsp.MidiToHz(88), 0.45, 0.35);
        synth.Bell(buf, 0.53, Dsp.MidiToHz(91), 0.35, 0.35);
        Reverb.Apply(buf, SampleRate, 0.2, 0.5, false);
        return buf;
    }

    private float[] FriendDisappear(Prng rng)
    {
        // The mirror image: a falling whistle and whoosh, closing with a soft pop.
        var buf = synth.Buffer(1.0);
        synth.Noise(buf, rng, 0.05, 0.55, Biquad.Kind.BandPass, t => 4000 * Math.Pow(1 / 8.0, t / 0.55), 2.5, t => 0.6 * Math.Sin(Math.PI * Math.Min(1, t / 0.55)));
        synth.Tone(buf, 0, 0.5, t => 990 * Math.Pow(1 / 3.0, Math.Min(1, t / 0.45)) * (1 + (0.02 * Math.Sin(t * 2 * Math.PI * 11))), t => 0.55 * Dsp.Ar(t, 0.02, 0.36, 0.12), (1, 1, 1e9), (2, 0.15, 1e9));
        synth.Tone(buf, 0.6, 0.15, t => 700 * Math.Pow(0.5, t / 0.05), t => 0.6 * Dsp.Pluck(t, 0.002, 0.03));
        Reverb.Apply(buf, SampleRate, 0.2, 0.5, false);
        return buf;
    }

    private float[] SnackBite(Prng rng)
    {
        // "Crunch": a low chomp followed by a spray of short, bright noise crackles.
        var buf = synth.Buffer(0.42);
        synth.Tone(buf, 0, 0.12, t => 170 * Math.Pow(0.4, t / 0.08), t => 0.9 * Dsp.Pluck(t, 0.002, 0.04));
        synth.Noise(buf, rng, 0, 0.08, Biquad.Kind.LowPass, _ => 900, 0.8, t => 0.8 * Dsp.Pluck(t, 0.002, 0.025));
        var time = 0.012;
        for (var i = 0; i < 14; i++)
        {
            var centre = rng.Range(1400, 4200);
            var level = rng.Range(0.4, 1.0) * Math.Exp(-time / 0.12);
            var decay = rng.Range(0.004, 0.012);
            synth.Noise(buf, rng, time, 0.06, Biquad.Kind.BandPass, _ => centre, 1.4, t => level * Dsp.Pluck(t, 0.0008, decay));
            time += rng.Range(0.008, 0.026);
        }

        return buf;
    }

    private float[] Cheering(Prng rng)
    {
        // Children calling "yaaay!": sawtooth voices through moving vowel formants, each
        // rising in pitch, with breath noise, slightly apart in time.
        var buf = synth.Buffer(2.2);
        const int voices = 14;
        for (var v = 0; v < voices; v++)
        {
            var start = rng.Range(0, 0.22);
            var length = rng.Range(1.1, 1.6);
            var f0 = rng.Range(260, 420);
            var rise = rng.Range(1.15, 1.45);
            var vibRate = rng.Range(5, 7);
            var level = rng.Range(0.5, 1.0);
            var woo = rng.Chance(0.3);
            Voice(buf, rng, start, length, f0, rise, vibRate, level, woo);
        }

        synth.Noise(buf, rng, 0, 2.0, Biquad.Kind.BandPass, _ => 2500, 0.7, t => 0.05 * Dsp.Ar(t, 0.1, 1.2, 0.7));
        Reverb.Apply(buf, SampleRate, 0.35, 0.7, false);
        return buf;
    }

    private void Voice(float[] buf, Prng rng, double start, double length, double f0, double rise, double vibRate, double level, bool woo)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)((length + 0.05) * SampleRate);
        var f1 = new Biquad(Biquad.Kind.BandPass, 800, 6, SampleRate);
        var f2 = new Biquad(Biquad.Kind.BandPass, 1800, 8, SampleRate);
        var f3 = new Biquad(Biquad.Kind.BandPass, 3200, 10, SampleRate);
        double phase = rng.NextDouble();
        var jitterPhase = rng.NextDouble() * 10;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (double)SampleRate;
            var u = t / length;
            // Pitch: a rise into the call and a little fall at the end, with vibrato.
            var contour = u < 0.35 ? 1 + ((rise - 1) * Dsp.SmoothStep(u / 0.35)) : rise - ((rise - 1) * 0.35 * Dsp.SmoothStep((u - 0.35) / 0.65));
            var f = f0 * contour * (1 + (0.025 * Math.Sin((2 * Math.PI * vibRate * t) + jitterPhase)));
            if ((i & 31) == 0)
            {
                // Vowel: "y" (i) into "a", then "ay" (e -> i) at the end; "woo" voices use "u".
                double a1, a2, a3;
                if (woo)
                {
                    (a1, a2, a3) = (Lerp(350, 450, u), Lerp(900, 1100, u), 2900);
                }
                else if (u < 0.15)
                {
                    var k = u / 0.15;
                    (a1, a2, a3) = (Lerp(400, 1000, k), Lerp(3000, 1700, k), 3500);
                }
                else if (u < 0.7)
                {
                    (a1, a2, a3) = (1000, 1700, 3400);
                }
                else
                {
                    var k = (u - 0.7) / 0.3;
                    (a1, a2, a3) = (Lerp(1000, 550, k), Lerp(1700, 2700, k), 3500);
                }

                f1.Set(Biquad.Kind.BandPass, a1, 5, SampleRate);
                f2.Set(Biquad.Kind.BandPass, a2, 8, SampleRate);
                f3.Set(Biquad.Kind.BandPass, a3, 10, SampleRate);
            }

            var src = Synth.Saw(ref phase, f / SampleRate) + (0.04 * rng.Signed());
            var y = (f1.Process(src) * 1.0) + (f2.Process(src) * 0.6) + (f3.Process(src) * 0.25);
            var env = Dsp.Ar(t, 0.06, length - 0.25, 0.25);
            buf[s0 + i] += (float)(y * env * level * 0.3);
        }
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * Math.Clamp(t, 0, 1));

    private float[] Clapping(Prng rng)
    {
        // A small audience clapping: each clapper claps at their own pace; one clap is a few
        // quick bursts of band-passed noise.
        var buf = synth.Buffer(2.4);
        const int clappers = 12;
        for (var c = 0; c < clappers; c++)
        {
            var rate = rng.Range(3.6, 5.2);
            var t = rng.Range(0, 0.2);
            var centre = rng.Range(900, 1900);
            var level = rng.Range(0.5, 1.0);
            while (t < 2.0)
            {
                var fade = t < 1.2 ? 1 : Math.Max(0, 1 - ((t - 1.2) / 0.8));
                var bursts = rng.Next(2, 4);
                for (var b = 0; b < bursts; b++)
                {
                    var bt = t + (b * rng.Range(0.004, 0.008));
                    var lv = level * fade * (b == bursts - 1 ? 1.0 : 0.6);
                    synth.Noise(buf, rng, bt, 0.09, Biquad.Kind.BandPass, _ => centre, 1.1, x => lv * Dsp.Pluck(x, 0.0005, b == bursts - 1 ? 0.022 : 0.004));
                }

                t += (1 / rate) * (1 + (0.08 * rng.Signed()));
            }
        }

        Reverb.Apply(buf, SampleRate, 0.25, 0.5, false);
        return buf;
    }

    private float[] CardFlip(Prng rng)
    {
        // "Fwip": a quick rising swish and a light tick as the card lands.
        var buf = synth.Buffer(0.2);
        synth.Noise(buf, rng, 0, 0.09, Biquad.Kind.BandPass, t => 900 * Math.Pow(5, t / 0.09), 1.6, t => Math.Sin(Math.PI * Math.Min(1, t / 0.09)));
        synth.Tone(buf, 0.085, 0.05, _ => 2400, t => 0.35 * Dsp.Pluck(t, 0.0005, 0.008));
        synth.Noise(buf, rng, 0.085, 0.04, Biquad.Kind.HighPass, _ => 3000, 0.7, t => 0.4 * Dsp.Pluck(t, 0.0005, 0.006));
        return buf;
    }

    private float[] CardPairedAppear(Prng rng)
    {
        // A sparkle: quick high bells rising, with a soft shimmer under them.
        var buf = synth.Buffer(0.9);
        int[] notes = [88, 91, 95, 100, 103];
        for (var i = 0; i < notes.Length; i++)
        {
            synth.Bell(buf, i * 0.045, Dsp.MidiToHz(notes[i]), 0.4, 0.18);
        }

        synth.Noise(buf, rng, 0, 0.4, Biquad.Kind.HighPass, _ => 6000, 0.7, t => 0.12 * Dsp.Ar(t, 0.05, 0.1, 0.25));
        Reverb.Apply(buf, SampleRate, 0.25, 0.5, false);
        return buf;
    }

    private float[] CardPaired(Prng rng)
    {
        // "Ta-da!": two cheerful mallet notes, a fourth apart, the second held.
        var buf = synth.Buffer(0.9);
        synth.Mallet(buf, 0, Dsp.MidiToHz(79), 0.6, 0.2);
        synth.Bell(buf, 0, Dsp.MidiToHz(79), 0.2, 0.2);
        synth.Mallet(buf, 0.13, Dsp.MidiToHz(84), 0.7, 0.4);
        synth.Bell(buf, 0.13, Dsp.MidiToHz(84), 0.3, 0.45);
        synth.Bell(buf, 0.13, Dsp.MidiToHz(88), 0.2, 0.45);
        Reverb.Apply(buf, SampleRate, 0.2, 0.5, false);
        return buf;
    }
}
