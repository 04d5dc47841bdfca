using System;
using System.Diagnostics;
using System.Globalization;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Bench;

/// <summary>
/// Frames while a child drags a piece over the test puzzle with the whole pool of 500 dashes on
/// screen: managed bytes allocated per frame (the target is none) and time per frame.
/// </summary>
public static class PuzzleBenchmarks
{
    public static void Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ThrowOnError = true });
        host.World.Scenes.Register(0, TestPuzzleScene.SceneName, TestPuzzleScene.BuildWithoutDirector);
        host.World.Scenes.Load(0);
        host.Step();
        var player = PuzzlePlayer.Instance!;
        player.Load(0);
        host.RunSeconds(2f); // cut, placed, grown

        // Fill the rest of the pool with a frame around the screen.
        var dashed = SceneObject.FindFirst<DashedPath>()!;
        dashed.LoadPath([new Vec2(-7.5f, -4.6f), new Vec2(7.5f, -4.6f), new Vec2(7.5f, 4.6f), new Vec2(-7.5f, 4.6f)], loop: true, mask: null);
        dashed.LoadPath([new Vec2(-7.2f, -4.3f), new Vec2(7.2f, -4.3f), new Vec2(7.2f, 4.3f), new Vec2(-7.2f, 4.3f)], loop: true, mask: null);
        var shown = 0;
        foreach (var l in dashed.lines)
        {
            shown += l.SceneObject.ActiveSelf ? 1 : 0;
        }

        var piece = SceneObject.Find(player.puzzleList!.puzzles[0].namedPiecesPositions.Keys[0])!;
        var grab = GrabPoint(piece);

        const int warmup = 600;
        const int frames = 5000;
        host.QueuePress(grab);
        for (var i = 0; i < warmup + frames; i++)
        {
            // A slow wobble that keeps the piece well away from its slot.
            var t = i * 0.05f;
            host.QueueMove(grab + new Vec2(MathF.Sin(t) * 0.8f, MathF.Cos(t * 0.7f) * 0.8f));
        }

        host.Step(1 + warmup);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var held = piece.GetComponent<Draggable>()!.fingerId == 0;
        host.QueueRelease(grab);
        host.Step();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Puzzle benchmark: headless, a piece dragged over the test puzzle ({shown} dashes on screen, piece held: {held})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {sw.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns per frame (update and the rest of the frame), {(double)bytes / frames:F1} managed bytes per frame over {frames} frames"));
    }

    private static Vec2 GrabPoint(SceneObject piece)
    {
        var collider = piece.GetComponent<Collider2D>()!;
        var p = piece.Transform.Position;
        for (var r = 0f; r < 3f; r += 0.05f)
        {
            for (var a = 0f; a < MathF.Tau; a += 0.3f)
            {
                var candidate = new Vec2(p.x + (MathF.Cos(a) * r), p.y + (MathF.Sin(a) * r));
                if (collider.OverlapPoint(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new InvalidOperationException("No point of " + piece.Name + " to grab.");
    }
}
