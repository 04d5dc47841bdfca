/*
 * Supplies the sample-level tools for making sound: a filter, envelopes, level measures, a
 * limiter, a resampler and a reverb. Fade, Scale, Limit, Master and Reverb.Apply change the
 * caller's buffer in place, while Noise and Resample return a new one. Master is the main chain:
 * WindowRms measures, Scale sets the level, Limit holds the peaks and Peak decides the final
 * raise. Biquad and Reverb carry state from sample to sample, so each signal needs its own
 * instance, fed in order.
 */
using System;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Audio;

/// <summary>A two-pole filter (RBJ cookbook), for shaping noise and tones.</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2;
    /// <summary>
    /// The last two inputs and outputs, newest first; they start at zero, as if silence came
    /// before.
    /// </summary>
    private double x1, x2, y1, y2;

    public enum Kind
    {
        LowPass,
        HighPass,
        BandPass,
    }

    public Biquad(Kind kind, double frequency, double q, int sampleRate)
    {
        Set(kind, frequency, q, sampleRate);
    }

    /// <summary>
    /// Replaces the coefficients but keeps the sample history, so the frequency can be moved in the
    /// middle of a signal without restarting the filter.
    /// </summary>
    public void Set(Kind kind, double frequency, double q, int sampleRate)
    {
        // Keeps the frequency between 10 Hz and 100 Hz below half the sample rate, which is 21950
        // at 44100. Past half the rate alpha would turn negative and the output would grow without
        // end.
        var f = Math.Clamp(frequency, 10, (sampleRate * 0.5) - 100);
        var w = 2 * Math.PI * f / sampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double nb0, nb1, nb2;
        switch (kind)
        {
            case Kind.LowPass:
                nb0 = (1 - cos) / 2;
                nb1 = 1 - cos;
                nb2 = (1 - cos) / 2;
                break;
            case Kind.HighPass:
                nb0 = (1 + cos) / 2;
                nb1 = -(1 + cos);
                nb2 = (1 + cos) / 2;
                break;
            // BandPass: scaling by alpha gives a gain of 1 at the centre frequency, whatever q is.
            default:
                nb0 = alpha;
                nb1 = 0;
                nb2 = -alpha;
                break;
        }

        // Dividing by a0 here lets Process do without a division for each sample.
        var a0 = 1 + alpha;
        b0 = nb0 / a0;
        b1 = nb1 / a0;
        b2 = nb2 / a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        // The older slot must be filled before the newer one is overwritten, or both would hold
        // the same sample.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

internal static class Dsp
{
    public static double Sine(double phase) => Math.Sin(phase * 2 * Math.PI);

    /// <summary>Attack then exponential decay; t in seconds.</summary>
    public static double Pluck(double t, double attack, double decay)
    {
        if (t < 0)
        {
            return 0;
        }

        return t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold at 1, release over <paramref name="release"/> after <paramref name="length"/>.</summary>
    public static double Ar(double t, double attack, double length, double release)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < attack)
        {
            return SmoothStep(t / attack);
        }

        if (t < length)
        {
            return 1;
        }

        var r = (t - length) / release;
        return r >= 1 ? 0 : 1 - SmoothStep(r);
    }

    public static double SmoothStep(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - (2 * x));
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double it, so 81 gives 880 and 57 gives 220.
    /// </summary>
    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Takes one draw from rng for each sample, so the length also decides where the caller's
    /// sequence continues.
    /// </summary>
    public static float[] Noise(Prng rng, int length)
    {
        var n = new float[length];
        for (var i = 0; i < length; i++)
        {
            n[i] = (float)rng.Signed();
        }

        return n;
    }

    /// <summary>
    /// Each non-zero fade starts from a factor of 0, so the first and last samples become silent. A
    /// fade of zero samples skips its loop and so never divides by zero. In a buffer shorter than
    /// both fades together, the overlapping samples are multiplied by both.
    /// </summary>
    public static void Fade(float[] buf, double fadeIn, double fadeOut, int sampleRate)
    {
        var fi = (int)(fadeIn * sampleRate);
        var fo = (int)(fadeOut * sampleRate);
        for (var i = 0; i < fi && i < buf.Length; i++)
        {
            buf[i] *= (float)SmoothStep(i / (double)fi);
        }

        for (var i = 0; i < fo && i < buf.Length; i++)
        {
            buf[buf.Length - 1 - i] *= (float)SmoothStep(i / (double)fo);
        }
    }

    public static double Peak(float[] buf)
    {
        double p = 0;
        foreach (var s in buf)
        {
            p = Math.Max(p, Math.Abs(s));
        }

        return p;
    }

    public static double Rms(float[] buf)
    {
        double sum = 0;
        foreach (var s in buf)
        {
            sum += s * s;
        }

        // The floor of 1 makes an empty buffer return 0 instead of dividing zero by zero.
        return Math.Sqrt(sum / Math.Max(1, buf.Length));
    }

    /// <summary>Loudness of the loudest stretch: the RMS of the loudest window. Short effects
    /// with long tails are judged by their body, not diluted by their tail.</summary>
    public static double WindowRms(float[] buf, int window)
    {
        if (buf.Length <= window)
        {
            return Rms(buf);
        }

        double sum = 0;
        for (var i = 0; i < window; i++)
        {
            sum += buf[i] * buf[i];
        }

        var best = sum;
        for (var i = window; i < buf.Length; i++)
        {
            // Slides the window by adding the newest square and dropping the oldest, so the cost
            // does not grow with the window. With a window of 3, i = 3 leaves samples 1 to 3 in
            // the sum.
            sum += (buf[i] * buf[i]) - (buf[i - window] * buf[i - window]);
            best = Math.Max(best, sum);
        }

        return Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>
    /// The floor makes silence read as -180 dB instead of minus infinity.
    /// </summary>
    public static double Db(double linear) => 20 * Math.Log10(Math.Max(1e-9, linear));

    public static double FromDb(double db) => Math.Pow(10, db / 20);

    /// <summary>Brings a clip to a common loudness, then holds its peaks under the ceiling with a
    /// look-ahead limiter (gain never above what each sample allows, no clicks).
    /// Clips whose peaks stay below the ceiling are then raised towards it by at most
    /// <paramref name="maxMakeupDb"/>, so soft tones still use the range without standing out.</summary>
    public static void Master(float[] buf, int sampleRate, double targetRmsDb, double ceilingDb, bool loop = false, double maxMakeupDb = 3)
    {
        // A window of a fifth of a second. The level is set before limiting because the limiter's
        // work depends on how far the scaled peaks pass the ceiling.
        var rms = WindowRms(buf, sampleRate / 5);
        Scale(buf, FromDb(targetRmsDb) / Math.Max(1e-9, rms));
        Limit(buf, sampleRate, FromDb(ceilingDb), loop);
        var peak = Peak(buf);
        // The raise is the smaller of the allowed make-up and the room left. With a ceiling of 0.9
        // and 3 dB allowed (about 1.41), a peak of 0.8 gets 1.125, while a peak of 0.5 has room
        // for 1.8 but gets 1.41.
        var makeup = Math.Min(FromDb(maxMakeupDb), FromDb(ceilingDb) / Math.Max(1e-9, peak));
        if (makeup > 1)
        {
            // The small shortfall keeps float rounding from lifting the peak over the ceiling.
            Scale(buf, makeup * 0.9999);
        }
    }

    public static void Scale(float[] buf, double gain)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] = (float)(buf[i] * gain);
        }
    }

    /// <summary>
    /// Works in three steps: the gain each sample needs, a held gain that drops early and recovers
    /// slowly, and an average that turns its drops into ramps.
    /// </summary>
    public static void Limit(float[] buf, int sampleRate, double ceiling, bool loop)
    {
        var n = buf.Length;
        var look = Math.Max(1, sampleRate / 500); // 2 ms
        // The gain covers about 63% of its way back to 1 in 0.08 seconds.
        var releaseCoef = 1 - Math.Exp(-1.0 / (0.08 * sampleRate));
        // For a loop, run the gain detector over the clip twice so that the start sees the
        // limiter state the end leaves, and the seam stays seamless.
        var passes = loop ? 2 : 1;
        var required = new double[n];
        for (var i = 0; i < n; i++)
        {
            var a = Math.Abs(buf[i]);
            // A sample of 2.0 under a ceiling of 0.5 needs a gain of 0.25; one already under it
            // needs 1.
            required[i] = a > ceiling ? ceiling / a : 1.0;
        }

        // Looking past the end wraps to the start in a loop and finds no demand in a one-shot
        // clip.
        double Req(int i) => loop ? required[((i % n) + n) % n] : (i < n ? required[i] : 1.0);

        var held = new double[n];
        double state = 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var m = 1.0;
                for (var k = 0; k <= look; k++)
                {
                    // The lowest gain needed from this sample to look samples ahead, so a drop
                    // begins before its peak arrives.
                    m = Math.Min(m, Req(i + k));
                }

                state = m < state ? m : state + ((1 - state) * releaseCoef);
                // The recovery step can rise above m, for instance when state equals m, so it is
                // cut back. This keeps held[i] within the needs of the whole stretch ahead, which
                // the averaging below relies on.
                state = Math.Min(state, m);
                held[i] = state;
            }
        }

        // Box-average over the look-ahead: each averaged value is at most the gain the sample needs.
        var output = new double[n];
        for (var i = 0; i < n; i++)
        {
            double sum = 0;
            for (var k = 0; k <= look; k++)
            {
                var j = i - k;
                sum += loop ? held[((j % n) + n) % n] : (j >= 0 ? held[j] : 1.0);
            }

            output[i] = sum / (look + 1);
        }

        for (var i = 0; i < n; i++)
        {
            // In a one-shot clip the first few samples average in gains of 1 from before the start
            // and can still pass the ceiling; the clamp catches those, and rounding.
            buf[i] = (float)Math.Clamp(buf[i] * output[i], -ceiling, ceiling);
        }
    }

    /// <summary>Band-limited resampling (windowed sinc).</summary>
    public static float[] Resample(float[] input, int fromRate, int toRate)
    {
        if (fromRate == toRate)
        {
            // Copies even when nothing changes, so the caller gets a buffer of its own in both
            // cases.
            return (float[])input.Clone();
        }

        var ratio = (double)toRate / fromRate;
        var outLen = (int)Math.Floor(input.Length * ratio);
        var result = new float[outLen];
        // Going to a lower rate, the band shrinks with the ratio so that tones the new rate cannot
        // hold do not fold back. From 48000 to 24000 the ratio is 0.5 and the cutoff 0.475.
        var cutoff = Math.Min(1.0, ratio) * 0.95;
        const int half = 24;
        for (var i = 0; i < outLen; i++)
        {
            var center = i / ratio;
            var c = (int)Math.Floor(center);
            double sum = 0;
            for (var k = c - half + 1; k <= c + half; k++)
            {
                // Samples beyond either end count as silence.
                if (k < 0 || k >= input.Length)
                {
                    continue;
                }

                var x = center - k;
                // At x = 0 the formula would be zero over zero; its limit is 1.
                var sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x * cutoff) / (Math.PI * x * cutoff);
                // Falls from 1 at the centre to 0 at 24 samples away, so the cut-off sinc has no
                // hard edge.
                var window = 0.5 + (0.5 * Math.Cos(Math.PI * x / half));
                sum += input[k] * sinc * window * cutoff;
            }

            result[i] = (float)sum;
        }

        return result;
    }
}

