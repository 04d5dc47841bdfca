using System.IO;

namespace Toybox.Engine;

/// <summary>
/// A WAV file's format chunk, its data chunk's place and the number of samples per channel that
/// data holds, as both WAV readers (whole file in memory, headers only) find them.
/// </summary>
internal readonly record struct WavHeader(int Format, int Bits, int Channels, int Rate, int DataStart, int DataLength, int BlockAlign, int Frames)
{
    /// <summary>The header of a sound this reader can decode, or the reason it cannot.</summary>
    /// <param name="factFrames">The file's own count of frames from its "fact" chunk, or -1 without one.</param>
    public static WavHeader Checked(int format, int bits, int channels, int rate, int dataStart, int dataLength, int blockAlign, int factFrames)
    {
        int frames;
        if ((format, bits) is (ImaAdpcm.Format, ImaAdpcm.Bits))
        {
            if (!ImaAdpcm.IsBlockAlign(blockAlign, channels))
            {
                throw new InvalidDataException($"IMA ADPCM blocks of {blockAlign} bytes do not hold whole groups of {channels} channel(s)");
            }

            frames = ImaAdpcm.FramesIn(dataLength, channels, blockAlign);

            // The last block is often only partly used; the fact chunk says how much.
            if (factFrames >= 0 && factFrames < frames)
            {
                frames = factFrames;
            }
        }
        else if ((format, bits) is (1, 8) or (1, 16) or (1, 24) or (1, 32) or (3, 32))
        {
            frames = dataLength / (bits / 8) / channels;
        }
        else
        {
            throw new InvalidDataException(Unsupported(format, bits));
        }

        return new WavHeader(format, bits, channels, rate, dataStart, dataLength, blockAlign, frames);
    }

    public static string Unsupported(int format, int bits) =>
        $"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32, float 32 or 4-bit IMA ADPCM expected)";
}
