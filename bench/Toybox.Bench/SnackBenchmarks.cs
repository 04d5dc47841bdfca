using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;

namespace Toybox.Bench;

/// <summary>
/// Whole snack cycles of the snack game, headless with the shell beside it: the puzzle is cut,
/// every piece is dragged home, the friend comes, the snack is dragged to its mouth, the friend
/// chews it in three bites and leaves, and the next snack begins. Prints the managed bytes
/// allocated per frame in each phase (the target outside event frames is none) with the peak,
/// and the time of a frame while the friend chews (animation and crumbs; target 0.2 ms). The
/// first cycle warms up; the second is measured. With SNACK_BENCH_FRAMES set, each phase also
/// lists its allocating frames (index:bytes).
/// </summary>
public static class SnackBenchmarks
{
    private const int DragFrames = 20;

    public static void Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Width = 1920, Height = 1080, ThrowOnError = true });
        ToyboxGame.Configure(host.World);
        ToyboxGame.Start(host.World, SnackScene.Name, mute: true);
        host.Step();

        Cycle(host, print: false);
        Cycle(host, print: true);
    }

    private static void Cycle(HeadlessHost host, bool print)
    {
        var build = new Phase("build");
        var waiting = new Phase("play, between drags");
        var dragging = new Phase("play, dragging");
        var feeding = new Phase("feeding, to the mouth");
        var chewing = new Phase("chewing");
        var leaving = new Phase("leaving");
        var snackName = PuzzlePlayer.Instance!.Current?.sprite?.Name ?? "?";

        while (GameDirector.Instance!.CurrentGameState is not PuzzleGameState)
        {
            build.Step(host);
        }

        for (var i = 0; i < 60; i++)
        {
            waiting.Step(host);
        }

        var keys = PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys;
        foreach (var key in keys)
        {
            var piece = SceneObject.Find(key)!;
            var outline = piece.GetComponent<PolygonCollider2D>()!.GetPath(0);
            var c = Utils.GetCentroid(outline);
            var w = piece.Transform.TransformPoint(new Vec3(c.x, c.y, 0f));
            var grab = new Vec2(w.x, w.y);
            var p = piece.Transform.Position;
            Drag(host, dragging, grab, grab - new Vec2(p.x, p.y));
            for (var i = 0; i < 20; i++)
            {
                waiting.Step(host);
            }
        }

        // The friend grows in, then the snack goes to its mouth and flies in.
        while (GameDirector.Instance!.CurrentGameState is not FeedingGameState)
        {
            waiting.Step(host);
        }

        for (var i = 0; i < 50; i++)
        {
            feeding.Step(host);
        }

        var mouth = FriendManager.Instance!.GetMouthPosition();
        Drag(host, feeding, Vec2.Zero, new Vec2(mouth.x, mouth.y));
        var snack = SceneObject.Find(SnackScene.WholeSnackName)!;
        while (snack.GetComponent<FeedingBehaviour>() is not null)
        {
            feeding.Step(host);
        }

        feeding.Step(host);
        while (snack.Transform.LocalScale != Vec3.Zero)
        {
            chewing.Step(host);
        }

        while (GameDirector.Instance!.CurrentGameState is not InitializationGameState)
        {
            leaving.Step(host);
        }

        if (!print)
        {
            return;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Snack benchmark: headless 1920x1080, one whole cycle of {snackName} ({keys.Length} pieces)"));
        build.Print();
        waiting.Print();
        dragging.Print();
        feeding.Print();
        chewing.Print();
        leaving.Print();
        var all = new Phase("whole cycle");
        foreach (var phase in new[] { build, waiting, dragging, feeding, chewing, leaving })
        {
            all.Add(phase);
        }

        all.Print();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  a frame while the friend chews (whole headless frame): {chewing.MeanMs:F4} ms mean, {chewing.MedianMs:F4} ms median, {chewing.PeakMs:F4} ms worst; between drags {waiting.MeanMs:F4} ms mean"));
    }

    private static void Drag(HeadlessHost host, Phase phase, Vec2 from, Vec2 to)
    {
        host.QueuePress(from);
        phase.Step(host);
        for (var i = 1; i <= DragFrames; i++)
        {
            host.QueueMove(Vec2.Lerp(from, to, (float)i / DragFrames));
            phase.Step(host);
        }

        host.QueueRelease(to);
        phase.Step(host);
    }

    private sealed class Phase(string name)
    {
        // Room for a whole phase, so that the figures' own lists never grow inside a measured frame.
        private readonly List<long> bytes = new(4096);
        private readonly List<double> ms = new(4096);

        public double MeanMs => ms.Count == 0 ? 0 : Sum(ms) / ms.Count;

        public double MedianMs
        {
            get
            {
                var sorted = new List<double>(ms);
                sorted.Sort();
                return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
            }
        }

        public double PeakMs
        {
            get
            {
                var peak = 0.0;
                foreach (var m in ms)
                {
                    peak = Math.Max(peak, m);
                }

                return peak;
            }
        }

        public void Step(HeadlessHost host)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            ms.Add(took);
            bytes.Add(allocated);
        }

        public void Add(Phase other)
        {
            bytes.AddRange(other.bytes);
            ms.AddRange(other.ms);
        }

        public void Print()
        {
            long total = 0;
            long peak = 0;
            var zero = 0;
            foreach (var b in bytes)
            {
                total += b;
                peak = Math.Max(peak, b);
                zero += b == 0 ? 1 : 0;
            }

            if (Environment.GetEnvironmentVariable("SNACK_BENCH_FRAMES") is not null)
            {
                var line = new System.Text.StringBuilder();
                for (var i = 0; i < bytes.Count; i++)
                {
                    if (bytes[i] != 0)
                    {
                        line.Append(CultureInfo.InvariantCulture, $"{i}:{bytes[i]} ");
                    }
                }

                Console.WriteLine("    " + line);
            }

            var sorted = new List<long>(bytes);
            sorted.Sort();
            var median = sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
            var mean = bytes.Count == 0 ? 0 : (double)total / bytes.Count;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {name,-22} {bytes.Count,5} frames: {mean,10:F1} B/frame mean, {median,7} median, {zero,5} frames with none, peak {peak} B"));
        }

        private static double Sum(List<double> values)
        {
            var s = 0.0;
            foreach (var v in values)
            {
                s += v;
            }

            return s;
        }
    }
}
