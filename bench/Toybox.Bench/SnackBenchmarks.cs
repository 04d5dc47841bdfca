using System;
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
    private const string FramesVariable = "SNACK_BENCH_FRAMES";

    public static void Run()
    {
        using var host = FramePhase.StartHost(SnackScene.Name);

        Cycle(host, print: false);
        Cycle(host, print: true);
    }

    private static void Cycle(HeadlessHost host, bool print)
    {
        var build = new FramePhase("build", FramesVariable);
        var waiting = new FramePhase("play, between drags", FramesVariable);
        var dragging = new FramePhase("play, dragging", FramesVariable);
        var feeding = new FramePhase("feeding, to the mouth", FramesVariable);
        var chewing = new FramePhase("chewing", FramesVariable);
        var leaving = new FramePhase("leaving", FramesVariable);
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
            var grab = FramePhase.PointOn(piece);
            var p = piece.Transform.Position;
            dragging.Drag(host, grab, grab - new Vec2(p.x, p.y), DragFrames);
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
        feeding.Drag(host, Vec2.Zero, new Vec2(mouth.x, mouth.y), DragFrames);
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
        var all = new FramePhase("whole cycle", FramesVariable);
        foreach (var phase in new[] { build, waiting, dragging, feeding, chewing, leaving })
        {
            all.Add(phase);
        }

        all.Print();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  a frame while the friend chews (whole headless frame): {chewing.MeanMs:F4} ms mean, {chewing.MedianMs:F4} ms median, {chewing.PeakMs:F4} ms worst; between drags {waiting.MeanMs:F4} ms mean"));
    }
}
