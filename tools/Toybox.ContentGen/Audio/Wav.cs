using System;
using System.IO;
using System.Text;

namespace Toybox.ContentGen.Audio;

/// <summary>16-bit PCM mono WAV files: writing ours and reading the speech synthesiser's.</summary>
internal static class Wav
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII, true);
        var dataBytes = samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            var v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            w.Write((short)v);
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a 16-bit PCM WAV (mono, or the first channel of several).</summary>
    public static float[] Decode(byte[] file, out int sampleRate)
    {
        if (file.Length < 12 || Encoding.ASCII.GetString(file, 0, 4) != "RIFF" || Encoding.ASCII.GetString(file, 8, 4) != "WAVE")
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        var pos = 12;
        var channels = 1;
        var bits = 16;
        sampleRate = 0;
        while (pos + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file, pos, 4);
            var size = BitConverter.ToInt32(file, pos + 4);
            var body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(file, body + 2);
                sampleRate = BitConverter.ToInt32(file, body + 4);
                bits = BitConverter.ToInt16(file, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16)
                {
                    throw new InvalidDataException($"{bits}-bit WAV is not supported");
                }

                // Streamed output may leave the size unset; take what is there.
                var available = file.Length - body;
                if (size <= 0 || size > available)
                {
                    size = available;
                }

                var frames = size / (2 * channels);
                var result = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    result[i] = BitConverter.ToInt16(file, body + (i * 2 * channels)) / 32768f;
                }

                return result;
            }

            pos = body + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }
}
