using System;
using Toybox.Engine;
using Toybox.RaylibBackend;

// One window serves every test; they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Toybox.WindowTests;

/// <summary>
/// A test that needs the real window. Without a display it is reported as skipped, with the reason,
/// never passed silently.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Asked once: every window test asks, and an X server that does not answer can be slow to say so.
    private static readonly Lazy<string?> Problem = new(RaylibPlatform.DisplayProblem);

    public WindowFactAttribute()
    {
        if (Problem.Value is { } problem)
        {
            Skip = SkipReason(problem);
        }
    }

    /// <summary>The reason a window test gives when it cannot open its window.</summary>
    public static string SkipReason(string problem) => "the window tests need a display: " + problem;
}

/// <summary>A theory that needs the real window (skipped with the reason without a display).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibPlatform.HasDisplay())
        {
            Skip = "no display: run the window tests under xvfb-run (DISPLAY is not set)";
        }
    }
}

/// <summary>The one window of the test run, opened on first use.</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibPlatform? platform;

    public RaylibPlatform Platform => platform ??= new RaylibPlatform(new WindowOptions { Width = 1280, Height = 800, NoAudio = true, TargetFps = 0 }, new PlatformLog());

    public void Dispose() => platform?.Dispose();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}

/// <summary>Reads pixels of a frame read back from the window (rows from the top).</summary>
public readonly struct Pixels
{
    private readonly byte[] data;

    public Pixels(byte[] data, int width, int height)
    {
        this.data = data;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y) from the top-left, as 8-bit channels.</summary>
    public (int R, int G, int B, int A) At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>True when the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool Near(int x, int y, Rgba c, int tolerance = 6)
    {
        var (r, g, b, _) = At(x, y);
        return Math.Abs(r - (c.r * 255)) <= tolerance && Math.Abs(g - (c.g * 255)) <= tolerance && Math.Abs(b - (c.b * 255)) <= tolerance;
    }

    public string Describe(int x, int y) => At(x, y).ToString();
}
