/*
 * Turns a song description into a looping audio buffer. Composer writes note lists on a grid of
 * eighths, with eight to the bar and one chord per bar. MusicRenderer.Render plays each list into
 * its own layer with Synth, adds drums, folds the layers into the loop and finishes with a
 * high-pass filter and reverb. One random generator, made from the song's name, serves the melody
 * first and the drums after it, so changing the number or order of draws changes what follows.
 */
using System;
using System.Collections.Generic;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Audio;

/// <summary>
/// Render handles Pluck in its default branch, so a value added here sounds as a pluck until it
/// gets a case.
/// </summary>
internal enum LeadSound
{
    Mallet,
    MusicBox,
    Pluck,
}

/// <summary>How one background track is made: key, tempo, chords and which voices play.</summary>
internal sealed record SongSpec(
    string Name,
    int Bpm,
    int Root,
    int[] Chords,
    LeadSound Lead,
    bool Arpeggio,
    bool Pad,
    bool Kick,
    bool Shaker,
    bool Tick,
    bool Bouncy,
    double Swing = 0);

/// <summary>A note on the song's grid: start and length in eighth notes, pitch as MIDI.</summary>
internal readonly record struct Note(int Start, int Length, int Pitch, double Velocity);

/// <summary>Writes the notes of a song: a melody built from a 4-bar idea that comes back, a bass,
/// chords and an arpeggio, all in a major key.</summary>
internal static class Composer
{
    /// <summary>
    /// Semitones above the root for scale steps 0 to 6.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    // Rhythms of one bar as (start, length) in eighths; the last ones close a phrase.
    private static readonly (int, int)[][] Rhythms =
    [
        [(0, 2), (2, 2), (4, 2), (6, 2)],
        [(0, 2), (2, 1), (3, 1), (4, 4)],
        [(0, 3), (3, 1), (4, 2), (6, 2)],
        [(0, 1), (1, 1), (2, 2), (4, 1), (5, 1), (6, 2)],
        [(0, 2), (2, 2), (4, 3), (7, 1)],
        [(0, 2), (3, 1), (4, 2), (6, 2)],
    ];

    /// <summary>
    /// Each one closes with a note of four or eight eighths, which Phrase moves onto the root when
    /// the phrase resolves.
    /// </summary>
    private static readonly (int, int)[][] Endings =
    [
        [(0, 4), (4, 4)],
        [(0, 2), (2, 2), (4, 4)],
        [(0, 8)],
    ];

    /// <summary>
    /// The chord list sets the song's length. Melody fills whole groups of four bars, so a list
    /// needs a multiple of four chords for the tune to reach its end.
    /// </summary>
    public static int Bars(SongSpec song) => song.Chords.Length;

    /// <summary>The pitch of scale step s (0 = the root), any octave.</summary>
    public static int Pitch(int root, int step)
    {
        // Floor, not integer division, keeps steps below the root right: step -1 gives octave -1
        // and index 6, one semitone under the root.
        var octave = (int)Math.Floor(step / 7.0);
        var idx = step - (octave * 7);
        return root + (octave * 12) + Major[idx];
    }

    public static List<Note> Melody(SongSpec song, Prng rng)
    {
        var bars = Bars(song);
        // All three phrases are composed even for a short song, so the melody takes its draws from
        // rng whatever the length.
        var phraseA = Phrase(song, rng, 0, false, 2);
        var phraseA2 = Phrase(song, rng, 4, true, 2, phraseA);
        var phraseB = Phrase(song, rng, 8, false, 4);
        var notes = new List<Note>();
        // A A' B A' across 16 bars; shorter songs take the first phrases.
        List<Note>[] order = [phraseA, phraseA2, phraseB, phraseA2];
        for (var p = 0; p < bars / 4; p++)
        {
            foreach (var n in order[p % order.Length])
            {
                // Removes the place the phrase was written for and adds the place it is played. A'
                // is written from eighth 32, so its note at 37 becomes 5 + 96 = 101 when p is 3.
                var start = (n.Start % 32) + (p * 32);
                notes.Add(n with { Start = start, Pitch = RefitToChord(song, n, start, p) });
            }
        }

        return notes;
    }

