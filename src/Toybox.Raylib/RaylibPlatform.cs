using System;
using System.Diagnostics;
using System.IO;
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

    /// <summary>Redraw and present the whole window for every changed frame, instead of only what changed (for comparison).</summary>
    public bool FullRedraw { get; init; }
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
/// The real window. A frame is drawn only when the world says it differs from the one shown
/// (<see cref="World.Changes"/>), and then only where it differs (<see cref="FrameChanges.Damage"/>):
/// those rectangles are drawn again, clipped, over the kept frame. With Mesa's GLX the kept frame
/// is the window's back buffer, never swapped, and only the rectangles are copied to the window;
/// elsewhere it is an offscreen picture, copied whole into the back buffer and swapped. With
/// <see cref="FullRedraw"/> every changed frame is drawn and shown whole the same way, for
/// comparison. Screenshots read the kept frame. A still frame polls input and sleeps. Screen captures draw the frame again into an
/// offscreen target made for them. The mouse is finger 0; F11 toggles fullscreen; Escape does
/// nothing (a child presses keys).
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform, ITextMeasure
{
    /// <summary>The smallest window a child can still use.</summary>
    public const int MinWidth = 640;

    public const int MinHeight = 400;

    /// <summary>Still frames in a row after which the window looks at the input at half the frame rate.</summary>
    public const int RestingFrames = 30;

    /// <summary>How long closing the sound device may take before the program goes on without it.</summary>
    public const int AudioCloseSeconds = 2;

    /// <summary>
    /// A kept backdrop pays (its memory, a copy wherever a frame is drawn) when what it saves
    /// covers this many screens: one unblended copy costs less than a clear and a layer.
    /// </summary>
    private const float BackdropCoverage = 1.0f;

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
    private readonly GlxSubBuffer? subBuffer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int targetFps;
    private readonly PlatformLog log;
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

    // Frames in a row in which nothing changed and nothing was touched.
    private int stillFrames;
    private int screenWidth;
    private int screenHeight;
    private (int X, int Y, int Width, int Height)? windowed;
    private RenderTexture2D backdrop;
    private int backdropPieces;
    private int previousPrefix;
    private int framesWithoutBackdrop;
    private double screensSinceWhole;
    private bool subBufferOff;
    private RenderTexture2D kept;
    private bool keptValid;
    private int keptWidth;
    private int keptHeight;
    private bool drawWhole;
    private bool drawSwapped;
    private ScreenDamage? drawDamage;
    private int swappedWidth;
    private int swappedHeight;

    public RaylibPlatform(WindowOptions options, PlatformLog log)
    {
        if (DisplayProblem() is { } problem)
        {
            throw new NoDisplayException(problem);
        }

        this.log = log;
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
        subBuffer = GlxSubBuffer.TryOpen(log);
        FullRedraw = options.FullRedraw;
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

    /// <summary>Screens' worth of pixels drawn so far (a whole frame is one).</summary>
    public double ScreensRepainted { get; private set; }

    /// <summary>Every changed frame is drawn and shown whole, instead of only what changed (for comparing the two).</summary>
    public bool FullRedraw { get; set; }

    /// <summary>True when changed rectangles are shown by copying them out of a back buffer that is never swapped.</summary>
    public bool PresentsRectangles => subBuffer is not null && !subBufferOff;

    /// <summary>Keeps the frame in an offscreen picture and swaps, as where the sub-buffer copy is missing (window tests).</summary>
    internal bool SubBufferOff
    {
        get => subBufferOff;
        set
        {
            subBufferOff = value;
            keptValid = false;
        }
    }

    /// <summary>True when a window can be opened (see <see cref="DisplayProblem"/>).</summary>
    public static bool HasDisplay() => DisplayProblem() is null;

    /// <summary>
    /// Null when a window can be opened, else the line that says why not. On Linux a DISPLAY or
    /// WAYLAND_DISPLAY must be set, and the X server that DISPLAY names must answer: opening a
    /// window without one ends the process natively. Other systems always have a desktop.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? NoDisplayException.Text : null;
        }

        return DisplayProbe.Problem(display) is { } problem ? problem + "; run with --headless, or under xvfb-run" : null;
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

            // Raw input is heard for the whole screen: only a click over this window is its own.
            if (heard.Released && !held && !raylibHeld && missedNext == missedSteps && Raylib.IsCursorOnScreen())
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
        if (subBuffer is not null && GlxSubBuffer.TakeFailed())
        {
            // A copy did not reach the window: the next frame is drawn whole and swapped.
            swappedWidth = 0;
            exposed = true;
        }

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

    /// <summary>The frame is drawn here, once the GUI pass is known and the world has said whether and where it changed.</summary>
    public void EndGui(World world)
    {
        var data = world.Drawing.Last;
        var prefix = world.Changes.StableScenePrefix;
        if (backdropPieces > 0 && (prefix < backdropPieces || backdrop.Texture.Width != data.Width || backdrop.Texture.Height != data.Height))
        {
            backdropPieces = 0;
        }

        var minimized = Raylib.IsWindowMinimized();
        if (world.Changes.Changed && minimized)
        {
            // What this frame changed is not drawn: the kept frame falls behind.
            keptValid = false;
        }

        // Over a kept frame of this size only what changed is drawn; otherwise all of it.
        var damage = world.Changes.Damage;
        var whole = FullRedraw || !keptValid || keptWidth != data.Width || keptHeight != data.Height || damage.IsWholeScreen;
        var draw = world.Changes.Changed && !minimized && (whole || damage.Count > 0);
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

        // The back buffer takes a new size only when it is swapped: until it has been at this
        // size, the frame is drawn into it whole and swapped, and the next one is drawn whole
        // again into the buffer of the new size.
        var swapped = PresentsRectangles && (data.Width != swappedWidth || data.Height != swappedHeight);
        whole |= swapped;

        // Pieces unchanged over two drawn frames are likely to stay: a frame drawn whole keeps
        // them as one picture on the way. Changed rectangles that keep being drawn over them
        // without one have the next frame drawn whole to make it, once they have drawn a
        // screen's worth: the frame costs no more than they already did, and saves on all after.
        var keep = Math.Min(prefix, previousPrefix);
        var screen = (double)data.Width * data.Height;
        var backdropFrom = backdropPieces == 0 && keep > 0 && (PresentsRectangles || swapped) && Coverage(data, keep) >= BackdropCoverage ? keep : 0;
        whole |= backdropFrom > 0 && screensSinceWhole >= 1.0;
        backdropFrom = whole ? backdropFrom : 0;
        screensSinceWhole = whole || screen <= 0 ? 0.0 : screensSinceWhole + (damage.Area / screen);
        previousPrefix = prefix;
        textures.DrawnFrame++;
        drawWhole = whole;
        drawSwapped = swapped;
        drawDamage = damage;
        ScreensRepainted += whole || screen <= 0 ? 1.0 : damage.Area / screen;
        drawer.DrawMasks(data, whole ? null : damage);
        Raylib.BeginDrawing();
        drawing = true;
        if (swapped)
        {
            DrawFrame(world, keepBackdrop: backdropFrom, target: 0);
            keptValid = false;
            swappedWidth = data.Width;
            swappedHeight = data.Height;
            world.Changes.Invalidate();
            return;
        }

        if (!PresentsRectangles)
        {
            EnsureKept(data.Width, data.Height);
            Raylib.BeginTextureMode(kept);
            swappedWidth = data.Width;
            swappedHeight = data.Height;
        }

        if (whole)
        {
            DrawFrame(world, keepBackdrop: backdropFrom, target: PresentsRectangles ? 0u : kept.Id);
        }
        else
        {
            for (var i = 0; i < damage.Count; i++)
            {
                DrawFrame(world, damage[i], target: PresentsRectangles ? 0u : kept.Id);
            }
        }

        keptValid = true;
        keptWidth = data.Width;
        keptHeight = data.Height;
        if (!PresentsRectangles)
        {
            // The whole kept picture goes into the back buffer, which is swapped.
            Raylib.EndTextureMode();
            drawer.Copy(kept.Texture);
        }
    }

    public void Present(World world)
    {
        if (drawing)
        {
            if (!PresentsRectangles || drawSwapped)
            {
                Raylib.EndDrawing();
            }
            else
            {
                // Only the rectangles drawn are shown; the back buffer keeps the whole frame.
                Rlgl.DrawRenderBatchActive();
                var h = keptHeight;
                if (drawWhole || drawDamage is null)
                {
                    subBuffer!.Show(0, 0, keptWidth, h, h);
                }
                else
                {
                    for (var i = 0; i < drawDamage.Count; i++)
                    {
                        var r = drawDamage[i];
                        subBuffer!.Show(r.X, r.Y, r.Width, r.Height, h);
                    }
                }

                Raylib.PollInputEvents();
            }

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
        stillFrames = world.Changes.Changed ? 0 : stillFrames + 1;
        if ((framesRun & 63) == 0 && textures.Collect() > 0)
        {
            NativeEnvironment.TrimHeap();
        }

        Pace();
    }

    public EngineTexture CaptureScreen(World world)
    {
        RenderTexture2D copy;
        if (KeptFrameShown)
        {
            // The frame is in the kept frame already, drawn or still: a copy of it.
            copy = RenderTargets.Load(keptWidth, keptHeight);
            Raylib.SetTextureFilter(copy.Texture, TextureFilter.Point);
            RenderTargets.Copy(PresentsRectangles ? 0u : kept.Id, copy.Id, keptWidth, keptHeight);
        }
        else
        {
            copy = DrawOffscreen(world);
        }

        var t = new EngineTexture(copy.Texture.Width, copy.Texture.Height, "Screen Capture");
        textures.Adopt(t, new GpuTexture { Texture = copy.Texture, FlippedY = true, Target = copy });
        return t;
    }

    /// <summary>Writes the frame shown as a PNG file: the kept frame, as the window shows it (the last frame drawn again before there is one).</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var img = ShownImage();
        var ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok)
        {
            throw new IOException($"could not write the screenshot {full}");
        }
    }

    /// <summary>The frame shown, RGBA8 (opaque), rows from the top (see <see cref="SaveScreenshot"/>).</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        var img = ShownImage();
        var bytes = ImageBytes(img, out width, out height);
        Raylib.UnloadImage(img);
        return bytes;
    }

    /// <summary>Width and height of text as the window draws it (for what a changed label covers).</summary>
    public Vec2 MeasureText(string text, string? fontName, float fontSize) => drawer.MeasureText(text, fontName, fontSize);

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
        var bytes = ImageBytes(img, out width, out height);
        Raylib.UnloadImage(img);
        return bytes;
    }

    // True when the kept frame holds the frame of this size that the world built last.
    private bool KeptFrameShown => keptValid && keptWidth == ScreenWidth && keptHeight == ScreenHeight;

    /// <summary>The frame shown as an image (rows from the top, opaque): the kept frame, or the frame drawn again when none is kept.</summary>
    private Raylib_cs.Image ShownImage()
    {
        var world = RequireWorld();
        Raylib_cs.Image img;
        if (KeptFrameShown)
        {
            if (PresentsRectangles)
            {
                Rlgl.DrawRenderBatchActive();
                img = Raylib.LoadImageFromScreen();
            }
            else
            {
                img = Raylib.LoadImageFromTexture(kept.Texture);
                Raylib.ImageFlipVertical(ref img);
            }
        }
        else
        {
            var frame = DrawOffscreen(world);
            img = Raylib.LoadImageFromTexture(frame.Texture);
            Raylib.UnloadRenderTexture(frame);
            Raylib.ImageFlipVertical(ref img);
        }

        // A frame on screen has no transparency; what blending left in the alpha channel is not shown.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }

    private static byte[] ImageBytes(Raylib_cs.Image img, out int width, out int height)
    {
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        width = img.Width;
        height = img.Height;
        var bytes = new byte[width * height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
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

        var bytes = ImageBytes(img, out width, out height);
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

        // The native loader reads whatever it is given: a pipe would hold the window up for ever.
        if (ContentChecks.PngProblem(path) is { } problem)
        {
            log.Warning($"the window icon '{path}' is not a readable PNG picture ({problem}); the window keeps the desktop's icon");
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

    /// <summary>
    /// Waits, reading the window system's news between frames, until the window has the size
    /// asked for (a resize takes effect when the server says so): false when it has not within
    /// <paramref name="seconds"/>. Window tests use it to resize at the same frame every run.
    /// </summary>
    internal bool AwaitWindowSize(int width, int height, double seconds = 2)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (true)
        {
            Raylib.PollInputEvents();
            ReadScreenSize();
            if (screenWidth == width && screenHeight == height)
            {
                return true;
            }

            if (clock.Elapsed.TotalSeconds > until)
            {
                return false;
            }

            Thread.Sleep(1);
        }
    }

    private World RequireWorld() => lastWorld ?? throw new InvalidOperationException("No frame has been run yet.");

    /// <summary>
    /// Draws the frame held by the world's draw lists and GUI pass into the bound framebuffer.
    /// Alpha is accumulated as "over", so the picture stays opaque where the background is (a
    /// capture of it is drawn over the screen as it was).
    /// </summary>
    /// <remarks>
    /// <paramref name="target"/> is the framebuffer bound (0: the window's). With <paramref name="keepBackdrop"/> above 0 (a frame drawn whole, with no kept backdrop),
    /// the first that many scene pieces are drawn, copied from <paramref name="target"/> into the
    /// kept backdrop and the rest drawn over them: the backdrop holds exactly the pixels drawing
    /// them gave, so a frame drawn over it is the same, to the bit, as one drawn without it. Only
    /// the window's own buffer takes the backdrop: a copy into an offscreen picture comes out a
    /// shade darker here and there, so those are drawn from the first piece.
    /// </remarks>
    private void DrawFrame(World world, RectInt? clip = null, int keepBackdrop = 0, uint target = 0)
    {
        var data = world.Drawing.Last;
        if (clip is { } c)
        {
            // Only this rectangle is drawn: scissored, and the pieces outside it are skipped.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(c.X, data.Height - c.Y - c.Height, c.Width, c.Height);
        }

        var from = target == 0 ? backdropPieces : 0;
        BeginFrameBlending(data, clear: from == 0);
        if (from > 0)
        {
            // The kept picture covers every pixel and is opaque: a plain copy over whatever was
            // there, no clearing, no blending.
            drawer.Copy(backdrop.Texture, clip);
        }
        else if (keepBackdrop > 0 && clip is null && target == 0)
        {
            drawer.DrawScenePieces(data, 0, keepBackdrop);
            EnsureBackdrop(data.Width, data.Height);
            RenderTargets.Copy(target, backdrop.Id, data.Width, data.Height);
            backdropPieces = from = keepBackdrop;
        }

        drawer.DrawScene(data, from, clip);
        drawer.DrawScreenList(world.Gui.Commands, clip);
        Raylib.EndBlendMode();
        if (clip is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>The offscreen picture that keeps the frame shown where the back buffer cannot.</summary>
    private void EnsureKept(int width, int height)
    {
        if (kept.Id != 0 && kept.Texture.Width == width && kept.Texture.Height == height)
        {
            return;
        }

        if (kept.Id != 0)
        {
            Raylib.UnloadRenderTexture(kept);
        }

        kept = RenderTargets.Load(width, height);
        Raylib.SetTextureFilter(kept.Texture, TextureFilter.Point);
        keptValid = false;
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
    /// The picture that keeps the first scene pieces drawn: large pictures under what moves (a
    /// background, a wash over it) are then copied instead of blended again, which is most of a
    /// frame's cost on a software renderer.
    /// </summary>
    private void EnsureBackdrop(int width, int height)
    {
        if (backdrop.Id != 0 && backdrop.Texture.Width == width && backdrop.Texture.Height == height)
        {
            return;
        }

        if (backdrop.Id != 0)
        {
            Raylib.UnloadRenderTexture(backdrop);
        }

        backdrop = RenderTargets.Load(width, height);
        Raylib.SetTextureFilter(backdrop.Texture, TextureFilter.Point);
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
    /// The current frame drawn again, whole, into a new offscreen target (rows bottom-up), for a
    /// capture while no kept frame holds it (before the first frame, or after a resize).
    /// </summary>
    private RenderTexture2D DrawOffscreen(World world)
    {
        var w = Math.Max(1, ScreenWidth);
        var h = Math.Max(1, ScreenHeight);
        var copy = RenderTargets.Load(w, h);
        Raylib.SetTextureFilter(copy.Texture, TextureFilter.Point);
        drawer.DrawMasks(world.Drawing.Last);
        Raylib.BeginTextureMode(copy);
        DrawFrame(world, target: copy.Id);
        Raylib.EndTextureMode();
        return copy;
    }

    /// <summary>Sleeps until the next frame is due; a late frame starts the next interval at once instead of catching up.</summary>
    private void Pace()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (targetFps > 0)
        {
            // A screen that has rested for half a second looks at the input half as often, until
            // something changes or is touched: a waiting game costs half as much, and a touch is
            // still answered within two frames.
            var period = (stillFrames >= RestingFrames ? 2.0 : 1.0) / targetFps;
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

        if (kept.Id != 0)
        {
            Raylib.UnloadRenderTexture(kept);
        }

        drawer.Dispose();
        fonts.Dispose();
        textures.Dispose();

        // The window goes first, so a sound device slow to let go never leaves a frozen window.
        Raylib.CloseWindow();
        CloseAudio();
    }

    /// <summary>
    /// Closing the sound device waits for its own thread, which has been seen not to come back; it
    /// is given <see cref="AudioCloseSeconds"/> on a thread of its own, then left to the system.
    /// </summary>
    private void CloseAudio()
    {
        if (Audio is { } audio)
        {
            _ = CloseWithin(audio, TimeSpan.FromSeconds(AudioCloseSeconds), log);
        }
    }

    /// <summary>Disposes <paramref name="device"/> on a thread of its own; false (and a warning) when it has not finished within <paramref name="limit"/>.</summary>
    internal static bool CloseWithin(IDisposable device, TimeSpan limit, PlatformLog log)
    {
        var closing = new Thread(device.Dispose) { IsBackground = true, Name = "sound device close" };
        closing.Start();
        if (closing.Join(limit))
        {
            return true;
        }

        log.Warning($"the sound device did not close within {limit.TotalSeconds} s; it is left to the system");
        return false;
    }
}
