using System;
using System.IO;
using StbImageSharp;
using Toybox.Engine;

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

    /// <summary>A PNG picture's size, read by an independent decoder (not the game's).</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        using var f = File.OpenRead(path);
        var info = ImageInfo.FromStream(f);
        Assert.True(info is not null, $"{path} is not a PNG");
        return (info.Value.Width, info.Value.Height);
    }

    /// <summary>The alpha channel of a PNG, [x, y] with y from the top, decoded independently of the game.</summary>
    public static byte[,] PngAlpha(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var alpha = new byte[image.Width, image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                alpha[x, y] = image.Data[(((y * image.Width) + x) * 4) + 3];
            }
        }

        return alpha;
    }

    /// <summary>The samples of a 16-bit mono PCM WAV file, as 16-bit values.</summary>
    public static short[] WavSamples(string path)
    {
        var data = AudioClip.FromWav(path, File.ReadAllBytes(path)).Data;
        var samples = new short[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            samples[i] = (short)Math.Round(data[i] * 32768f);
        }

        return samples;
    }

    /// <summary>Format, channels, sample rate, bits and sample count of a PCM WAV file.</summary>
    public static (int Format, int Channels, int Rate, int Bits, int Samples) WavInfo(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 44 && System.Text.Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF" && System.Text.Encoding.ASCII.GetString(bytes, 8, 4) == "WAVE", $"{path} is not a WAV file");
        var f = AudioClip.ReadWavFormat(bytes);
        Assert.True(f.DataStart + f.DataLength <= bytes.Length, $"{path}: data chunk runs past the end of the file");
        return (f.Format, f.Channels, f.Rate, f.Bits, f.Frames);
    }
}
