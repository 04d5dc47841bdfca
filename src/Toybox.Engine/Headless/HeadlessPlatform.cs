using System.Collections.Generic;

namespace Toybox.Engine.Headless;

/// <summary>
/// A complete platform without a window: a fixed screen size, scripted input fed frame by frame,
/// a recording renderer instead of drawing, and the silent mixer. Used by tests, benchmarks and --headless runs.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Queue<ScriptedFrame> script = new();
    private readonly PointerTouchTracker pointer = new() { FingerId = 0 };
    private readonly List<Touch> extraTouches = new();
    private readonly HashSet<Key> heldKeys = new();
    private Vec2 pointerPosition;
    private bool pointerHeld;

    public HeadlessPlatform(int width = 1280, int height = 800)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Number of frames of input still scripted.</summary>
    public int ScriptedFrames => script.Count;

    /// <summary>Queues one frame of input. Frames without a script keep the pointer as it was.</summary>
    public void Enqueue(ScriptedFrame frame) => script.Enqueue(frame);

    public void PollInput(InputState input)
    {
        extraTouches.Clear();
        var keysDown = (IReadOnlyList<Key>?)null;
        if (script.Count > 0)
        {
            var f = script.Dequeue();
            if (f.PointerPosition is { } p)
            {
                pointerPosition = p;
            }

            if (f.PointerHeld is { } held)
            {
                pointerHeld = held;
            }

            if (f.Touches is not null)
            {
                extraTouches.AddRange(f.Touches);
            }

            keysDown = f.KeysDown;
        }

        pointer.Feed(input, pointerPosition, present: true, pointerHeld);
        foreach (var t in extraTouches)
        {
            input.AddTouch(t);
        }

        foreach (var k in heldKeys)
        {
            input.ReleaseKey(k);
        }

        heldKeys.Clear();
        if (keysDown is not null)
        {
            foreach (var k in keysDown)
            {
                input.PressKey(k);
                heldKeys.Add(k);
            }
        }
    }

    /// <summary>What the last frame drew.</summary>
    public RecordingRenderer Recorder { get; } = new();

    public void Render(World world) => Recorder.RecordScene(world.Drawing.Build());

    public void BeginGui(World world)
    {
    }

    public void EndGui(World world) => Recorder.RecordGui(world.Gui.Commands);

    public void Present(World world) => FramesPresented++;

    /// <summary>Headless captures have the screen's size and no pixels.</summary>
    public Texture2D CaptureScreen(World world)
    {
        Recorder.Captures++;
        return new Texture2D(ScreenWidth, ScreenHeight, "Screen Capture");
    }

    public void Dispose()
    {
    }
}

/// <summary>One frame of scripted input: the pointer (finger 0), other touches, keys pressed in that frame.</summary>
public sealed record ScriptedFrame
{
    /// <summary>Pointer position in screen pixels (bottom-left origin); null keeps the last one.</summary>
    public Vec2? PointerPosition { get; init; }

    /// <summary>Primary button held; null keeps the last state.</summary>
    public bool? PointerHeld { get; init; }

    /// <summary>Touches of other fingers in this frame, exactly as given.</summary>
    public IReadOnlyList<Touch>? Touches { get; init; }

    /// <summary>Keys that go down in this frame.</summary>
    public IReadOnlyList<Key>? KeysDown { get; init; }
}
