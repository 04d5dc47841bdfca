using System;
using System.Collections.Generic;

namespace Toybox.Bench;

/// <summary>
/// Benchmarks that print their figures: <c>dotnet run -c Release --project bench/Toybox.Bench -- [name ...]</c>.
/// With no name every benchmark runs.
/// </summary>
internal static class Program
{
    /// <summary>Every benchmark by its name, in the order a full run takes them.</summary>
    private static readonly (string Name, Action Run)[] All =
    [
        ("frame", FrameBenchmarks.Run),
        ("core", CoreBenchmarks.Run),
        ("cutter", CutterBenchmarks.Run),
        ("window", WindowBenchmarks.Run),
        ("puzzle", PuzzleBenchmarks.Run),
        ("letters", LettersBenchmarks.Run),
        ("snack", SnackBenchmarks.Run),
        ("memory", MemoryBenchmarks.Run),
        ("tracing", TracingBenchmarks.Run),
    ];

    private static int Main(string[] args)
    {
        var names = new List<string>(All.Length);
        foreach (var (name, _) in All)
        {
            names.Add(name);
        }

        // A misspelt name would otherwise run nothing and look like a pass.
        var unknown = new List<string>();
        foreach (var arg in args)
        {
            if (!names.Contains(arg))
            {
                unknown.Add($"'{arg}'");
            }
        }

        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"no benchmark named {string.Join(", ", unknown)}; the benchmarks are: {string.Join(", ", names)}");
            return 2;
        }

        foreach (var (name, run) in All)
        {
            if (args.Length == 0 || Array.IndexOf(args, name) >= 0)
            {
                run();
            }
        }

        return 0;
    }
}
