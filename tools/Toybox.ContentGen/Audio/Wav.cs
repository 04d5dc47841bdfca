/*
 * Packs mono float samples into a complete in-memory WAV: a 44-byte header, then two little-endian
 * bytes per sample.
 */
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
        // The RIFF size counts all that follows its own 8 bytes, so it is the remaining 36 header
        // bytes plus the data.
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
            // Clamping first keeps loud mixes from wrapping when cast to short: 1.5 becomes 32767,
            // and -1 becomes -32767.
            var v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            w.Write((short)v);
        }

        w.Flush();
        return ms.ToArray();
    }
}