/// <summary>A small plate-like reverb (parallel combs into series all-passes). For loops it is
/// run over the clip twice so that the tail of the end rings into the start.</summary>
internal sealed class Reverb
{
    private readonly float[][] combs;
    private readonly int[] combPos;
    /// <summary>
    /// One smoothed value per comb, which makes the echoes duller with each trip round.
    /// </summary>
    private readonly float[] combStore;
    private readonly float[][] allpasses;
    private readonly int[] allPos;
    private readonly float feedback;
    private readonly float damp;

    public Reverb(int sampleRate, double size = 0.8, double damping = 0.35)
    {
        int[] combMs = [29, 31, 37, 41, 43, 47];
        int[] apMs = [5, 2];
        var scale = sampleRate / 1000.0;
        combs = new float[combMs.Length][];
        for (var i = 0; i < combMs.Length; i++)
        {
            // Unequal delays keep the echoes from falling together. At 44100 and size 0.8 the
            // first is 29 * 44.1 * 1.08, cut to 1381 samples.
            combs[i] = new float[(int)(combMs[i] * scale * (0.6 + (size * 0.6)))];
        }

        combPos = new int[combs.Length];
        combStore = new float[combs.Length];
        allpasses = new float[apMs.Length][];
        for (var i = 0; i < apMs.Length; i++)
        {
            allpasses[i] = new float[(int)(apMs[i] * scale) + 1];
        }

        allPos = new int[allpasses.Length];
        // Size also lengthens the tail: 0.8 gives a feedback of 0.876. It has to stay below 1 for
        // the echoes to die away.
        feedback = (float)(0.7 + (size * 0.22));
        damp = (float)damping;
    }

