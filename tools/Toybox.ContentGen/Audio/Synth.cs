using System;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Audio;

/// <summary>Building blocks for synthesised clips: each adds a voice into a buffer, so sounds
/// are layered by calling several of them. Times are seconds; buffers are mono floats.</summary>
internal sealed class Synth
{
    public Synth(int sampleRate)
    {
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * SampleRate)];

    /// <summary>A tone whose frequency and level follow functions of the time since its start.
    /// <paramref name="partials"/> lists (multiple of the frequency, level, decay seconds).</summary>
    public void Tone(float[] buf, double start, double length, Func<double, double> freq, Func<double, double> env, params (double Ratio, double Level, double Decay)[] partials)
    {
        if (partials.Length == 0)
        {
            partials = [(1, 1, 1e9)];
        }

        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var phases = new double[partials.Length];
        for (var i = 0; i < n; i++)
        {
            var idx = s0 + i;
            if (idx < 0 || idx >= buf.Length)
            {
                continue;
            }

            var t = i / (double)SampleRate;
            var f = freq(t);
            double v = 0;
            for (var p = 0; p < partials.Length; p++)
            {
                var (ratio, level, decay) = partials[p];
                var pf = f * ratio;
                phases[p] += pf / SampleRate;
                if (pf < SampleRate * 0.45)
                {
                    v += Dsp.Sine(phases[p]) * level * Math.Exp(-t / decay);
                }
            }

            buf[idx] += (float)(v * env(t));
        }
    }

    /// <summary>Two-operator FM: a bell or mallet when the index falls quickly.</summary>
    public void Fm(float[] buf, double start, double length, double freq, double ratio, Func<double, double> index, Func<double, double> env)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        double pc = 0;
        double pm = 0;
        var maxIndex = Math.Max(0, (((SampleRate * 0.45) - freq) / (freq * ratio)) - 1);
        for (var i = 0; i < n; i++)
        {
            var idx = s0 + i;
            if (idx < 0 || idx >= buf.Length)
            {
                continue;
            }

            var t = i / (double)SampleRate;
            pm += freq * ratio / SampleRate;
            pc += freq / SampleRate;
            // Keep the strong sidebands (Carson's rule) under the Nyquist limit: high notes get
            // a gentler index instead of folding back as hiss.
            var ix = Math.Min(index(t), maxIndex);
            var mod = ix * Math.Sin(pm * 2 * Math.PI);
            buf[idx] += (float)(Math.Sin((pc * 2 * Math.PI) + mod) * env(t));
        }
    }

    /// <summary>Filtered noise; the filter's centre may move over time.</summary>
    public void Noise(float[] buf, Prng rng, double start, double length, Biquad.Kind kind, Func<double, double> cutoff, double q, Func<double, double> env)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var filter = new Biquad(kind, cutoff(0), q, SampleRate);
        var filter2 = new Biquad(kind, cutoff(0), q, SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            if ((i & 15) == 0)
            {
                filter.Set(kind, cutoff(t), q, SampleRate);
                filter2.Set(kind, cutoff(t), q, SampleRate);
            }

            var x = filter2.Process(filter.Process(rng.Signed()));
            var idx = s0 + i;
            if (idx >= 0 && idx < buf.Length)
            {
                buf[idx] += (float)(x * env(t));
            }
        }
    }

    /// <summary>A wooden mallet note: a fundamental and the bar's higher, faster-dying modes,
    /// plus a tiny knock at the start.</summary>
    public void Mallet(float[] buf, double start, double freq, double level, double decay = 0.5)
    {
        Tone(buf, start, (decay * 6) + 0.05, _ => freq, t => level * Dsp.Pluck(t, 0.002, 1e9),
            (1, 1, decay), (3.93, 0.28, decay * 0.18), (9.2, 0.07, decay * 0.06));
    }

    /// <summary>A soft music-box bell.</summary>
    public void Bell(float[] buf, double start, double freq, double level, double decay = 0.8)
    {
        Fm(buf, start, decay * 5, freq, 3.5, t => 1.6 * Math.Exp(-t / (decay * 0.25)), t => level * Dsp.Pluck(t, 0.002, decay));
        Tone(buf, start, decay * 4, _ => freq * 2, t => level * 0.18 * Dsp.Pluck(t, 0.002, decay * 0.5));
    }

    /// <summary>Sawtooth with band-limited steps (PolyBLEP), for the voices of the cheer.</summary>
    public static double Saw(ref double phase, double inc)
    {
        phase += inc;
        if (phase >= 1)
        {
            phase -= 1;
        }

        var v = (2 * phase) - 1;
        if (phase < inc)
        {
            var t = phase / inc;
            v -= (t + t) - (t * t) - 1;
        }
        else if (phase > 1 - inc)
        {
            var t = (phase - 1) / inc;
            v -= (t * t) + t + t + 1;
        }

        return v;
    }
}
