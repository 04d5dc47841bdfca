/*
 * Checks how AudioClip reads WAV data, by comparing a clip decoded at once with one that first
 * reads only the headers, and how IMA ADPCM is decoded and encoded. Input comes from a content
 * sound, from hand-built byte arrays made by MakeWav and MakeAdpcmWav, or from a synthetic voice
 * passed through ImaAdpcm.EncodeMonoWav. The ADPCM tests share two static tables, raw blocks and
 * expected samples, so one can't change without the other. Tests that need a real file write it to
 * the temp folder under a fresh GUID and delete it in a finally block.
 */
using System;
using System.IO;
using Toybox.Engine;

namespace Toybox.Tests.Rendering;

public sealed class AudioClipTests
{
    [Fact]
    public void A_deferred_clip_knows_its_length_at_once_and_decodes_the_same_samples_on_first_use()
    {
        var path = Path.Combine(ContentLibrary.FindRoot()!, "audio", "sfx", "card_flip.wav");
        var eager = AudioClip.FromWavFile(path);
        var deferred = AudioClip.FromWavFileDeferred(path);

        // The order of these checks matters: reading Data is what triggers decoding, so the length
        // and format have to be compared before it. The second IsDecoded check shows that those
        // reads left the clip undecoded.
        Assert.False(deferred.IsDecoded);
        Assert.Equal(eager.length, deferred.length);
        Assert.Equal((eager.channels, eager.frequency, eager.samples), (deferred.channels, deferred.frequency, deferred.samples));
        Assert.False(deferred.IsDecoded, "asking for the length does not decode");
        Assert.Equal(eager.Data, deferred.Data);
        Assert.True(deferred.IsDecoded);
    }