    // Repeated phrases fall on other chords the second time; keep strong beats on chord tones.
    private static int RefitToChord(SongSpec song, Note n, int start, int phrase)
    {
        // The first two phrases are played in the bars they were written for and keep their
        // pitches. Later ones are refitted only on eighths 0 and 4 of a bar.
        if (phrase < 2 || start % 4 != 0)
        {
            return n.Pitch;
        }

        var bar = start / 8;
        var chord = ChordTones(song, bar);
        var best = n.Pitch;
        var bestDist = int.MaxValue;
        // Goes upwards and replaces only on a smaller distance, so the lower of two equally near
        // tones wins. Gaps between a triad's tones are at most 6 semitones here, so four each way
        // always reach one.
        for (var p = n.Pitch - 4; p <= n.Pitch + 4; p++)
        {
            if (chord.Contains(((p - song.Root) % 12 + 12) % 12) && Math.Abs(p - n.Pitch) < bestDist)
            {
                best = p;
                bestDist = Math.Abs(p - n.Pitch);
            }
        }

        return best;
    }

    /// <summary>
    /// Writes four bars as a walk over scale steps, each note starting from the step before it. An
    /// answer must be a phrase written from bar 0, because its notes are matched to bars 0 to 2 by
    /// their start.
    /// </summary>
    private static List<Note> Phrase(SongSpec song, Prng rng, int firstBar, bool resolve, int startStep, List<Note>? answer = null)
    {
        var notes = new List<Note>();
        var step = startStep + 7; // around the octave above the root
        for (var b = 0; b < 4; b++)
        {
            var bar = firstBar + b;
            var last = b == 3;
            // An answer repeats the first three bars of its question and only changes the end.
            if (answer != null && !last)
            {
                foreach (var n in answer)
                {
                    if (n.Start / 8 == b)
                    {
                        notes.Add(n with { Start = n.Start + (firstBar * 8) });
                    }
                }

                // The new ending carries on from the last copied note instead of the phrase's
                // starting step.
                step = StepOf(song, notes[^1].Pitch);
                continue;
            }

            var rhythm = last ? rng.Pick(Endings) : rng.Pick(Rhythms);
            var chord = ChordSteps(song, bar);
            for (var i = 0; i < rhythm.Length; i++)
            {
                var (start, length) = rhythm[i];
                var strong = start % 4 == 0;
                if (last && i == rhythm.Length - 1 && resolve)
                {
                    // Steps 0, 7 and 14 are the root in three octaves; from step 10 the choice is
                    // 7. The clamp below leaves 7 and 14 alone, so the ending stays on the root.
                    step = Nearest(step, [0, 7, 14]);
                }
                else if (strong)
                {
                    step = NearestChordStep(step, chord, rng);
                }
                else
                {
                    // Listing -1 and 1 twice favours moves to a neighbouring step.
                    var move = rng.Pick(new[] { -1, 1, 1, -1, 0, 2, -2 });
                    step += move;
                }

                // Holds the tune between 7 and 24 semitones above the root, so the walk cannot
                // drift away.
                step = Math.Clamp(step, 4, 14);
                var velocity = (strong ? 0.9 : 0.7) + (0.1 * rng.NextDouble());
                notes.Add(new Note((bar * 8) + start, length, Pitch(song.Root, step), velocity));
            }
        }

        return notes;
    }

    /// <summary>
    /// The reverse of Pitch: with root 60, pitch 74 gives step 8. A pitch between two scale tones
    /// gives the upper one, and one above the searched range gives 7.
    /// </summary>
    private static int StepOf(SongSpec song, int pitch)
    {
        for (var s = -7; s < 28; s++)
        {
            if (Pitch(song.Root, s) >= pitch)
            {
                return s;
            }
        }

        return 7;
    }

    /// <summary>
    /// On a tie the option listed first wins; the list must not be empty.
    /// </summary>
    private static int Nearest(int step, int[] options)
    {
        var best = options[0];
        foreach (var o in options)
        {
            if (Math.Abs(o - step) < Math.Abs(best - step))
            {
                best = o;
            }
        }

        return best;
    }

