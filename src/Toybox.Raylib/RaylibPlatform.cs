using System;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Toybox.Engine;
using EngineTexture = Toybox.Engine.Texture2D;

namespace Toybox.RaylibBackend;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Toybox";

    /// <summary>Skip the sound device (the silent mixer keeps the timing).</summary>
    public bool NoAudio { get; init; }

    /// <summary>Keep the window hidden (window tests).</summary>
    public bool Hidden { get; init; }

    public int TargetFps { get; init; } = 60;
}

/// <summary>Thrown before the window is opened when there is no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    public const string Text = "no display: run with --headless, or under xvfb-run";

    public NoDisplayException()
        : base(Text)
    {
    }

    public NoDisplayException(string message)
        : base(message)
    {
    }

    public NoDisplayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The real window: raylib draws every frame into an offscreen target and then presents it, so a
/// screen capture is a copy of that target. The mouse is finger 0; F11 toggles fullscreen; Escape
/// does nothing (a child presses keys).
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    /// <summary>The smallest window a child can still use.</summary>
    public const int MinWidth = 640;

    public const int MinHeight = 400;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = MakeKeyMap();
    private readonly PointerTouchTracker pointer = new() { FingerId = 0 };
    private readonly GpuTextures textures;
    private readonly Fonts fonts;
    private readonly FrameDrawer drawer;
    private RenderTexture2D target;
    private bool disposed;
    private Vec2? injectedPointer;
    private bool injectedHeld;
    private bool inTarget;

    public RaylibPlatform(WindowOptions options, PlatformLog log)
    {
        if (!HasDisplay())
        {
            throw new NoDisplayException();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new NoDisplayException("the window could not be opened (no usable display or OpenGL 3.3)");
        }

        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        textures = new GpuTextures(log);
        fonts = new Fonts(log);
        drawer = new FrameDrawer(textures, fonts);
        if (!options.NoAudio)
        {
            Audio = RaylibAudioDevice.TryOpen(log);
        }

        EnsureTarget();
    }

    /// <summary>The sound device, or null when none could be opened (the silent mixer then keeps time).</summary>
    public IAudioDevice? Audio { get; }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>True when the user asked the window to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds since the previous presented frame.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>
    /// True when a window can be opened: on Linux a DISPLAY or WAYLAND_DISPLAY must be set (opening
    /// a window without one ends the process natively). Other systems always have a desktop.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Replaces the mouse with a scripted pointer from the next frame on (window tests); null gives
    /// the mouse back. Positions are screen pixels from the bottom-left corner.
    /// </summary>
    public void InjectPointer(Vec2? position, bool held = false)
    {
        injectedPointer = position;
        injectedHeld = held;
    }

    public void PollInput(InputState input)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }

        EnsureTarget();
        var h = ScreenHeight;
        if (injectedPointer is { } p)
        {
            pointer.Feed(input, p, present: true, injectedHeld);
        }
        else
        {
            var m = Raylib.GetMousePosition();
            pointer.Feed(input, new Vec2(m.X, h - m.Y), Raylib.IsCursorOnScreen(), Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rl))
            {
                input.PressKey(key);
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                input.ReleaseKey(key);
            }
        }
    }

    public void Render(World world)
    {
        var data = world.Drawing.Build();
        EnsureTarget();
        drawer.DrawMasks(data);
        Raylib.BeginTextureMode(target);
        inTarget = true;
        Rlgl.DisableBackfaceCulling();

        // Alpha is accumulated as "over", so the target stays opaque where the background is.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(FrameDrawer.ToColor(data.ClearColor.WithAlpha(1f)));
        drawer.DrawScene(data);
    }

    public void BeginGui(World world)
    {
    }

    public void EndGui(World world)
    {
        drawer.DrawScreenList(world.Gui.Commands);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        inTarget = false;
    }

    public void Present(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var tex = target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
        FramesPresented++;
        if ((FramesPresented & 63) == 0)
        {
            textures.Collect();
        }
    }

    public EngineTexture CaptureScreen(World world)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        var copy = RenderTargets.Load(w, h);
        Raylib.BeginTextureMode(copy);
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginBlendMode(BlendMode.Alpha);

        // Drawing the target flipped keeps the copy in the target's own (bottom-up) row order.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (inTarget)
        {
            Raylib.BeginTextureMode(target);
        }

        var t = new EngineTexture(w, h, "Screen Capture");
        textures.Adopt(t, new GpuTexture { Texture = copy.Texture, FlippedY = true, Target = copy });
        return t;
    }

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        var ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok)
        {
            throw new IOException($"could not write the screenshot {full}");
        }
    }

    /// <summary>The last drawn frame's pixels, RGBA8, rows from the top.</summary>
    public byte[] ReadPixels(out int width, out int height) => ReadTexture(target.Texture, flipped: true, out width, out height);

    /// <summary>The pixels of an engine texture's GPU copy, RGBA8, rows from the top.</summary>
    public byte[] ReadTexture(EngineTexture texture, out int width, out int height)
    {
        var g = textures.Get(texture) ?? throw new InvalidOperationException($"{texture} has no GPU copy.");
        return ReadTexture(g.Texture, g.FlippedY, out width, out height);
    }

    private static byte[] ReadTexture(Raylib_cs.Texture2D tex, bool flipped, out int width, out int height)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        if (flipped)
        {
            Raylib.ImageFlipVertical(ref img);
        }

        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        width = img.Width;
        height = img.Height;
        var bytes = new byte[width * height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        Raylib.UnloadImage(img);
        return bytes;
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }

        Raylib.ToggleFullscreen();
    }

    private void EnsureTarget()
    {
        var w = Math.Max(1, ScreenWidth);
        var h = Math.Max(1, ScreenHeight);
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = RenderTargets.Load(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
    }

    private static (Key, KeyboardKey)[] MakeKeyMap()
    {
        var list = new System.Collections.Generic.List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.F11, KeyboardKey.F11));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        drawer.Dispose();
        fonts.Dispose();
        textures.Dispose();
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        Audio?.Dispose();
        Raylib.CloseWindow();
    }
}