    [Fact]
    public void A_file_that_is_not_a_wav_is_refused_with_its_name()
    {
        var path = Path.Combine(Path.GetTempPath(), $"toybox-not-a-wav-{Guid.NewGuid():N}.wav");
        File.WriteAllText(path, "hello");
        try
        {
            // The deferred path must refuse the file when it is opened, not at the first use of
            // Data, because nothing here touches the samples.
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFileDeferred(path));
            Assert.Contains(path, e.Message, System.StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The format codes are the standard WAV ones: 1 for PCM, 3 for IEEE float and 0xFFFE for
    /// extensible, where the real code sits further on in the fmt chunk. The two flags add a chunk
    /// to skip before fmt and a data size that was never filled in, so the header-only reader has
    /// to find the same length as the full one in those cases too.
    /// </summary>
    [Theory]
    [InlineData(1, 16, false, false)]
    [InlineData(1, 8, true, false)]
    [InlineData(3, 32, false, true)]
    [InlineData(0xFFFE, 24, true, true)]
    public void A_deferred_clip_reads_the_same_format_and_length_from_the_headers_alone(int format, int bits, bool oddChunkFirst, bool dataSizeUnset)
    {
        var wav = MakeWav(format, bits, channels: 2, frames: 5, oddChunkFirst, dataSizeUnset);
        var path = Path.Combine(Path.GetTempPath(), $"toybox-header-{format}-{bits}-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, wav);
        try
        {
            var eager = AudioClip.FromWav("x", wav);
            var deferred = AudioClip.FromWavFileDeferred(path);
            Assert.Equal((eager.channels, eager.frequency, eager.samples), (deferred.channels, deferred.frequency, deferred.samples));
            Assert.Equal(eager.Data, deferred.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Two blocks of 12 bytes (17 samples a block), the second cut short, and the samples an
    // independent decoder (sox) makes of them: the nibble order, the step table and the index
    // carried from block to block are all in there.
    private static readonly byte[] AdpcmBlocks =
    [
        0x00, 0x00, 0x00, 0x00, 0x77, 0xFF, 0xFF, 0x77, 0xA7, 0xBF, 0x51, 0x03,
        0x78, 0x1E, 0x4F, 0x00, 0xAC, 0x50, 0x02, 0xCA, 0x1A, 0x34, 0x00, 0x00,
    ];

    private static readonly short[] AdpcmDecoded =
    [
        0, 11, 41, -22, -158, -451, -1082, 275, 3185, 9421, 4964, -7193, -19353, -14616, 1177, 15892, 17803,
        7800, -7836, -18347, -16436, 2674, 15392, 17704, 7193, -10007, -21569, -15263, 1937, 18124,
    ];

    [Fact]
    public void IMA_ADPCM_decodes_as_an_independent_decoder_does_and_stops_where_the_fact_chunk_says()
    {
        var wav = MakeAdpcmWav(AdpcmBlocks, blockAlign: 12, fact: AdpcmDecoded.Length);
        var clip = AudioClip.FromWav("x", wav);
        Assert.Equal((1, 22050, AdpcmDecoded.Length), (clip.channels, clip.frequency, clip.samples));
        // Multiplying by 32768 turns the float samples back into 16-bit integers, so the
        // comparison is exact and not within a tolerance.
        Assert.Equal(AdpcmDecoded, Array.ConvertAll(clip.Data, v => (short)MathF.Round(v * 32768f)));

        // Headers alone give the same length; without a fact chunk the whole groups count.
        var path = Path.Combine(Path.GetTempPath(), $"toybox-adpcm-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, wav);
        try
        {
            var deferred = AudioClip.FromWavFileDeferred(path);
            Assert.Equal(clip.samples, deferred.samples);
            Assert.Equal(clip.Data, deferred.Data);
        }
        finally
        {
            File.Delete(path);
        }

        // With no fact chunk nothing tells where the second block really ends, so it counts in
        // full: 17 samples, then 1 from the block header and 16 from its 8 data bytes at two a
        // byte, 34 in all against the 30 in AdpcmDecoded.
        Assert.Equal(17 + 1 + 16, AudioClip.FromWav("x", MakeAdpcmWav(AdpcmBlocks, blockAlign: 12, fact: -1)).samples);
    }

    [Fact]
    public void A_damaged_ADPCM_block_plays_as_noise_and_a_block_size_without_whole_groups_is_refused()
    {
        // Cloned because AdpcmBlocks is shared by the other tests. Offset 14 is byte 2 of the
        // second block, which starts at 12.
        var damaged = (byte[])AdpcmBlocks.Clone();
        damaged[14] = 200; // the second block's step index, past the table's end
        Assert.Equal(AdpcmDecoded.Length, AudioClip.FromWav("x", MakeAdpcmWav(damaged, 12, AdpcmDecoded.Length)).samples);

        // A mono block is a 4-byte header followed by 4-byte groups. 10 - 4 leaves 6 bytes, one
        // group and a half, so the size is refused before any decoding.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", MakeAdpcmWav(AdpcmBlocks, 10, -1)));
        Assert.Contains("IMA ADPCM blocks of 10 bytes", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_ADPCM_coder_keeps_a_voice_within_its_noise_and_never_past_the_peak_it_is_given()
    {
        // Like a voice: a vowel's harmonics, starting and stopping sharply, brought to -1 dBFS.
        const float peak = 0.8912509f;
        var x = new float[22050];
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / 22050.0;
            // Switches between full and 15 percent level every 2205 samples, a tenth of a second,
            // because sudden jumps are hard for a coder whose step size adapts gradually.
            var on = (i / 2205) % 2 == 0 ? 1.0 : 0.15;
            x[i] = (float)(peak * 0.5 * on * (Math.Sin(2 * Math.PI * 220 * t) + (0.6 * Math.Sin(2 * Math.PI * 660 * t)) + (0.4 * Math.Sin(2 * Math.PI * 2750 * t))));
        }

        var top = 0f;
        foreach (var v in x)
        {
            top = MathF.Max(top, MathF.Abs(v));
        }

        // The sum of the three sines doesn't reach its theoretical maximum exactly, so the signal
        // is scaled by its measured top. The loudest input sample then sits at the peak, where any
        // overshoot of the coder would show.
        for (var i = 0; i < x.Length; i++)
        {
            x[i] *= peak / top;
        }

        var wav = ImaAdpcm.EncodeMonoWav(x, 22050, peak);
        // Encoding the same input twice has to give identical bytes.
        Assert.Equal(ImaAdpcm.EncodeMonoWav(x, 22050, peak), wav);
        // Four bits a sample make 11025 bytes for 22050 samples; the 512 spare bytes leave room
        // for file and block headers.
        Assert.InRange(wav.Length, x.Length / 2, (x.Length / 2) + 512);
        var y = AudioClip.FromWav("y", wav).Data;
        Assert.Equal(x.Length, y.Length);
        double signal = 0;
        double noise = 0;
        var loudest = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            signal += x[i] * (double)x[i];
            noise += (x[i] - y[i]) * (double)(x[i] - y[i]);
            loudest = MathF.Max(loudest, MathF.Abs(y[i]));
        }

        // 20 dB means the summed squared error is below a hundredth of the summed squared signal.
        // The peak check allows one 16-bit step for rounding.
        Assert.True(10 * Math.Log10(signal / noise) > 20, $"only {10 * Math.Log10(signal / noise):0.0} dB above the coding noise");
        Assert.True(loudest <= peak + (1f / 32768f), $"the decoded sound peaks at {loudest}, past {peak}");
    }

    /// <summary>
    /// Builds a mono 22050 Hz ADPCM file around the given blocks. The fmt chunk is 20 bytes: the
    /// usual 16, a 2-byte extension size and the samples per block, (12 - 4) * 2 + 1 = 17 for
    /// 12-byte blocks. A negative fact leaves that chunk out. The RIFF size stays 0, so these tests
    /// pass only while the reader doesn't rely on it.
    /// </summary>
    private static byte[] MakeAdpcmWav(byte[] blocks, int blockAlign, int fact)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(20);
        w.Write((ushort)ImaAdpcm.Format);
        w.Write((ushort)1);
        w.Write(22050);
        w.Write(22050 / 2);
        w.Write((ushort)blockAlign);
        w.Write((ushort)ImaAdpcm.Bits);
        w.Write((ushort)2);
        w.Write((ushort)(((blockAlign - 4) * 2) + 1));
        if (fact >= 0)
        {
            w.Write("fact"u8);
            w.Write(4);
            w.Write(fact);
        }

        w.Write("data"u8);
        w.Write(blocks.Length);
        w.Write(blocks);
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] MakeWav(int format, int bits, int channels, int frames, bool oddChunkFirst, bool dataSizeUnset)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (oddChunkFirst)
        {
            // The chunk declares 3 bytes but 4 are written, since RIFF pads odd chunks to an even
            // length. A reader that skips just 3 would look for fmt one byte too early.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        var extensible = format == 0xFFFE;
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(22050);
        w.Write(22050 * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extensible tail: 22 more bytes, the valid bits, a channel mask for front left
            // and right, then a 16-byte subformat whose first two bytes hold the real code, 1 for
            // PCM.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(3);
            w.Write((ushort)1);
            w.Write(new byte[14]);
        }

        var bytes = frames * channels * bits / 8;
        w.Write("data"u8);
        // -1 is written as 0xFFFFFFFF, the size a streaming writer leaves behind, so the length
        // has to come from the bytes actually present.
        w.Write(dataSizeUnset ? -1 : bytes);
        for (var i = 0; i < bytes; i++)
        {
            // The cast keeps the low byte, so 7 * 37 = 259 becomes 3 and the samples vary without
            // being random.
            w.Write((byte)(i * 37));
        }

        w.Flush();
        return ms.ToArray();
    }
}
