using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Puzzle;

/// <summary>
/// Builds a puzzle with the real <see cref="PuzzlePlayer"/> in a world of its own, off screen, and
/// reports the pieces it made: what a child would get from a stored puzzle, before it is stored.
/// </summary>
public static class PuzzleReplay
{
    /// <summary>How far a replayed outline corner may lie from the author's (world units).</summary>
    public const float OutlineTolerance = 1e-3f;

    private const string SceneName = "PuzzleReplay";

    /// <summary>
    /// The pieces that playing <paramref name="puzzle"/> makes, by name, each with the outline of its
    /// collider in its own coordinates; or, in <paramref name="problem"/>, why the player cannot build it.
    /// The world current before the call is current again after it.
    /// </summary>
    public static Dictionary<string, Vec2[]>? Pieces(Puzzle puzzle, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        var (pieces, why) = ScratchWorld.Run(world => Build(world, puzzle));
        problem = why;
        return pieces;
    }

    private static (Dictionary<string, Vec2[]>? Pieces, string? Problem) Build(World world, Puzzle puzzle)
    {
        try
        {
            var list = new PuzzleList();
            list.puzzles.Add(puzzle);
            PuzzlePlayer? player = null;
            world.Scenes.Register(0, SceneName, (_, _) =>
                player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
                {
                    p.puzzleList = list;
                    p.layerMask = 1 << PuzzlePlayer.SelectedLayer;
                }));
            var ready = false;
            string? refused = null;
            void OnReady(PuzzleReady e) => ready = true;
            void OnRefused(PuzzleRefused e) => refused = e.Problem;
            world.Scenes.Load(SceneName);
            world.RunFrame(1f / 60f);
            player!.Listen<PuzzleReady>(OnReady);
            player!.Listen<PuzzleRefused>(OnRefused);
            player!.Load(0);

            // One recipe line a frame, then the pieces are put in place (or, a frame after a line
            // that fails, the refusal).
            var frames = Recipe.SplitLines(puzzle.recipe).Length + 3;
            for (var i = 0; i < frames && !ready && refused is null; i++)
            {
                world.RunFrame(1f / 60f);
            }

            if (refused is not null)
            {
                return (null, refused);
            }

            if (!ready)
            {
                return (null, "the puzzle player did not finish building it");
            }

            var pieces = new Dictionary<string, Vec2[]>(StringComparer.Ordinal);
            foreach (var o in SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag))
            {
                if (o.GetComponent<MeshRenderer>() is not null && o.GetComponent<PolygonCollider2D>() is { } collider)
                {
                    pieces[o.Name] = collider.GetPath(0);
                }
            }

            return (pieces, null);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException or ArithmeticException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// Why the pieces <paramref name="made"/> by a replay differ from <paramref name="expected"/> (the
    /// author's, by name, outlines in their own coordinates), or null when they are the same.
    /// </summary>
    public static string? Difference(IReadOnlyDictionary<string, Vec2[]> expected, IReadOnlyDictionary<string, Vec2[]> made)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(made);
        foreach (var (name, outline) in expected)
        {
            if (!made.TryGetValue(name, out var replayed))
            {
                return "replaying it makes no piece '" + name + "'";
            }

            if (!SameOutline(outline, replayed))
            {
                return "replaying it cuts the piece '" + name + "' another way than the one on screen";
            }
        }

        foreach (var name in made.Keys)
        {
            if (!expected.ContainsKey(name))
            {
                return "replaying it makes a piece '" + name + "' that is not on screen";
            }
        }

        return null;
    }

    private static bool SameOutline(Vec2[] a, Vec2[] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (MathF.Abs(a[i].x - b[i].x) > OutlineTolerance || MathF.Abs(a[i].y - b[i].y) > OutlineTolerance)
            {
                return false;
            }
        }

        return true;
    }
}
