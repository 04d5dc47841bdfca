using System;

namespace Toybox.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (Array.IndexOf(args, "core") >= 0)
        {
            CoreBenchmarks.Run();
        }

        return 0;
    }
}