    private static int NearestChordStep(int step, int[] chordSteps, Prng rng)
    {
        var candidates = new List<int>();
        // Seven neighbouring steps hold each scale degree once, so a triad always gives three
        // candidates and neither index below can fail.
        for (var s = step - 3; s <= step + 3; s++)
        {
            var m = ((s % 7) + 7) % 7;
            if (Array.IndexOf(chordSteps, m) >= 0)
            {
                candidates.Add(s);
            }
        }

        candidates.Sort((a, b) => Math.Abs(a - step).CompareTo(Math.Abs(b - step)));
        // Step 9 on a chord of steps 4, 6 and 1 gives 8, 11, 6 in order of distance. Mostly 8 is
        // taken, and now and then 11, which keeps the tune from hugging the same tones.
        return candidates.Count > 1 && rng.Chance(0.35) ? candidates[1] : candidates[0];
    }

    /// <summary>Scale steps (0..6) of the triad on the bar's chord degree.</summary>
    public static int[] ChordSteps(SongSpec song, int bar)
    {
        // Degrees count from 0, so 4 gives steps 4, 6 and 1. The bar wraps round because Melody
        // also composes phrases for bars a short song does not have.
        var d = song.Chords[bar % song.Chords.Length];
        return [d % 7, (d + 2) % 7, (d + 4) % 7];
    }

    /// <summary>
    /// The chord as semitones above the root without octaves, so degree 4 gives 7, 11 and 2;
    /// RefitToChord compares pitches in the same form.
    /// </summary>
    public static HashSet<int> ChordTones(SongSpec song, int bar)
    {
        var set = new HashSet<int>();
        foreach (var s in ChordSteps(song, bar))
        {
            set.Add(Major[s]);
        }

        return set;
    }

    /// <summary>The same note name moved by octaves into [low, low + 12).</summary>
    public static int Into(int pitch, int low)
    {
        // With low = 36, pitch 67 goes to 55 and then 43.
        while (pitch < low)
        {
            pitch += 12;
        }

        while (pitch >= low + 12)
        {
            pitch -= 12;
        }

        return pitch;
    }

    public static List<Note> Bass(SongSpec song)
    {
        var notes = new List<Note>();
        for (var bar = 0; bar < Bars(song); bar++)
        {
            var d = song.Chords[bar];
            var root = Into(Pitch(song.Root, d), 36);
            // Folded separately from the root, so the fifth can lie below it: with song root 67
            // and degree 0 they are 43 and 38.
            var fifth = Into(Pitch(song.Root, d + 4), 36);
            if (song.Bouncy)
            {
                // Oom-pah: root and fifth alternating on the beats.
                notes.Add(new Note((bar * 8) + 0, 2, root, 1));
                notes.Add(new Note((bar * 8) + 2, 2, fifth, 0.7));
                notes.Add(new Note((bar * 8) + 4, 2, root, 0.9));
                notes.Add(new Note((bar * 8) + 6, 2, fifth, 0.7));
            }
            else
            {
                notes.Add(new Note((bar * 8) + 0, 3, root, 1));
                notes.Add(new Note((bar * 8) + 4, 2, fifth, 0.75));
                notes.Add(new Note((bar * 8) + 6, 2, root, 0.7));
            }
        }

        return notes;
    }

    public static List<Note> Chords(SongSpec song)
    {
        var notes = new List<Note>();
        for (var bar = 0; bar < Bars(song); bar++)
        {
            var d = song.Chords[bar];
            foreach (var k in new[] { 0, 2, 4 })
            {
                // Folding each tone into 52 to 63 keeps successive chords close together. With
                // root 60, the first chord 60, 64, 67 becomes 60, 52, 55.
                notes.Add(new Note(bar * 8, 8, Into(Pitch(song.Root, d + k), 52), 1));
            }
        }

        return notes;
    }

