using System;
using System.Globalization;
using Toybox.Core;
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
    private const string FramesVariable = "LETTERS_BENCH_FRAMES";

    public static void Run()
    {
        using var host = FramePhase.StartHost(LettersScene.Name);
        NoteEvents();

        Cycle(host, print: false);
        Cycle(host, print: true);
    }

    // Each game event raised during a frame is written down for that frame.
    private static void NoteEvents()
    {
        Events.AddListener<CutMade>(_ => FramePhase.Happening.Add(nameof(CutMade)));
        Events.AddListener<PieceReady>(_ => FramePhase.Happening.Add(nameof(PieceReady)));
        Events.AddListener<PieceAppeared>(_ => FramePhase.Happening.Add(nameof(PieceAppeared)));
        Events.AddListener<PieceDropped>(_ => FramePhase.Happening.Add(nameof(PieceDropped)));
        Events.AddListener<SlotFilled>(_ => FramePhase.Happening.Add(nameof(SlotFilled)));
        Events.AddListener<PuzzleReady>(_ => FramePhase.Happening.Add(nameof(PuzzleReady)));
        Events.AddListener<PuzzleStarted>(_ => FramePhase.Happening.Add(nameof(PuzzleStarted)));
        Events.AddListener<PuzzleCompleted>(_ => FramePhase.Happening.Add(nameof(PuzzleCompleted)));
        Events.AddListener<PuzzleOver>(_ => FramePhase.Happening.Add(nameof(PuzzleOver)));
    }

    private static void Cycle(HeadlessHost host, bool print)
    {
        var build = new FramePhase("build", FramesVariable);
        var waiting = new FramePhase("play, between drags", FramesVariable);
        var dragging = new FramePhase("play, dragging", FramesVariable);
        var reward = new FramePhase("reward", FramesVariable);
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
            var grab = FramePhase.PointOn(piece);
            var p = piece.Transform.Position;
            var home = grab - new Vec2(p.x, p.y);
            dragging.Drag(host, grab, home, DragFrames);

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
        var play = new FramePhase("play, all frames", FramesVariable);
        play.Add(waiting);
        play.Add(dragging);
        play.Print();
        play.PrintAllocatingFrames();
    }
}
