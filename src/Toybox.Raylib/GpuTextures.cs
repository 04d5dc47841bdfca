using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using Toybox.Engine;
using EngineTexture = Toybox.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Toybox.RaylibBackend;

/// <summary>The GPU copy of an engine texture.</summary>
internal sealed class GpuTexture
{
    public RlTexture Texture;

    /// <summary>Rows stored bottom-up (render-texture copies such as screen captures).</summary>
    public bool FlippedY;

    public int Version = -1;

    public RenderTexture2D? Target;

    public bool Owned = true;

    /// <summary>The drawn frame that last drew it.</summary>
    public long LastDrawn;
}

/// <summary>
/// Uploads engine textures on first use (from their pixels or their PNG file) and frees them when
/// released, or when they have not been drawn for a while: the content library keeps every picture
/// it ever read, and a long session sees them all. A texture drawn again is uploaded again.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>Drawn frames (about a minute of play) after which an undrawn copy is let go; frames at rest do not count.</summary>
    public long KeepUndrawnFrames { get; set; } = 3600;

    private readonly List<EngineTexture> live = new();
    private readonly PlatformLog log;
    private RlTexture white;
    private bool whiteMade;

    public GpuTextures(PlatformLog log) => this.log = log;

    /// <summary>The number of the frame being drawn (frames that are not drawn do not advance it).</summary>
    public long DrawnFrame { get; set; }

    /// <summary>A 1x1 white texture for untextured pieces.</summary>
    public RlTexture White
    {
        get
        {
            if (!whiteMade)
            {
                var img = Raylib.GenImageColor(1, 1, Color.White);
                white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                whiteMade = true;
            }

            return white;
        }
    }

    public GpuTexture? Get(EngineTexture? t)
    {
        if (t is null || t.IsDestroyed)
        {
            return null;
        }

        if (t.BackendHandle is GpuTexture g)
        {
            g.LastDrawn = DrawnFrame;
            if (t.Pixels is not null && g.Version != t.PixelsVersion && g.Target is null)
            {
                Raylib.UpdateTexture(g.Texture, t.Pixels);
                g.Version = t.PixelsVersion;
            }

            return g;
        }

        g = Upload(t);
        g.LastDrawn = DrawnFrame;
        t.BackendHandle = g;
        live.Add(t);
        return g;
    }

    /// <summary>Registers a texture whose GPU copy was made by the backend itself (captures).</summary>
    public void Adopt(EngineTexture t, GpuTexture g)
    {
        t.BackendHandle = g;
        live.Add(t);
    }

    /// <summary>Frees the GPU copies of released textures, and of those that can be uploaded again and have not been drawn for a while; the number freed.</summary>
    public int Collect()
    {
        var freed = 0;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var t = live[i];
            if (t.BackendHandle is not GpuTexture g)
            {
                live.RemoveAt(i);
                continue;
            }

            // A capture's pixels exist only on the GPU: it stays until its owner releases it.
            var stale = g.Target is null && g.Owned && DrawnFrame - g.LastDrawn > KeepUndrawnFrames;
            if (t.IsDestroyed || stale)
            {
                freed++;
                Free(g);
                t.BackendHandle = null;
                live.RemoveAt(i);
            }
        }

        return freed;
    }

    private GpuTexture Upload(EngineTexture t)
    {
        var g = new GpuTexture();
        if (t.Pixels is not null)
        {
            var img = Raylib.GenImageColor(t.Width, t.Height, Color.Blank);
            g.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.UpdateTexture(g.Texture, t.Pixels);
            g.Version = t.PixelsVersion;
        }
        else if (t.SourcePath is not null && File.Exists(t.SourcePath))
        {
            // The native decoder trusts the file; a damaged one is never handed to it.
            if (ContentChecks.PngProblem(t.SourcePath) is { } problem)
            {
                log.Warning($"texture '{t.Name}': {t.SourcePath} {problem}");
            }
            else
            {
                g.Texture = Raylib.LoadTexture(t.SourcePath);
            }
        }

        if (g.Texture.Id == 0)
        {
            log.Warning($"texture '{t.Name}' has no pixels{(t.SourcePath is null ? string.Empty : " (" + t.SourcePath + " missing or unreadable)")}: drawn white");
            g.Texture = White;
            g.Owned = false;
        }

        Raylib.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
        return g;
    }

    private static void Free(GpuTexture g)
    {
        if (!g.Owned)
        {
            return;
        }

        if (g.Target is { } rt)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        else
        {
            Raylib.UnloadTexture(g.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var t in live)
        {
            if (t.BackendHandle is GpuTexture g)
            {
                Free(g);
                t.BackendHandle = null;
            }
        }

        live.Clear();
        if (whiteMade)
        {
            Raylib.UnloadTexture(white);
            whiteMade = false;
        }
    }
}
