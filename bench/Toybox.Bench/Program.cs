using System;

namespace Toybox.Bench;

/// <summary>
/// Benchmarks that print their figures: <c>dotnet run -c Release --project bench/Toybox.Bench -- [name ...]</c>.
/// With no name every benchmark runs.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var all = args.Length == 0;
        if (all || Array.IndexOf(args, "frame") >= 0)
        {
            FrameBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "core") >= 0)
        {
            CoreBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "cutter") >= 0)
        {
            CutterBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "window") >= 0)
        {
            WindowBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "puzzle") >= 0)
        {
            PuzzleBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "letters") >= 0)
        {
            LettersBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "snack") >= 0)
        {
            SnackBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "memory") >= 0)
        {
            MemoryBenchmarks.Run();
        }

        if (all || Array.IndexOf(args, "tracing") >= 0)
        {
            TracingBenchmarks.Run();
        }

        return 0;
    }
}
