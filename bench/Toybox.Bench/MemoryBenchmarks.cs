using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Memory;

namespace Toybox.Bench;

/// <summary>
/// Frames of the 4 x 4 memory deck, headless at 1920x1080 with the shell beside it: idle, and
/// with two cards turning while a card burst runs. Frames that start the turns and spawn the
/// burst make objects (the turn routines, the effect's clone) and are counted apart; the target
/// for every other frame is no managed bytes. Prints time and bytes per frame.
/// </summary>
public static class MemoryBenchmarks
{
    private const int Cycles = 200;
    private const int FramesPerCycle = 12;

    public static void Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Width = 1920, Height = 1080, ThrowOnError = true });
        ToyboxGame.Configure(host.World);
        ToyboxGame.Start(host.World, MemoryScene.Name, mute: true);
        host.RunSeconds(1f);
        var game = SceneObject.FindFirst<MemCardGame>()!;
        var views = new List<CardUI>(game.OnboardCards.Values);

        var idle = new Phase("idle deck");
        var creating = new Phase("turns start, burst spawns");
        var busy = new Phase("two turning, burst on");
        for (var warm = 0; warm < 2; warm++)
        {
            var measure = warm == 1;
            for (var i = 0; i < 120; i++)
            {
                Frame(host, measure ? idle : null);
            }

            for (var c = 0; c < Cycles; c++)
            {
                var a = views[(2 * c) % views.Count];
                var b = views[((2 * c) + 5) % views.Count];
                var on = views[c % views.Count];
                Frame(host, measure ? creating : null, () =>
                {
                    // What a found pair does: two cards turn and a burst rides on a card.
                    a.FlipCard(false);
                    b.FlipCard(false);
                    var burst = VFX.Instantiate(MemoryScene.CardBurstKey, MemCardGame.WorldPointOf(on.Transform), Quat.Euler(-90f, 0f, 0f), on.Transform);
                    SceneObject.Destroy(burst, FramesPerCycle / 60f * 4f);
                });
                for (var f = 1; f < FramesPerCycle; f++)
                {
                    Frame(host, measure ? busy : null);
                }
            }
        }

        Console.WriteLine("Memory benchmark: headless 1920x1080, the 4 x 4 deck with the shell");
        idle.Print();
        creating.Print();
        busy.Print();
    }

    private static void Frame(HeadlessHost host, Phase? into, Action? before = null)
    {
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        before?.Invoke();
        host.Step();
        var ticks = Stopwatch.GetTimestamp() - start;
        into?.Add(GC.GetAllocatedBytesForCurrentThread() - bytesBefore, ticks);
    }

    private sealed class Phase(string name)
    {
        private readonly List<long> bytes = new();
        private readonly List<double> ms = new();

        public void Add(long b, long ticks)
        {
            bytes.Add(b);
            ms.Add(ticks * 1000.0 / Stopwatch.Frequency);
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

            var sorted = new List<double>(ms);
            sorted.Sort();
            var median = sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
            var p99 = sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];
            var mean = bytes.Count == 0 ? 0 : (double)total / bytes.Count;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {name,-26} {bytes.Count,5} frames: {median:F3} ms median, {p99:F3} ms p99; {mean,9:F1} B/frame mean, {zero,5} frames with none, peak {peak} B"));
        }
    }
}
