/*
 * Checks playback timing on the silent mixer and the basic reading of WAV files. Most playback
 * tests step a headless host by 0.1 s, so expected positions are step counts times 0.1, and they
 * look at both the AudioSource and the world's list of voices. Clips are silent buffers whose
 * length alone matters. Comparisons to three decimals absorb the float error of the summed steps.
 */
using System;
using System.IO;
using Toybox.Engine;

namespace Toybox.Tests.Rendering;

public sealed class AudioTests
{
    /// <summary>
    /// At 1000 samples a second one sample is a millisecond, so Clip(0.5f) holds 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Turns playOnAwake off so that a voice starts only when the test asks for one, which keeps
    /// the voice counts exact.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = false) =>
        new SceneObject("s").AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.loop = loop;
            a.playOnAwake = false;
        });

    [Fact]
    public void The_silent_mixer_plays_a_clip_for_its_length()
    {
        using var host = TestGame.Bare(step: 0.1f);
        var s = Source(Clip(1f));
        s.Play();
        Assert.True(s.isPlaying);

        host.Step(9);
        Assert.True(s.isPlaying);
        Assert.Equal(0.9f, s.time, 3);

        // The tenth step reaches the clip's full second: the source stops by itself and its voice
        // leaves the list in that same step.
        host.Step();
        Assert.False(s.isPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Looping_wraps_pause_holds_the_position_and_overlapping_one_shots_keep_their_own_time()
    {
        using var host = TestGame.Bare(step: 0.1f);
        var s = Source(Clip(0.5f), loop: true);
        s.Play();
        // Seven steps are 0.7 s into a 0.5 s loop, which leaves 0.2.
        host.Step(7);
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 3);

        s.Pause();
        host.Step(5);
        Assert.False(s.isPlaying);
        Assert.Equal(0.2f, s.time, 3);
        s.UnPause();
        host.Step();
        Assert.Equal(0.3f, s.time, 3);

        // The first one-shot is 0.1 s old when the second starts, so with the loop there are three
        // voices. Two steps later the first has played its 0.3 s and is gone; one more step ends
        // the second and leaves the loop.
        s.PlayOneShot(Clip(0.3f));
        host.Step();
        s.PlayOneShot(Clip(0.3f));
        Assert.Equal(3, host.World.Audio.Voices.Count);
        host.Step(2);
        Assert.Equal(2, host.World.Audio.Voices.Count);
        host.Step();
        Assert.Single(host.World.Audio.Voices);
    }

    [Fact]
    public void A_scheduled_start_waits_for_the_audio_clock()
    {
        using var host = TestGame.Bare(step: 0.1f);
        var s = Source(Clip(1f));
        var start = host.World.Audio.Time + 0.5;
        s.PlayScheduled(start);

        // A scheduled source already counts as playing while it waits, with its position held at
        // 0. The fifth step only reaches the start time, so the three after it give 0.3.
        host.Step(4);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);

        host.Step();
        Assert.Equal(0f, s.time, 3);
        host.Step(3);
        Assert.Equal(0.3f, s.time, 3);
        Assert.Equal(0.8, host.World.Audio.Time, 3);
    }

    [Fact]
    public void Stopping_and_destroying_end_the_voice()
    {
        using var host = TestGame.Bare();
        var s = Source(Clip(5f));
        s.Play();
        s.Stop();
        Assert.False(s.isPlaying);

        s.Play();
        // Stop takes effect at once, whereas the voice of a destroyed object is checked after a
        // step.
        SceneObject.Destroy(s.SceneObject);
        host.Step();
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Wav_files_are_read_with_their_length_and_bad_ones_are_named()
    {
        var path = Path.Combine(Path.GetTempPath(), $"toybox-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, Wav16(channels: 2, rate: 8000, frames: 4000));
            var clip = AudioClip.FromWavFile(path);
            // 4000 frames at 8000 a second last 0.5 s, and a sample of 16384 out of 32768 reads as
            // 0.5.
            Assert.Equal((2, 8000, 4000, 0.5f), (clip.channels, clip.frequency, clip.samples, clip.length));
            Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.name);
            Assert.Equal(0.5f, clip.Data[0], 3);

            File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile(path));
            Assert.StartsWith(path + ": not a WAV file", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Writes a 16-bit PCM file with constant samples. The RIFF size is 36 plus the data: 4 bytes
    /// for WAVE, 24 for the fmt chunk and 8 for the data header.
    /// </summary>
    private static byte[] Wav16(int channels, int rate, int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = frames * channels * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            w.Write((short)16384);
        }

        w.Flush();
        return ms.ToArray();
    }
}
