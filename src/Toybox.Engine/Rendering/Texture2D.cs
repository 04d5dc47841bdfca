using System;

namespace Toybox.Engine;

/// <summary>
/// A picture in memory or on disk. Headless runs only need its size; a window backend uploads its
/// pixels (from <see cref="Pixels"/> or <see cref="SourcePath"/>) the first time it is drawn.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>PNG file the pixels come from, when loaded from content.</summary>
    public string? SourcePath { get; init; }

    /// <summary>RGBA pixels, 8 bits per channel, rows from the top; null when they stay on disk.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Bumped whenever <see cref="Pixels"/> change, so a backend knows to upload again.</summary>
    public int PixelsVersion { get; private set; }

    /// <summary>Whether the backend samples with linear filtering (true) or nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The backend's own object for this texture (GPU handle and the like).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A texture of one colour, e.g. the 2x2 fills of screen transitions.</summary>
    public static Texture2D Solid(int width, int height, Rgba color, string name = "solid")
    {
        var t = new Texture2D(width, height, name);
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = ToByte(color.r);
            px[i + 1] = ToByte(color.g);
            px[i + 2] = ToByte(color.b);
            px[i + 3] = ToByte(color.a);
        }

        t.SetPixels(px);
        return t;
    }

    /// <summary>Replaces the pixels (RGBA8, rows from the top).</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Expected {Width * Height * 4} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        }

        Pixels = rgba;
        PixelsVersion++;
    }

    /// <summary>Marks the texture destroyed; the backend frees its handle.</summary>
    public void Release() => state = LifeState.Destroyed;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
