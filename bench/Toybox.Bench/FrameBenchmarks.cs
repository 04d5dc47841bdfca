using System;
using System.Diagnostics;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Bench;

/// <summary>
/// Cost of one headless frame of a scene with 1,000 components doing trivial per-frame work, and the
/// managed bytes a steady-state frame allocates (the target is none).
/// </summary>
public static class FrameBenchmarks
{
    private const int Components = 1000;

    public static void Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ThrowOnError = true });
        for (var i = 0; i < Components; i++)
        {
            var obj = new SceneObject("spinner " + i.ToString(CultureInfo.InvariantCulture));
            obj.AddComponent<Spinner>();
            if (i % 10 == 0)
            {
                obj.AddComponent<Waiter>();
            }
        }

        host.Step(600); // warm up: JIT, tiering, first-frame starts
        const int frames = 5000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine("Frame benchmark: headless, 1,000 components with a per-frame update (100 with a routine waiting a frame)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {sw.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns per frame, {(double)bytes / frames:F1} managed bytes per frame over {frames} frames"));
    }

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void Update()
        {
            angle += Time.DeltaTime * 90f;
            if (angle > 360f)
            {
                angle -= 360f;
            }
        }
    }

    /// <summary>A routine that waits one frame at a time, forever.</summary>
    private sealed class Waiter : Component
    {
        protected override void Start() => StartRoutine(Loop());

        private static System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
