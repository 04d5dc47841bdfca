using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Toybox.Engine;

/// <summary>
/// 4-bit IMA ADPCM in WAV files (format 0x11), the compressed form the voices are shipped in: a
/// quarter of the size of 16-bit PCM, any player plays it, and decoding is a table and a few
/// additions per sample. Each block starts, per channel, with the exact sample and the step
/// index (4 bytes); then come groups of 4 bytes (8 samples) per channel in turn, low nibble first.
/// </summary>
public static class ImaAdpcm
{
    /// <summary>The WAV format tag.</summary>
    public const int Format = 0x11;

    /// <summary>Bits per sample, as the format chunk states them.</summary>
    public const int Bits = 4;

    /// <summary>The block size written for mono voices at 22050 Hz (the customary 256 bytes per 11025 Hz).</summary>
    public const int MonoBlockAlign = 512;

    private static readonly short[] StepSizes =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    private static readonly sbyte[] IndexChanges = [-1, -1, -1, -1, 2, 4, 6, 8];

    private const int MaxIndex = 88;

    /// <summary>Whether blocks of <paramref name="blockAlign"/> bytes hold a header and whole 4-byte groups for every channel.</summary>
    public static bool IsBlockAlign(int blockAlign, int channels) =>
        channels > 0 && blockAlign > 4 * channels && (blockAlign - (4 * channels)) % (4 * channels) == 0;

    /// <summary>Samples per channel in one full block.</summary>
    public static int FramesPerBlock(int blockAlign, int channels) => 1 + ((blockAlign - (4 * channels)) / (4 * channels) * 8);

    /// <summary>Samples per channel that <paramref name="dataLength"/> bytes of blocks hold (a last block cut short counts its whole groups).</summary>
    public static int FramesIn(int dataLength, int channels, int blockAlign)
    {
        var full = dataLength / blockAlign;
        var rest = dataLength % blockAlign;
        var frames = full * FramesPerBlock(blockAlign, channels);
        if (rest >= 4 * channels)
        {
            frames += 1 + ((rest - (4 * channels)) / (4 * channels) * 8);
        }

        return frames;
    }

    /// <summary>Interleaved samples in -1..1 of <paramref name="frames"/> samples per channel.</summary>
    public static float[] Decode(ReadOnlySpan<byte> data, int channels, int blockAlign, int frames)
    {
        var output = new float[frames * channels];
        var perBlock = FramesPerBlock(blockAlign, channels);
        var frame = 0;
        for (var block = 0; frame < frames; block++)
        {
            var at = block * blockAlign;
            var inBlock = Math.Min(perBlock, frames - frame);
            for (var c = 0; c < channels; c++)
            {
                var head = data.Slice(at + (4 * c), 4);
                int predictor = BinaryPrimitives.ReadInt16LittleEndian(head);

                // A damaged index would read past the table; the sound is then only wrong, never a crash.
                int index = Math.Min(head[2], (byte)MaxIndex);
                output[(frame * channels) + c] = predictor / 32768f;
                for (var i = 1; i < inBlock; i++)
                {
                    // Sample i of the block is nibble i - 1 of this channel: 8 to a group, groups of the channels in turn.
                    var n = i - 1;
                    var b = data[at + (4 * channels) + (n / 8 * 4 * channels) + (4 * c) + (n % 8 / 2)];
                    var nibble = (n & 1) == 0 ? b & 0x0F : b >> 4;
                    (predictor, index) = Step(predictor, index, nibble);
                    output[((frame + i) * channels) + c] = predictor / 32768f;
                }
            }

            frame += inBlock;
        }

        return output;
    }