    public static List<Note> Arpeggio(SongSpec song)
    {
        var notes = new List<Note>();
        int[] pattern = [0, 2, 4, 7, 4, 2, 0, 4];
        for (var bar = 0; bar < Bars(song); bar++)
        {
            var d = song.Chords[bar];
            for (var i = 0; i < 8; i++)
            {
                // Only the chord's root is folded; the other tones keep their distance from it, so
                // the rise and fall survives. With root 60 and degree 0 the bar runs 60, 64, 67,
                // 72, 67, 64, 60, 67.
                notes.Add(new Note((bar * 8) + i, 1, Into(Pitch(song.Root, d), 60) + (Pitch(song.Root, d + pattern[i]) - Pitch(song.Root, d)), i % 2 == 0 ? 1 : 0.75));
            }
        }

        return notes;
    }
}

/// <summary>Plays a song's notes into a seamless loop: everything that rings past the end of
/// the loop (release tails, reverb) is wrapped around onto its start.</summary>
internal sealed class MusicRenderer
{
    private readonly int rate;
    private readonly Synth synth;

    public MusicRenderer(int sampleRate)
    {
        rate = sampleRate;
        synth = new Synth(sampleRate);
    }

    public float[] Render(SongSpec song)
    {
        var rng = Prng.FromName("musics/" + song.Name);
        // An eighth is 30 / Bpm seconds, rounded to whole samples so that the loop is an exact
        // number of eighths: 11025 at 44100 and 120 Bpm.
        var eighth = (int)Math.Round(rate * 30.0 / song.Bpm);
        var bars = Composer.Bars(song);
        var loop = eighth * 8 * bars;
        // Four seconds of room for notes that ring past the end; the mix folds them back onto the
        // start.
        var tail = rate * 4;
        var lead = new float[loop + tail];
        var bass = new float[loop + tail];
        var pad = new float[loop + tail];
        var arp = new float[loop + tail];
        var drums = new float[loop + tail];

        double Time(int eighths)
        {
            // Swing delays the off-beat eighths a little.
            var onBeat = eighths % 2 == 0;
            // Swing is a fraction of an eighth: 0.1 delays odd eighths by about 1102 samples of
            // 11025. Drums gets this same function, so the beat swings with the tune.
            return ((eighths * eighth) + (onBeat ? 0 : song.Swing * eighth)) / (double)rate;
        }

        var eighthSec = eighth / (double)rate;
        foreach (var n in Composer.Melody(song, rng))
        {
            var f = Dsp.MidiToHz(n.Pitch);
            var t = Time(n.Start);
            var len = n.Length * eighthSec;
            switch (song.Lead)
            {
                case LeadSound.Mallet:
                    synth.Mallet(lead, t, f, 0.5 * n.Velocity, 0.25 + (0.12 * n.Length));
                    break;
                case LeadSound.MusicBox:
                    synth.Bell(lead, t, f, 0.42 * n.Velocity, 0.35 + (0.1 * n.Length));
                    break;
                default:
                    synth.Tone(lead, t, len + 0.4, _ => f, x => 0.45 * n.Velocity * Dsp.Pluck(x, 0.004, 0.18) * Dsp.Ar(x, 0.001, len, 0.12), (1, 1, 1e9), (2, 0.35, 0.12), (3, 0.12, 0.06));
                    break;
            }
        }

        foreach (var n in Composer.Bass(song))
        {
            var f = Dsp.MidiToHz(n.Pitch);
            // The share of the written length that is held: at 120 Bpm a two-eighth note lasts
            // 0.275 seconds when bouncy and 0.45 otherwise. The envelope reaches zero 0.12 seconds
            // later, inside the extra 0.25 given to Tone.
            var len = n.Length * eighthSec * (song.Bouncy ? 0.55 : 0.9);
            synth.Tone(bass, Time(n.Start), len + 0.25, _ => f, x => 0.55 * n.Velocity * Dsp.Ar(x, 0.008, len, 0.12) * (0.6 + (0.4 * Math.Exp(-x / 0.15))), (1, 1, 1e9), (2, 0.25, 0.3), (3, 0.06, 0.1));
        }

        if (song.Pad)
        {
            foreach (var n in Composer.Chords(song))
            {
                var f = Dsp.MidiToHz(n.Pitch);
                var len = n.Length * eighthSec;
                // Two copies slightly apart beat against each other and make the chord shimmer:
                // around 220 Hz they are 1.32 Hz apart.
                foreach (var detune in new[] { 0.997, 1.003 })
                {
                    synth.Tone(pad, Time(n.Start), len + 0.9, _ => f * detune, x => 0.08 * Dsp.Ar(x, 0.35, len - 0.1, 0.8), (1, 1, 1e9), (2, 0.3, 1e9), (3, 0.12, 1e9), (4, 0.05, 1e9));
                }
            }
        }

        if (song.Arpeggio)
        {
            foreach (var n in Composer.Arpeggio(song))
            {
                // Sounds an octave above the written notes.
                synth.Bell(arp, Time(n.Start), Dsp.MidiToHz(n.Pitch + 12), 0.08 * n.Velocity, 0.22);
            }
        }

        // Has to follow the melody, which uses the same rng; switching the shaker on or off then
        // leaves the tune unchanged.
        Drums(song, drums, bars, rng, Time);

        var mix = new float[loop];
        var layers = new (float[] Buf, double Gain)[] { (lead, 1.0), (bass, 0.9), (pad, 1.0), (arp, 1.0), (drums, 0.8) };
        foreach (var (buf, gain) in layers)
        {
            for (var i = 0; i < buf.Length; i++)
            {
                // The modulo lays the tail over the start, and goes round again if the tail is
                // longer than a short loop.
                mix[i % loop] += (float)(buf[i] * gain);
            }
        }

        // Clear the lowest rumble, then a little room around everything.
        var hp = new Biquad(Biquad.Kind.HighPass, 40, 0.7, rate);
        // The first pass only brings the filter to the state the loop's end leaves, and the second
        // writes. Starting the written pass from silence would leave a jump at the seam.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < loop; i++)
            {
                var y = hp.Process(mix[i]);
                if (pass == 1)
                {
                    mix[i] = (float)y;
                }
            }
        }

