using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Toybox.Tests.Content;

/// <summary>Finds the committed content/ folder and reads the headers of its files.</summary>
internal static class ContentFiles
{
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Toybox.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("Toybox.slnx not found above " + AppContext.BaseDirectory);
    });

    public static string Dir => Root.Value;

    public static string PathOf(string relative) => Path.Combine(Dir, relative.Replace('/', Path.DirectorySeparatorChar));

    public static string Relative(string full) => Path.GetRelativePath(Dir, full).Replace(Path.DirectorySeparatorChar, '/');

    public static (int Width, int Height) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path))
        {
            f.ReadExactly(head);
        }

        Assert.True(head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G', $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>The alpha channel of an 8-bit RGBA, non-interlaced PNG (what the generator writes).</summary>
    public static byte[,] PngAlpha(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var pos = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(body));
                height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(body + 4));
                Assert.True(bytes[body + 8] == 8 && bytes[body + 9] == 6 && bytes[body + 12] == 0, $"{path}: expected 8-bit RGBA, not interlaced");
            }
            else if (type == "IDAT")
            {
                idat.Write(bytes, body, length);
            }

            pos = body + length + 4;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        const int bpp = 4;
        var stride = width * bpp;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var alpha = new byte[width, height];
        for (var y = 0; y < height; y++)
        {
            var filter = data[y * (stride + 1)];
            Array.Copy(data, (y * (stride + 1)) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) / 2)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: bad PNG filter {filter}"),
                };
            }

            for (var x = 0; x < width; x++)
            {
                alpha[x, y] = cur[(x * bpp) + 3];
            }

            (prev, cur) = (cur, prev);
        }

        return alpha;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The samples of a 16-bit mono PCM WAV file.</summary>
    public static short[] WavSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "data")
            {
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8 + (i * 2)));
                }

                return samples;
            }

            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// <summary>Format, channels, sample rate, bits and sample count of a PCM WAV file.</summary>
    public static (int Format, int Channels, int Rate, int Bits, int Samples) WavInfo(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 44 && System.Text.Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF" && System.Text.Encoding.ASCII.GetString(bytes, 8, 4) == "WAVE", $"{path} is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0, samples = -1;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                Assert.True(pos + 8 + size <= bytes.Length, $"{path}: data chunk runs past the end of the file");
                samples = size / Math.Max(1, channels * bits / 8);
            }

            pos += 8 + size + (size & 1);
        }

        return (format, channels, rate, bits, samples);
    }
}
