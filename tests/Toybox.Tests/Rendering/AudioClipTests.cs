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
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFileDeferred(path));
            Assert.Contains(path, e.Message, System.StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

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

    private static byte[] MakeWav(int format, int bits, int channels, int frames, bool oddChunkFirst, bool dataSizeUnset)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (oddChunkFirst)
        {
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
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(3);
            w.Write((ushort)1);
            w.Write(new byte[14]);
        }

        var bytes = frames * channels * bits / 8;
        w.Write("data"u8);
        w.Write(dataSizeUnset ? -1 : bytes);
        for (var i = 0; i < bytes; i++)
        {
            w.Write((byte)(i * 37));
        }

        w.Flush();
        return ms.ToArray();
    }
}
