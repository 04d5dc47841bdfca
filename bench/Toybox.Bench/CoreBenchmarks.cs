/*
 * Times two hot paths of the core library against plain .NET equivalents given the same work in
 * the same process. Run calls the two comparisons in turn; each builds its data first, passes both
 * loops to Best for a cost per operation, and hands the two figures to Report, which prints their
 * ratio against a limit. The event comparison needs a live HeadlessHost and takes its listeners
 * off before that host is disposed. A ratio over the limit changes only the printed verdict and
 * stops nothing.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Toybox.Core;
using Toybox.Engine.Headless;

namespace Toybox.Bench;

/// <summary>
/// Costs of the framework core against the plain .NET shapes they stand in for: a raise to ten
/// subscribers against a multicast delegate, and a text-key lookup against Dictionary.
/// </summary>
public static class CoreBenchmarks
{
    private const int Subscribers = 10;
    private const int MapSize = 1000;

    public static void Run()
    {
        Console.WriteLine("Core benchmarks (ns/op, best of 5 rounds)");
        RaiseVersusMulticast();
        LookupVersusDictionary();
    }

    private static void RaiseVersusMulticast()
    {
        // The bus is the running world's.
        using var host = new HeadlessHost();
        var receivers = new Receiver[Subscribers];
        Action<BenchEvent>? multicast = null;
        for (var i = 0; i < Subscribers; i++)
        {
            receivers[i] = new Receiver();
            Events.AddListener<BenchEvent>(receivers[i].OnBenchEvent);
            multicast += receivers[i].OnBenchEvent;
        }

        // One event instance serves all the raises, so creating events adds neither time nor bytes
        // to the figures.
        var e = new BenchEvent();
        const int iterations = 2_000_000;
        try
        {
            var bus = Best(() =>
            {
                for (var i = 0; i < iterations; i++)
                {
                    Events.Raise(e);
                }
            }, iterations);
            var plain = Best(() =>
            {
                for (var i = 0; i < iterations; i++)
                {
                    multicast!(e);
                }
            }, iterations);

            // Read after Best has run the raise path millions of times, so first-use costs are
            // already paid. The counter covers this thread only; the variable holds the starting
            // count until the subtraction below turns it into the difference.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10_000; i++)
            {
                Events.Raise(e);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Report($"Events.Raise, {Subscribers} subscribers", bus, $"multicast delegate", plain, 3.0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated over 10000 raises: {allocated} bytes"));
        }
        finally
        {
            for (var i = 0; i < Subscribers; i++)
            {
                // This makes a new delegate, but delegates with the same target and method compare
                // equal, so it has to come from the same receiver objects that were added.
                Events.RemoveListener<BenchEvent>(receivers[i].OnBenchEvent);
            }
        }
    }

    private static void LookupVersusDictionary()
    {
        var keys = new string[MapSize];
        var map = new SerializableDictionary<string, int>();
        var reference = new Dictionary<string, int>();
        for (var i = 0; i < MapSize; i++)
        {
            // Shaped like the sound keys the libraries hold: folder, slash, clip name.
            keys[i] = string.Create(CultureInfo.InvariantCulture, $"Folder{i % 7}/clip_{i}");
            map.Add(keys[i], i);
            reference.Add(keys[i], i);
        }

        const int rounds = 2_000;
        // One pass over the keys adds 0 to 999, or 499,500, so each body call adds 999,000,000 and
        // the third exceeds the int range. In C#'s default unchecked context the sum just wraps;
        // its value is never printed, only kept in use so that the lookups have a consumer.
        var sink = 0;
        var ours = Best(() =>
        {
            for (var r = 0; r < rounds; r++)
            {
                foreach (var key in keys)
                {
                    map.TryGetValue(key, out var v);
                    sink += v;
                }
            }
        }, rounds * MapSize);
        var theirs = Best(() =>
        {
            for (var r = 0; r < rounds; r++)
            {
                foreach (var key in keys)
                {
                    reference.TryGetValue(key, out var v);
                    sink += v;
                }
            }
        }, rounds * MapSize);

        Report($"SerializableDictionary lookup, {MapSize} keys", ours, "Dictionary<string, int>", theirs, 1.5);
        GC.KeepAlive(sink);
    }

    private static double Best(Action body, int operations)
    {
        // An untimed call first, so that JIT compilation stays out of the five timed rounds.
        body();
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            body();
            watch.Stop();
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / operations);
        }

        return best;
    }

    private static void Report(string name, double ns, string baselineName, double baselineNs, double target)
    {
        // The verdict uses the unrounded ratio: 3.004 against a target of 3.0 prints as 3.00 but
        // reads OVER.
        var ratio = ns / baselineNs;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {name}: {ns:F2} ns/op; {baselineName}: {baselineNs:F2} ns/op; ratio {ratio:F2} (target <= {target:F1}) {(ratio <= target ? "ok" : "OVER")}"));
    }

    private sealed record BenchEvent : GameEvent
    {
        public int Step { get; } = 1;
    }

    private sealed class Receiver
    {
        private int count;

        public void OnBenchEvent(BenchEvent e) => count += e.Step;

        public override string ToString() => count.ToString(CultureInfo.InvariantCulture);
    }
}
