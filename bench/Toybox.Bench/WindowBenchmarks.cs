/*
 * Opens a real window, runs the demo scene in it and prints average costs per frame. Run wraps the
 * window in a TimedPlatform and gives that to the World, so the frames' drawing and presenting
 * pass through two stopwatches. One frame gives the start-up time, 120 more warm up, and 600 are
 * measured. Update time is not timed directly: it is what remains of the total after both
 * stopwatches are subtracted.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.Bench;

/// <summary>
/// The demo scene in the real window: process start to the first presented frame, CPU time per
/// frame in the update steps and in draw submission, and managed bytes allocated per frame once
/// warmed up (the target is 0). Needs a display (run under xvfb-run on a server).
/// </summary>
internal static class WindowBenchmarks
{
    private const int Warmup = 120;
    private const int Measured = 600;

    public static void Run()
    {
        Console.WriteLine("== window (demo scene)");
        if (!RaylibPlatform.HasDisplay())
        {
            Console.WriteLine("window benchmark skipped: no display (run under xvfb-run)");
            return;
        }

        // Declared before the world, so the world is disposed first, while the window is still
        // open.
        using var raylib = new RaylibPlatform(new WindowOptions { NoAudio = true, TargetFps = 0 }, new PlatformLog());
        var timed = new TimedPlatform(raylib);
        using var world = new World(timed, new WorldOptions { ThrowOnError = true });
        DemoScene.Register(world.Scenes);
        world.Scenes.Load(0);
        world.RunFrame(1f / 60f);
        // Counted from the process start, so runtime start-up and opening the window are included;
        // work added above this line raises the figure.
        var firstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Print("process start to first presented frame", firstFrame.TotalMilliseconds, "ms");

        for (var i = 0; i < Warmup; i++)
        {
            world.RunFrame(1f / 60f);
        }

        // The stopwatches already hold the first frame and the warm-up, which would otherwise be
        // divided among the measured frames.
        timed.Reset();
        var total = Stopwatch.StartNew();
        // Counts this thread's allocations only, and is read after the stopwatch object is made so
        // that it is left out.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Measured; i++)
        {
            world.RunFrame(1f / 60f);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        total.Stop();
        var frameMs = total.Elapsed.TotalMilliseconds / Measured;
        var drawMs = timed.Draw.Elapsed.TotalMilliseconds / Measured;
        var presentMs = timed.Present.Elapsed.TotalMilliseconds / Measured;
        // Input polling and BeginGui are forwarded untimed, so their cost lands here: 2.0 ms in
        // all with 0.5 drawing and 0.3 presenting prints 1.200.
        Print("update steps per frame (frame minus drawing and presenting)", frameMs - drawMs - presentMs, "ms");
        Print("draw submission per frame (draw lists, scene, UI, GUI pass)", drawMs, "ms");
        Print("present per frame (GPU finish and swap)", presentMs, "ms");
        // The cast keeps fractions: 300 bytes over 600 frames prints 0.500, not 0.
        Print("managed bytes per frame after warm-up", (double)bytes / Measured, "bytes");
    }

    private static void Print(string what, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-64} {value,10:0.000} {unit}"));

    /// <summary>Passes every call to the window and times drawing and presenting.</summary>
    private sealed class TimedPlatform : IPlatform
    {
        private readonly RaylibPlatform inner;

        public TimedPlatform(RaylibPlatform inner) => this.inner = inner;

        public Stopwatch Draw { get; } = new();

        public Stopwatch Present { get; } = new();

        public int ScreenWidth => inner.ScreenWidth;

        public int ScreenHeight => inner.ScreenHeight;

        public void Reset()
        {
            Draw.Reset();
            Present.Reset();
        }

        public void PollInput(InputState input) => inner.PollInput(input);

        public void Render(World world)
        {
            Draw.Start();
            inner.Render(world);
            Draw.Stop();
        }

        public void BeginGui(World world) => inner.BeginGui(world);

        public void EndGui(World world)
        {
            // Start resumes without clearing, so this adds to the time Render gathered.
            Draw.Start();
            inner.EndGui(world);
            Draw.Stop();
        }

        /// <summary>
        /// Implemented explicitly because the stopwatch property already takes the name Present,
        /// which is what the body uses.
        /// </summary>
        void IPlatform.Present(World world)
        {
            Present.Start();
            inner.Present(world);
            Present.Stop();
        }

        public Texture2D CaptureScreen(World world) => inner.CaptureScreen(world);

        /// <summary>
        /// Empty because Run owns the window and closes it through its own using.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
