using System;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;

namespace Toybox.Bench;

/// <summary>
/// Whole letter cycles of the letters game, headless with the shell beside it: the puzzle is cut,
/// every piece is dragged home by scripted touches, the reward runs and the next letter begins.
/// Prints the managed bytes allocated per frame in each phase (the target during play is none)
/// and the worst frame. The first cycle warms up; the second is measured. With
/// LETTERS_BENCH_FRAMES set, each phase also lists its allocating frames (index:bytes).
/// </summary>
public static class LettersBenchmarks
{
    private const int DragFrames = 20;

    public static void Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Width = 1920, Height = 1080, ThrowOnError = true });
        ToyboxGame.Configure(host.World);
        ToyboxGame.Start(host.World, LettersScene.Name, mute: true);
        host.Step();

        Cycle(host, print: false);
        Cycle(host, print: true);
    }

    private static void Cycle(HeadlessHost host, bool print)
    {
        var build = new Phase("build");
        var waiting = new Phase("play, between drags");
        var dragging = new Phase("play, dragging");
        var reward = new Phase("reward");
        var letter = PuzzlePlayer.Instance!.Current?.sprite?.Name ?? "?";

        while (GameDirector.Instance!.CurrentGameState is not PuzzleGameState)
        {
            build.Step(host);
        }

        // The pieces pop in and grow.
        for (var i = 0; i < 60; i++)
        {
            waiting.Step(host);
        }

        var player = PuzzlePlayer.Instance!;
        var keys = player.Current!.namedPiecesPositions.Keys;
        for (var k = 0; k < keys.Length; k++)
        {
            var key = keys[k];
            var piece = SceneObject.Find(key)!;
            var grab = PointOn(piece);
            var p = piece.Transform.Position;
            var home = grab - new Vec2(p.x, p.y);
            host.QueuePress(grab);
            dragging.Step(host);
            for (var i = 1; i <= DragFrames; i++)
            {
                host.QueueMove(Vec2.Lerp(grab, home, (float)i / DragFrames));
                dragging.Step(host);
            }

            host.QueueRelease(home);
            dragging.Step(host);

            // The frame after the last piece is home belongs to the reward.
            for (var i = 0; i < 20 && k < keys.Length - 1; i++)
            {
                waiting.Step(host);
            }
        }

        while (GameDirector.Instance!.CurrentGameState is not InitializationGameState)
        {
            reward.Step(host);
        }

        if (!print)
        {
            return;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Letters benchmark: headless 1920x1080, one whole cycle of letter {letter} ({keys.Length} pieces)"));
        build.Print();
        waiting.Print();
        dragging.Print();
        reward.Print();
        var play = new Phase("play, all frames");
        play.Add(waiting);
        play.Add(dragging);
        play.Print();
    }

    private static Vec2 PointOn(SceneObject piece)
    {
        var outline = piece.GetComponent<PolygonCollider2D>()!.GetPath(0);
        var c = Utils.GetCentroid(outline);
        var w = piece.Transform.TransformPoint(new Vec3(c.x, c.y, 0f));
        return new Vec2(w.x, w.y);
    }

    private sealed class Phase(string name)
    {
        private readonly List<long> bytes = new();

        public void Step(HeadlessHost host)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        public void Add(Phase other) => bytes.AddRange(other.bytes);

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

            if (Environment.GetEnvironmentVariable("LETTERS_BENCH_FRAMES") is not null)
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
    }
}
