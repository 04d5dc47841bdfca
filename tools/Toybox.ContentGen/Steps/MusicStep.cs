/*
 * Renders a fixed table of songs to looping WAV files and registers each as a sound. Run can first
 * print the melodies as text; it then renders and masters the songs in parallel into an array with
 * one slot per song, and last writes them in table order. A song's name seeds its printed melody
 * and forms its file name and sound key, so renaming one touches all three.
 */
using System.Threading.Tasks;
using Toybox.ContentGen.Audio;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The background loops under "musics/": gentle, major, quieter than the effects.</summary>
internal sealed class MusicStep : IContentStep
{
    public const int SampleRate = 22050;
    public const double TargetRmsDb = -19;
    public const double CeilingDb = -6;

    // Chord degrees per bar (0 = I, 3 = IV, 4 = V, 5 = vi, 1 = ii). Each ends away from I so the
    // loop leans back into its first bar.
    public static readonly SongSpec[] Songs =
    [
        new("main_screen_bgm", 104, 60, [0, 4, 5, 3, 0, 4, 3, 4, 5, 3, 0, 4, 0, 4, 3, 4], LeadSound.Mallet, true, true, true, true, true, false),
        new("letters_bgm", 100, 55, [0, 3, 0, 4, 5, 3, 1, 4, 3, 4, 0, 5, 3, 4, 0, 4], LeadSound.Mallet, false, true, true, true, false, false, 0.12),
        new("memory_bgm", 108, 65, [0, 5, 3, 4, 0, 5, 1, 4, 3, 0, 3, 4, 0, 5, 1, 4], LeadSound.MusicBox, true, true, false, true, true, false),
        new("tracing_bgm", 100, 62, [0, 3, 5, 4, 0, 3, 1, 4, 5, 3, 0, 4, 3, 0, 1, 4], LeadSound.MusicBox, false, true, false, true, false, false),
        new("snack_bgm", 120, 57, [0, 0, 3, 4, 0, 0, 3, 4, 3, 3, 0, 5, 1, 4, 0, 4], LeadSound.Pluck, false, false, true, true, true, true, 0.18),
    ];

    public string Name => "music";

    public void Run(ContentContext context)
    {
        if (context.PrintNotes)
        {
            string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
            foreach (var song in Songs)
            {
                var sb = new System.Text.StringBuilder(song.Name + ":");
                var bar = -1;
                foreach (var n in Composer.Melody(song, Prng.FromName("musics/" + song.Name)))
                {
                    // Start counts steps, eight to a bar. Since bar begins at -1, the first note
                    // opens with a bar mark; a bar in which no note starts gets none.
                    if (n.Start / 8 != bar)
                    {
                        bar = n.Start / 8;
                        sb.Append(" |");
                    }

                    // Pitch 60 prints as C4: 60 % 12 picks C, and 60 / 12 - 1 gives octave 4.
                    sb.Append(' ').Append(names[n.Pitch % 12]).Append((n.Pitch / 12) - 1).Append('/').Append(n.Length);
                }

                System.Console.WriteLine(sb.ToString());
            }
        }

        var rendered = new float[Songs.Length][];
        // Tracks are independent and seeded by name, so rendering them side by side changes nothing.
        Parallel.For(0, Songs.Length, i =>
        {
            var buf = new MusicRenderer(SampleRate).Render(Songs[i]);
            Dsp.Master(buf, SampleRate, TargetRmsDb, CeilingDb, loop: true, maxMakeupDb: 0);
            rendered[i] = buf;
        });

        // Reports and writes wait for this plain loop, so their order does not depend on which
        // render finished first.
        for (var i = 0; i < Songs.Length; i++)
        {
            var name = Songs[i].Name;
            SfxStep.Report(name, rendered[i], SampleRate);
            context.WriteBytes($"audio/musics/{name}.wav", Wav.Encode(rendered[i], SampleRate));
            context.AddSound("musics/" + name);
        }
    }
}
