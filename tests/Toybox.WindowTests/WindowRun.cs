using System;
using System.IO;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>What the game window tests share: running frames, keeping screenshots and sampling their pixels.</summary>
internal static class WindowRun
{
    public const float Step = 1f / 60f;

    /// <summary>Runs fixed frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public static bool RunUntil(World world, Func<bool> condition, float seconds)
    {
        for (var i = 0; i < seconds / Step; i++)
        {
            world.RunFrame(Step);
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Keeps the window's last frame as <paramref name="name"/>.png with the other screenshots and reads it back.</summary>
    public static Pixels Shot(RaylibPlatform platform, string name)
    {
        platform.SaveScreenshot(Path.Combine(ArtifactFolder(), name + ".png"));
        var data = platform.ReadPixels(out var w, out var h);
        return new Pixels(data, w, h);
    }

    /// <summary>Samples a screen rectangle (pixels from the bottom-left) every <paramref name="stride"/> pixels.</summary>
    public static int CountScreen(Pixels px, float x0, float y0, float x1, float y1, Func<int, int, bool> test, int stride = 3)
    {
        var n = 0;
        for (var sy = (int)Math.Min(y0, y1); sy < (int)Math.Max(y0, y1); sy += stride)
        {
            for (var sx = (int)Math.Min(x0, x1); sx < (int)Math.Max(x0, x1); sx += stride)
            {
                var row = px.Height - 1 - sy;
                if (sx >= 0 && sx < px.Width && row >= 0 && row < px.Height && test(sx, row))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The same for a rectangle in world units, seen by the main camera.</summary>
    public static int CountWorld(Pixels px, float x0, float y0, float x1, float y1, Func<int, int, bool> test, int stride = 3)
    {
        var cam = Camera.Main!;
        var a = cam.WorldToScreenPoint(new Vec3(x0, y0, 0));
        var b = cam.WorldToScreenPoint(new Vec3(x1, y1, 0));
        return CountScreen(px, a.x, a.y, b.x, b.y, test, stride);
    }

    /// <summary>How many sampled pixels of a rectangle in world units are within tolerance of the colour.</summary>
    public static int CountNear(Pixels px, Rgba color, float x0, float y0, float x1, float y1) =>
        CountWorld(px, x0, y0, x1, y1, (x, y) => px.Near(x, y, color, 24));

    /// <summary>How many sampled pixels of a rectangle in world units are dark (the silhouette of a picture still to build).</summary>
    public static int CountDark(Pixels px, float x0, float y0, float x1, float y1) =>
        CountWorld(px, x0, y0, x1, y1, (x, y) =>
        {
            var (r, g, b, _) = px.At(x, y);
            return Math.Max(r, Math.Max(g, b)) < 100;
        });

    private static string ArtifactFolder()
    {
        var dir = Environment.GetEnvironmentVariable("TOYBOX_ARTIFACTS");
        if (string.IsNullOrEmpty(dir))
        {
            var root = ContentLibrary.FindRoot();
            dir = Path.Combine(root is null ? Path.GetTempPath() : Path.GetDirectoryName(root)!, "artifacts", "window-tests");
        }

        Directory.CreateDirectory(dir);
        return dir;
    }
}