        // Runs after the folding, so its own wrap-around works on the finished loop.
        Reverb.Apply(mix, rate, 0.22, 0.75, true);
        return mix;
    }

    private void Drums(SongSpec song, float[] drums, int bars, Prng rng, Func<int, double> time)
    {
        for (var bar = 0; bar < bars; bar++)
        {
            for (var e = 0; e < 8; e++)
            {
                var at = time((bar * 8) + e);
                // The third phrase rests the kick: a breath before the tune comes back.
                var breathing = bars >= 16 && bar / 4 == 2;
                // The kick falls on eighths 0 and 4, with an extra one on 6 in every second bar of
                // a bouncy song. The rest covers bars 8 to 11 of songs with at least 16 bars.
                if (song.Kick && !breathing && (e == 0 || e == 4 || (song.Bouncy && e == 6 && bar % 2 == 1)))
                {
                    // The pitch drops from 120 Hz towards 45 and is near 73 after 0.03 seconds,
                    // which gives the thump.
                    synth.Tone(drums, at, 0.3, x => 45 + (75 * Math.Exp(-x / 0.03)), x => 0.6 * Dsp.Pluck(x, 0.002, 0.12));
                }

                if (song.Shaker)
                {
                    // The off-beats are louder, and a random factor keeps the strokes from
                    // sounding identical.
                    var level = (e % 2 == 1 ? 0.11 : 0.06) * (0.85 + (0.3 * rng.NextDouble()));
                    synth.Noise(drums, rng, at, 0.08, Biquad.Kind.HighPass, _ => 6500, 0.7, x => level * Dsp.Pluck(x, 0.004, 0.025));
                }

                // Eighths 2 and 6 are the second and fourth beats, between the regular kicks.
                if (song.Tick && (e == 2 || e == 6))
                {
                    synth.Tone(drums, at, 0.1, _ => 1250, x => 0.16 * Dsp.Pluck(x, 0.001, 0.025), (1, 1, 1e9), (2.7, 0.4, 0.01));
                }
            }
        }
    }
}
