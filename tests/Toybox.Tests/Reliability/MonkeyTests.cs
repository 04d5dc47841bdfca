using System;
using Xunit.Abstractions;

namespace Toybox.Tests.Reliability;

/// <summary>
/// Every registered scene under seeded random fingers: nothing fails, nothing is left behind when
/// the scene is left, and the managed heap stays flat. Scenes added later join by registering.
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>Frames after which a monkey that wandered off (home, another game) is put back.</summary>
    private const int AwayFrames = 300;

    /// <summary>Retained managed heap a scene may gain over the last three quarters of its run.</summary>
    private const long HeapSlack = 2 * 1024 * 1024;

    public static TheoryData<string> Scenes() => new(ReliabilityHosts.Scenes());

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_fingers_leave_no_failure_no_leftovers_and_a_flat_heap(string scene)
    {
        var frames = LongMode.Choose(20_000, 100_000);
        using var game = new TestGame();
        using var host = ReliabilityHosts.Game(game, seed: 7);

        // A first visit makes what lives for the whole run (shell, caches); the baseline is taken after it.
        ReliabilityHosts.Open(host, scene);
        ReliabilityHosts.Home(host);
        var baseline = WorldCensus.Of(host.World);
        var baselineNames = WorldCensus.Names(host.World);

        ReliabilityHosts.Open(host, scene);
        // A seed of the scene's own (string hashes differ from run to run), so a failure repeats.
        var seed = 0x5EED;
        foreach (var c in scene)
        {
            seed = (seed * 31) + c;
        }

        var monkey = new Monkey(seed);
        var away = 0;
        long heapAtQuarter = 0;
        for (var i = 0; i < frames; i++)
        {
            host.Platform.Enqueue(monkey.Next(host.World.ScreenWidth, host.World.ScreenHeight));
            host.Step();
            away = IsIn(host, scene) ? 0 : away + 1;
            if (away > AwayFrames)
            {
                ReliabilityHosts.Open(host, scene);
                away = 0;
            }

            if (i == frames / 4)
            {
                heapAtQuarter = GC.GetTotalMemory(forceFullCollection: true) - Toybox.Audio.SoundLibraryLoader.DecodedBytes();
            }
        }

        // Clips decoded on first play are kept for the process on purpose; they are not counted.
        var heapAtEnd = GC.GetTotalMemory(forceFullCollection: true) - Toybox.Audio.SoundLibraryLoader.DecodedBytes();
        ReliabilityHosts.Home(host);
        var after = WorldCensus.Of(host.World);
        output.WriteLine($"{scene}: {frames} frames, heap {heapAtQuarter / 1024} KiB at a quarter, {heapAtEnd / 1024} KiB at the end; {after}");

        Assert.Empty(ReliabilityHosts.Failures(host));
        Assert.True(baseline == after, $"{scene}: {baseline} before, {after} after; new: {WorldCensus.Difference(WorldCensus.Names(host.World), baselineNames)}; gone: {WorldCensus.Difference(baselineNames, WorldCensus.Names(host.World))}");
        Assert.True(heapAtEnd - heapAtQuarter < HeapSlack, $"{scene}: the heap grew by {(heapAtEnd - heapAtQuarter) / 1024} KiB");
    }

    private static bool IsIn(Toybox.Engine.Headless.HeadlessHost host, string scene)
    {
        foreach (var s in host.World.Scenes.Loaded)
        {
            if (s.Name == scene)
            {
                return true;
            }
        }

        return false;
    }
}