    /// <summary>
    /// A mono WAV file of <paramref name="samples"/> (-1..1) in IMA ADPCM. Each nibble is the one
    /// that, with the best choice for the sample after it, comes closest (a little less noise than
    /// choosing for each sample alone) without going past <paramref name="peak"/> where a nibble
    /// that stays inside exists: the coarse steps at a sharp edge would otherwise overshoot the
    /// sound's own peaks, up to clipping. The same samples give the same bytes on every run.
    /// </summary>
    public static byte[] EncodeMonoWav(ReadOnlySpan<float> samples, int sampleRate, float peak = 1f, int blockAlign = MonoBlockAlign)
    {
        if (!IsBlockAlign(blockAlign, 1))
        {
            throw new ArgumentOutOfRangeException(nameof(blockAlign), blockAlign, "Blocks must hold a 4-byte header and whole 4-byte groups.");
        }

        var limit = (int)MathF.Round(Math.Clamp(peak, 0f, 1f) * 32767f);

        var pcm = new int[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }

        var perBlock = FramesPerBlock(blockAlign, 1);
        using var body = new MemoryStream();
        var index = 0;
        Span<byte> head = stackalloc byte[4];
        for (var start = 0; start < pcm.Length; start += perBlock)
        {
            var count = Math.Min(perBlock, pcm.Length - start);
            var predictor = pcm[start];
            BinaryPrimitives.WriteInt16LittleEndian(head, (short)predictor);
            head[2] = (byte)index;
            head[3] = 0;
            body.Write(head);

            // A last block cut short still fills its last group of 8 nibbles.
            var nibbles = count - 1;
            var bytes = new byte[(nibbles + 7) / 8 * 4];
            for (var n = 0; n < nibbles; n++)
            {
                var at = start + 1 + n;
                var next = at + 1 < start + count ? pcm[at + 1] : (int?)null;
                var nibble = Choose(predictor, index, pcm[at], next, limit);
                (predictor, index) = Step(predictor, index, nibble);
                bytes[n / 2] |= (byte)((n & 1) == 0 ? nibble : nibble << 4);
            }

            body.Write(bytes);
        }

        return Wrap(body.ToArray(), sampleRate, blockAlign, perBlock, pcm.Length);
    }

    private static int Choose(int predictor, int index, int target, int? next, int limit)
    {
        var best = -1;
        var bestError = long.MaxValue;
        var fallback = 0;
        var fallbackError = long.MaxValue;
        for (var nibble = 0; nibble < 16; nibble++)
        {
            var (p, i) = Step(predictor, index, nibble);
            long e = (long)(p - target) * (p - target);
            if (next is { } after)
            {
                var least = long.MaxValue;
                var leastInside = long.MaxValue;
                for (var second = 0; second < 16; second++)
                {
                    var (q, _) = Step(p, i, second);
                    var f = (long)(q - after) * (q - after);
                    least = Math.Min(least, f);
                    if (Math.Abs(q) <= limit)
                    {
                        leastInside = Math.Min(leastInside, f);
                    }
                }

                e += leastInside != long.MaxValue ? leastInside : least;
            }

            if (Math.Abs(p) <= limit && e < bestError)
            {
                bestError = e;
                best = nibble;
            }

            if (e < fallbackError)
            {
                fallbackError = e;
                fallback = nibble;
            }
        }

        return best >= 0 ? best : fallback;
    }

    private static (int Predictor, int Index) Step(int predictor, int index, int nibble)
    {
        int step = StepSizes[index];
        var diff = step >> 3;
        if ((nibble & 4) != 0)
        {
            diff += step;
        }

        if ((nibble & 2) != 0)
        {
            diff += step >> 1;
        }

        if ((nibble & 1) != 0)
        {
            diff += step >> 2;
        }

        predictor = Math.Clamp((nibble & 8) != 0 ? predictor - diff : predictor + diff, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexChanges[nibble & 7], 0, MaxIndex);
        return (predictor, index);
    }

    private static byte[] Wrap(byte[] data, int sampleRate, int blockAlign, int perBlock, int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII, true);
        w.Write("RIFF"u8);
        w.Write(4 + (8 + 20) + (8 + 4) + 8 + data.Length + (data.Length & 1));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(20);
        w.Write((short)Format);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write((int)((long)sampleRate * blockAlign / perBlock));
        w.Write((short)blockAlign);
        w.Write((short)Bits);
        w.Write((short)2);
        w.Write((short)perBlock);
        w.Write("fact"u8);
        w.Write(4);
        w.Write(frames);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        if ((data.Length & 1) != 0)
        {
            w.Write((byte)0);
        }

        w.Flush();
        return ms.ToArray();
    }
}
