using System;

namespace Toybox.Engine.Headless;

/// <summary>
/// A world on the headless platform with a fixed time step, and helpers that script input the way
/// a child's finger would: tap a world point, drag from one world point to another.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FixedStep = options.FixedStep;
        Platform = new HeadlessPlatform(options.Width, options.Height);
        var log = new PlatformLog { ToStandardError = options.LogToStandardError, MinimumLevel = LogLevel.Debug };
        World = new World(Platform, new WorldOptions
        {
            Seed = options.Seed,
            PrefsPath = options.PrefsPath,
            ContentRoot = options.ContentRoot,
            Log = log,
            ThrowOnError = options.ThrowOnError,
        });
    }

    public World World { get; }

    public HeadlessPlatform Platform { get; }

    public float FixedStep { get; set; }

    public PlatformLog Log => World.Log;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.RunFrame(FixedStep);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)Math.Ceiling((seconds / FixedStep) - 1e-6)));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); false after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Screen point of a world point through the main camera.</summary>
    public Vec2 ToScreen(Vec2 worldPoint)
    {
        var cam = World.Cameras.Main ?? throw new InvalidOperationException("The scene has no camera to aim at.");
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vec2(s.x, s.y);
    }

    /// <summary>Queues a press at a world point (the pointer, finger 0) for the next frame.</summary>
    public void QueuePress(Vec2 worldPoint) =>
        Platform.Enqueue(new ScriptedFrame { PointerPosition = ToScreen(worldPoint), PointerHeld = true });

    /// <summary>Queues a move of the held pointer for the next queued frame.</summary>
    public void QueueMove(Vec2 worldPoint) =>
        Platform.Enqueue(new ScriptedFrame { PointerPosition = ToScreen(worldPoint), PointerHeld = true });

    /// <summary>Queues a release at a world point.</summary>
    public void QueueRelease(Vec2 worldPoint) =>
        Platform.Enqueue(new ScriptedFrame { PointerPosition = ToScreen(worldPoint), PointerHeld = false });

    /// <summary>Taps a world point: press in one frame, release in the next; runs both frames.</summary>
    public void Tap(Vec2 worldPoint)
    {
        QueuePress(worldPoint);
        QueueRelease(worldPoint);
        Step(2);
    }

    /// <summary>
    /// Drags from <paramref name="from"/> to <paramref name="to"/> (world points): press, then
    /// <paramref name="moveFrames"/> frames moving along a straight line, then release at the end
    /// point; runs all of those frames.
    /// </summary>
    public void Drag(Vec2 from, Vec2 to, int moveFrames = 10)
    {
        QueuePress(from);
        for (var i = 1; i <= moveFrames; i++)
        {
            QueueMove(Vec2.Lerp(from, to, (float)i / moveFrames));
        }

        QueueRelease(to);
        Step(moveFrames + 2);
    }

    /// <summary>Queues keys that go down in the next frame and runs it.</summary>
    public void PressKeys(params Key[] keys)
    {
        Platform.Enqueue(new ScriptedFrame { KeysDown = keys });
        Step();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>How a headless host is set up.</summary>
public sealed class HeadlessOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    public float FixedStep { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 1;

    public string? PrefsPath { get; init; }

    /// <summary>The content folder; null finds the shipped one.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Tests want failures to surface; set false to observe how the game carries on.</summary>
    public bool ThrowOnError { get; init; } = true;

    public bool LogToStandardError { get; init; }
}
