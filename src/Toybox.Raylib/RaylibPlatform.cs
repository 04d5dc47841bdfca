using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Threading;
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

    /// <summary>A PNG the window shows as its icon (title bar, task bar); null for the desktop's default.</summary>
    public string? IconPath { get; init; }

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
/// The real window. A frame is drawn straight into the window's back buffer, and only when the
/// world says it differs from the one shown (<see cref="World.Changes"/>); a still frame polls
/// input and sleeps. Screen captures and screenshots draw the frame again into an offscreen target
/// made for them. The mouse is finger 0; F11 toggles fullscreen; Escape does nothing (a child
/// presses keys).
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    /// <summary>The smallest window a child can still use.</summary>
    public const int MinWidth = 640;

    public const int MinHeight = 400;

    /// <summary>A kept backdrop pays (its memory, a copy a frame) when what it saves covers this many screens.</summary>
    private const float BackdropCoverage = 1.5f;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = MakeKeyMap();
    private readonly PointerTouchTracker pointer = new() { FingerId = 0 };
    private readonly GpuTextures textures;
    private readonly Fonts fonts;
    private readonly FrameDrawer drawer;
    private readonly X11Exposure? exposure;
    private readonly X11Clicks? clicks;

    // A press and release raylib never saw (both came between two of its looks at the input),
    // fed as the frames a finger would have made: down, moved where it moved, up.
    private readonly (Vec2 At, bool Held)[] missedClick = new (Vec2, bool)[3];
    private int missedSteps;
    private int missedNext;
    private bool raylibHeld;
    private Vec2 raylibPointer;
    private ClickTrace heard;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int targetFps;
    private bool disposed;
    private Vec2? injectedPointer;
    private bool injectedHeld;
    private World? lastWorld;
    private bool drawing;
    private int shownWidth;
    private int shownHeight;
    private bool wasFocused = true;
    private bool wasMinimized;
    private double nextFrameAt;
    private double lastPresentAt;
    private float frameTime;
    private long framesRun;
    private int screenWidth;
    private int screenHeight;
    private (int X, int Y, int Width, int Height)? windowed;
    private RenderTexture2D backdrop;
    private int backdropPieces;
    private int previousPrefix;
    private int framesWithoutBackdrop;

    public RaylibPlatform(WindowOptions options, PlatformLog log)
    {
        if (!HasDisplay())
        {
            throw new NoDisplayException();
        }

        SkipComposeTable();
        LimitSoftwareRendererThreads();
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
        ReadScreenSize();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.IconPath is not null)
        {
            _ = SetIcon(options.IconPath, log);
        }

        // Frames are paced here with a real sleep: raylib's own wait spins for part of each interval.
        Raylib.SetTargetFPS(0);
        targetFps = Math.Max(0, options.TargetFps);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        exposure = X11Exposure.TryOpen(log);
        clicks = X11Clicks.TryOpen(log);
        textures = new GpuTextures(log);
        fonts = new Fonts(log);
        drawer = new FrameDrawer(textures, fonts);
        if (!options.NoAudio)
        {
            Audio = RaylibAudioDevice.TryOpen(log);
        }
    }

    /// <summary>The sound device, or null when none could be opened (the silent mixer then keeps time).</summary>
    public IAudioDevice? Audio { get; }

    // Read once a frame (and after the platform resizes the window): the scene asks for it many
    // times a frame, and each ask is a call into the native library.
    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    /// <summary>True while the window fills the screen.</summary>
    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    /// <summary>The window's top-left corner on the desktop and its size, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowBounds
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>True when the user asked the window to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds since the previous presented frame.</summary>
    public float FrameTime => frameTime;

    /// <summary>Frames drawn and presented so far (still frames are neither).</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Frames run so far, still ones included.</summary>
    public long FramesRun => framesRun;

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

        ReadScreenSize();
        var h = ScreenHeight;
        if (injectedPointer is { } p)
        {
            pointer.Feed(input, p, present: true, injectedHeld);
        }
        else
        {
            var m = Raylib.GetMousePosition();
            var at = new Vec2(m.X, h - m.Y);
            var held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (heard.Released && !held && !raylibHeld && missedNext == missedSteps)
            {
                QueueMissedClick(heard.Moved ? raylibPointer : at, at);
            }

            heard = default;
            raylibHeld = held;
            raylibPointer = at;
            if (missedNext < missedSteps)
            {
                var (missedAt, down) = missedClick[missedNext++];
                pointer.Feed(input, missedAt, present: true, down);
            }
            else
            {
                pointer.Feed(input, at, Raylib.IsCursorOnScreen(), held);
            }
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

    private void HearClicks()
    {
        if (clicks is not null && !heard.Released)
        {
            heard = clicks.Take();
        }
    }

    // A press raylib never saw: down where it was pressed, moved to where it was let go when the
    // pointer moved while down (a drag), and up there.
    private void QueueMissedClick(Vec2 pressed, Vec2 released)
    {
        missedSteps = 0;
        missedNext = 0;
        missedClick[missedSteps++] = (pressed, true);
        if (released != pressed)
        {
            missedClick[missedSteps++] = (released, true);
        }

        missedClick[missedSteps++] = (released, false);
    }

    public void Render(World world)
    {
        lastWorld = world;

        // What the draw lists cannot tell: the server asked for a repaint, or the window was
        // resized, given back its focus or restored, and may have lost its picture.
        var w = ScreenWidth;
        var h = ScreenHeight;
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var exposed = exposure?.TakeExposed() ?? false;
        if (exposed || Raylib.IsWindowResized() || w != shownWidth || h != shownHeight || (focused && !wasFocused) || (wasMinimized && !minimized))
        {
            world.Changes.Invalidate();
        }

        shownWidth = w;
        shownHeight = h;
        wasFocused = focused;
        wasMinimized = minimized;
        world.Drawing.Build();
    }

    public void BeginGui(World world)
    {
    }

    /// <summary>The whole frame is drawn here, once the GUI pass is known and the world has said whether it changed.</summary>
    public void EndGui(World world)
    {
        var data = world.Drawing.Last;
        var prefix = world.Changes.StableScenePrefix;
        if (backdropPieces > 0 && (prefix < backdropPieces || backdrop.Texture.Width != data.Width || backdrop.Texture.Height != data.Height))
        {
            backdropPieces = 0;
        }

        var draw = world.Changes.Changed && !Raylib.IsWindowMinimized();
        if (draw && backdropPieces == 0)
        {
            // Pieces unchanged over two drawn frames are likely to stay: keep them as one picture.
            var keep = Math.Min(prefix, previousPrefix);
            if (keep > 0 && Coverage(data, keep) >= BackdropCoverage)
            {
                DrawBackdrop(data, keep);
            }
        }

        framesWithoutBackdrop = backdropPieces > 0 && draw ? 0 : framesWithoutBackdrop + 1;
        if (framesWithoutBackdrop > 120 && backdrop.Id != 0)
        {
            // At rest nothing is drawn: the memory goes back.
            Raylib.UnloadRenderTexture(backdrop);
            backdrop = default;
            backdropPieces = 0;
            NativeEnvironment.TrimHeap();
        }

        if (!draw)
        {
            return;
        }

        previousPrefix = prefix;
        textures.DrawnFrame++;
        drawer.DrawMasks(data);
        Raylib.BeginDrawing();
        drawing = true;
        DrawFrame(world);
    }

    public void Present(World world)
    {
        if (drawing)
        {
            Raylib.EndDrawing();
            drawing = false;
            FramesPresented++;
        }
        else
        {
            Raylib.PollInputEvents();
        }

        // Heard right after raylib's own look at the input, so both cover the same events.
        HearClicks();

        framesRun++;
        if ((framesRun & 63) == 0 && textures.Collect() > 0)
        {
            NativeEnvironment.TrimHeap();
        }

        Pace();
    }

    public EngineTexture CaptureScreen(World world)
    {
        var copy = DrawOffscreen(world);
        var t = new EngineTexture(copy.Texture.Width, copy.Texture.Height, "Screen Capture");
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

        var frame = DrawOffscreen(RequireWorld());
        var img = Raylib.LoadImageFromTexture(frame.Texture);
        Raylib.UnloadRenderTexture(frame);
        Raylib.ImageFlipVertical(ref img);
        var ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok)
        {
            throw new IOException($"could not write the screenshot {full}");
        }
    }

    /// <summary>The last drawn frame's pixels, RGBA8, rows from the top.</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        var frame = DrawOffscreen(RequireWorld());
        var bytes = ReadTexture(frame.Texture, flipped: true, out width, out height);
        Raylib.UnloadRenderTexture(frame);
        return bytes;
    }

    /// <summary>Drawn frames after which the GPU copy of a texture not drawn in them is let go (window tests shorten it).</summary>
    internal long KeepUndrawnTextureFrames
    {
        get => textures.KeepUndrawnFrames;
        set => textures.KeepUndrawnFrames = value;
    }

    /// <summary>How many scene pieces the kept backdrop holds (0: none is kept).</summary>
    internal int BackdropPieces => backdropPieces;

    /// <summary>
    /// What this frame drew into the window's back buffer, RGBA8 rows from the top, or null when the
    /// frame is still (nothing was drawn). Only between the GUI pass and presenting (window tests).
    /// </summary>
    internal byte[]? ReadBackBuffer(out int width, out int height)
    {
        width = ScreenWidth;
        height = ScreenHeight;
        if (!drawing)
        {
            return null;
        }

        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        width = img.Width;
        height = img.Height;
        var bytes = new byte[width * height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        Raylib.UnloadImage(img);
        return bytes;
    }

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

    /// <summary>
    /// Where there is no graphics card, the software renderer starts a drawing thread per core; a
    /// frame of this game is small, and beyond four threads they cost more in handing work around
    /// than they save (on this kind of machine: the same frames, 15 % less CPU in play). Only the
    /// software renderer reads it, and a value the user set is kept.
    /// </summary>
    private static void LimitSoftwareRendererThreads()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = NativeEnvironment.SetIfUnset("LP_NUM_THREADS", "4");
        }
    }

    /// <summary>
    /// Opening the window reads X's compose table (a quarter of the time to map it), which only
    /// turns dead-key sequences into typed text; Toybox reads keys, never text. An empty table is
    /// set in the native environment, where the window library reads it, unless one is set already.
    /// </summary>
    private static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        try
        {
            _ = NativeEnvironment.SetIfUnset("XCOMPOSEFILE", "/dev/null");
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    private void ReadScreenSize()
    {
        screenWidth = Raylib.GetScreenWidth();
        screenHeight = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Fills the screen, or gives the window back the size and place it had before (F11). The
    /// window library leaves full screen at the screen's size and at a place of its own choosing,
    /// so both are kept here and put back.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowed = WindowBounds;
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            ReadScreenSize();
            return;
        }

        Raylib.ToggleFullscreen();
        if (windowed is { } w)
        {
            Raylib.SetWindowSize(w.Width, w.Height);
            Raylib.SetWindowPosition(w.X, w.Y);
        }

        ReadScreenSize();
    }

    /// <summary>
    /// Gives the window the picture in the PNG file at <paramref name="path"/> as its icon. A missing
    /// or unreadable picture is logged and the window keeps the icon it had; false then.
    /// </summary>
    public static bool SetIcon(string path, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path))
        {
            log.Warning($"the window icon '{path}' does not exist; the window keeps the desktop's icon");
            return false;
        }

        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            log.Warning($"the window icon '{path}' is not a readable PNG picture; the window keeps the desktop's icon");
            return false;
        }

        // The window system takes icons as 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        return true;
    }

    /// <summary>Moves and sizes the window (in screen pixels, the top-left corner's place).</summary>
    public void PlaceWindow(int x, int y, int width, int height)
    {
        Raylib.SetWindowSize(Math.Max(MinWidth, width), Math.Max(MinHeight, height));
        Raylib.SetWindowPosition(x, y);
        ReadScreenSize();
    }

    private World RequireWorld() => lastWorld ?? throw new InvalidOperationException("No frame has been run yet.");

    /// <summary>
    /// Draws the frame held by the world's draw lists and GUI pass into the bound framebuffer.
    /// Alpha is accumulated as "over", so the picture stays opaque where the background is (a
    /// capture of it is drawn over the screen as it was).
    /// </summary>
    private void DrawFrame(World world)
    {
        var data = world.Drawing.Last;
        BeginFrameBlending(data, clear: backdropPieces == 0);
        if (backdropPieces > 0)
        {
            // The kept picture covers every pixel and is opaque: a plain copy over whatever was
            // there, no clearing, no blending.
            var tex = backdrop.Texture;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        drawer.DrawScene(data, backdropPieces);
        drawer.DrawScreenList(world.Gui.Commands);
        Raylib.EndBlendMode();
    }

    private static void BeginFrameBlending(FrameDrawData data, bool clear = true)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (clear)
        {
            Raylib.ClearBackground(FrameDrawer.ToColor(data.ClearColor.WithAlpha(1f)));
        }
    }

    /// <summary>
    /// Draws the first <paramref name="pieces"/> scene pieces into the kept picture. Large pictures
    /// under what moves (a background, a wash over it) are then copied once a frame instead of
    /// blended again, which is most of a frame's cost on a software renderer.
    /// </summary>
    private void DrawBackdrop(FrameDrawData data, int pieces)
    {
        if (backdrop.Id == 0 || backdrop.Texture.Width != data.Width || backdrop.Texture.Height != data.Height)
        {
            if (backdrop.Id != 0)
            {
                Raylib.UnloadRenderTexture(backdrop);
            }

            backdrop = RenderTargets.Load(data.Width, data.Height);
            Raylib.SetTextureFilter(backdrop.Texture, TextureFilter.Point);
        }

        Raylib.BeginTextureMode(backdrop);
        BeginFrameBlending(data);
        drawer.DrawScenePieces(data, 0, pieces);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        backdropPieces = pieces;
    }

    /// <summary>Screens' worth of pixels the first <paramref name="pieces"/> scene pieces cover.</summary>
    private static float Coverage(FrameDrawData data, int pieces)
    {
        var screen = (float)data.Width * data.Height;
        var covered = 0f;
        var items = data.Scene.Items;
        for (var i = 0; i < pieces && i < items.Length; i++)
        {
            var r = items[i].ScreenRect;
            var w = Math.Min(r.xMax, data.Width) - Math.Max(r.x, 0f);
            var h = Math.Min(r.yMax, data.Height) - Math.Max(r.y, 0f);
            if (w > 0 && h > 0)
            {
                covered += w * h;
            }
        }

        return covered / screen;
    }

    /// <summary>
    /// The current frame drawn again into a new offscreen target (rows bottom-up), for a capture:
    /// the back buffer is not kept once it is presented, and a still frame is not in it at all.
    /// </summary>
    private RenderTexture2D DrawOffscreen(World world)
    {
        var w = Math.Max(1, ScreenWidth);
        var h = Math.Max(1, ScreenHeight);
        var copy = RenderTargets.Load(w, h);
        Raylib.SetTextureFilter(copy.Texture, TextureFilter.Point);
        drawer.DrawMasks(world.Drawing.Last);
        Raylib.BeginTextureMode(copy);
        DrawFrame(world);
        Raylib.EndTextureMode();
        return copy;
    }

    /// <summary>Sleeps until the next frame is due; a late frame starts the next interval at once instead of catching up.</summary>
    private void Pace()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (targetFps > 0)
        {
            var period = 1.0 / targetFps;
            nextFrameAt += period;
            if (nextFrameAt < now)
            {
                nextFrameAt = now;
            }

            var wait = nextFrameAt - now;
            if (wait > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            now = clock.Elapsed.TotalSeconds;
        }

        frameTime = lastPresentAt == 0 ? 1f / Math.Max(1, targetFps == 0 ? 60 : targetFps) : (float)(now - lastPresentAt);
        lastPresentAt = now;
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
        exposure?.Dispose();
        clicks?.Dispose();
        if (backdrop.Id != 0)
        {
            Raylib.UnloadRenderTexture(backdrop);
        }

        drawer.Dispose();
        fonts.Dispose();
        textures.Dispose();

        Audio?.Dispose();
        Raylib.CloseWindow();
    }
}