    /// <summary>
    /// Returns only the reverberated sound, with no dry input until the shortest comb has gone
    /// round once.
    /// </summary>
    public float Process(float x)
    {
        float sum = 0;
        for (var i = 0; i < combs.Length; i++)
        {
            var buf = combs[i];
            // The oldest sample is read before its slot is overwritten, so the delay equals the
            // buffer length.
            var y = buf[combPos[i]];
            combStore[i] = (y * (1 - damp)) + (combStore[i] * damp);
            buf[combPos[i]] = x + (combStore[i] * feedback);
            combPos[i] = (combPos[i] + 1) % buf.Length;
            sum += y;
        }

        var o = sum / combs.Length;
        for (var i = 0; i < allpasses.Length; i++)
        {
            var buf = allpasses[i];
            var b = buf[allPos[i]];
            var y = -o + b;
            buf[allPos[i]] = o + (b * 0.5f);
            allPos[i] = (allPos[i] + 1) % buf.Length;
            o = y;
        }

        return o;
    }

    public static void Apply(float[] buf, int sampleRate, double mix, double size, bool loop)
    {
        var reverb = new Reverb(sampleRate, size);
        if (loop)
        {
            for (var i = 0; i < buf.Length; i++)
            {
                // The output of this first run is dropped; it only fills the delay lines with the
                // ringing the clip's end leaves.
                reverb.Process(buf[i]);
            }
        }

        var wet = new float[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            wet[i] = reverb.Process(buf[i]);
        }

        for (var i = 0; i < buf.Length; i++)
        {
            // The dry part gives way by half the mix: 0.22 keeps 0.89 of the dry sound and adds
            // 0.22 of the wet. A one-shot's tail stops at the buffer's end, so the clip must
            // already contain room for it.
            buf[i] = (float)((buf[i] * (1 - (mix * 0.5))) + (wet[i] * mix));
        }
    }
}
