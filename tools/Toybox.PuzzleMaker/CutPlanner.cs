using System;
using System.Collections.Generic;

namespace Toybox.PuzzleMaker;

/// <summary>
/// One part of the picture in a cutting plan: its collider outline and mesh outline, the ink
/// samples it holds and how many pieces it becomes. A part that becomes more than one piece is cut
/// along <see cref="Cut"/> into <see cref="Below"/> and <see cref="Above"/>.
/// </summary>
internal sealed class PlanNode
{
    public PlanNode(P[] outline, P[] mesh, int[] ink, int pieces)
    {
        Outline = outline;
        Mesh = mesh;
        Ink = ink;
        Pieces = pieces;
    }

    public P[] Outline { get; }

    public P[] Mesh { get; }

    public int[] Ink { get; }

    public int Pieces { get; }

    public Line? Cut { get; private init; }

    public PlanNode? Below { get; private init; }

    public PlanNode? Above { get; private init; }

    /// <summary>Sum of the leaves' roundness: higher is better.</summary>
    public double Score { get; private init; }

    public bool IsLeaf => Cut is null;

    public static PlanNode Leaf(PlanNode part) => new(part.Outline, part.Mesh, part.Ink, 1) { Score = Roundness(part.Outline, 1) };

    public static PlanNode Split(PlanNode part, Line cut, PlanNode below, PlanNode above) =>
        new(part.Outline, part.Mesh, part.Ink, part.Pieces) { Cut = cut, Below = below, Above = above, Score = below.Score + above.Score };

    /// <summary>The leaves, first side before second side, depth first: the order the recipe makes them.</summary>
    public List<PlanNode> Leaves()
    {
        var list = new List<PlanNode>();
        Collect(this, list);
        return list;
    }

    /// <summary>How far a part is from a sliver, for a part that will become <paramref name="pieces"/> pieces: 1 for a square.</summary>
    public static double Roundness(P[] outline, int pieces)
    {
        var area = Polygon.Area(outline);
        return area <= 0 ? 0 : Math.Min(1.0, Polygon.MinWidth(outline) / Math.Sqrt(area / pieces));
    }

    private static void Collect(PlanNode node, List<PlanNode> into)
    {
        if (node.IsLeaf)
        {
            into.Add(node);
            return;
        }

        Collect(node.Below!, into);
        Collect(node.Above!, into);
    }
}

/// <summary>
/// Chooses cut lines for a picture: each part to become m pieces is cut into ⌊m/2⌋ and ⌈m/2⌉
/// pieces' worth of ink, so all pieces end up with about the same amount of the letter. For every
/// cut a few of the best, clearly different directions are kept, and every combination of them
/// is offered, best first, so the caller can pick the first one whose pieces also find room.
/// </summary>
internal sealed class CutPlanner
{
    /// <summary>No piece's collider may be narrower than this: a child's finger needs something to hold.</summary>
    public const double MinPieceWidth = 0.8;

    private const double AngleStep = 4;
    private const int DirectionsPerCut = 3;
    private const double MinAngleApart = 25;

    // The cutter works in single precision with slope-intercept lines; a line that grazes a
    // corner can leave a point a little off the outline, so lines keep clear of corners.
    private const double CornerClearance = 0.05;

    private readonly P[] ink;

    public CutPlanner(P[] ink) => this.ink = ink;

    /// <summary>Every plan that cuts <paramref name="outline"/> (mesh <paramref name="mesh"/>) into <paramref name="pieces"/> pieces, best first.</summary>
    public List<PlanNode> Plans(P[] outline, P[] mesh, int pieces)
    {
        var all = new int[ink.Length];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = i;
        }

        var plans = Enumerate(new PlanNode(outline, mesh, all, pieces));
        plans.Sort(static (a, b) => b.Score.CompareTo(a.Score));
        return plans;
    }

    private List<PlanNode> Enumerate(PlanNode part)
    {
        if (part.Pieces == 1)
        {
            return Polygon.MinWidth(part.Outline) >= MinPieceWidth ? [PlanNode.Leaf(part)] : [];
        }

        var result = new List<PlanNode>();
        foreach (var (line, below, above) in BestCuts(part))
        {
            var belowPlans = Enumerate(below);
            var abovePlans = Enumerate(above);
            foreach (var b in belowPlans)
            {
                foreach (var a in abovePlans)
                {
                    result.Add(PlanNode.Split(part, line, b, a));
                }
            }
        }

        return result;
    }

    private List<(Line Line, PlanNode Below, PlanNode Above)> BestCuts(PlanNode part)
    {
        var belowPieces = part.Pieces / 2;
        var abovePieces = part.Pieces - belowPieces;

        // With unequal shares both orientations of a direction differ; with equal ones half a turn is enough.
        var turn = belowPieces == abovePieces ? 180.0 : 360.0;
        var candidates = new List<(double Angle, double Score, Line Line, PlanNode Below, PlanNode Above)>();
        var projections = new double[part.Ink.Length];
        var scratch = new double[part.Ink.Length];
        for (var angle = 0.0; angle < turn - 1e-9; angle += AngleStep)
        {
            var unit = Line.AtAngle(angle, 0);
            for (var i = 0; i < part.Ink.Length; i++)
            {
                projections[i] = unit.Normal.Dot(ink[part.Ink[i]]);
            }

            var k = (int)Math.Round(projections.Length * belowPieces / (double)part.Pieces);
            if (k <= 0 || k >= projections.Length)
            {
                continue;
            }

            // The line runs midway between the k-th and the (k+1)-th ink sample along the normal.
            projections.CopyTo(scratch, 0);
            var (kth, next) = OrderStatistics(scratch.AsSpan(0, projections.Length), k);
            var line = unit with { C = (kth + next) / 2 };
            if (NearCorner(part.Outline, line) || NearCorner(part.Mesh, line))
            {
                continue;
            }

            var below = Side(part, line, projections, below: true, belowPieces);
            var above = Side(part, line, projections, below: false, abovePieces);
            if (below is null || above is null)
            {
                continue;
            }

            var score = PlanNode.Roundness(below.Outline, belowPieces) + PlanNode.Roundness(above.Outline, abovePieces);
            candidates.Add((angle, score, line, below, above));
        }

        // Best first; equal scores keep the smaller angle, so the choice never depends on sort stability.
        candidates.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Angle.CompareTo(b.Angle));
        var chosen = new List<(Line, PlanNode, PlanNode)>();
        var angles = new List<double>();
        foreach (var c in candidates)
        {
            var apart = true;
            foreach (var a in angles)
            {
                var d = Math.Abs(a - c.Angle) % turn;
                if (Math.Min(d, turn - d) < MinAngleApart)
                {
                    apart = false;
                    break;
                }
            }

            if (!apart)
            {
                continue;
            }

            chosen.Add((c.Line, c.Below, c.Above));
            angles.Add(c.Angle);
            if (chosen.Count == DirectionsPerCut)
            {
                break;
            }
        }

        return chosen;
    }

    /// <summary>The k-th and (k+1)-th smallest values (1-based k), reordering <paramref name="values"/>.</summary>
    private static (double Kth, double Next) OrderStatistics(Span<double> values, int k)
    {
        // Quickselect for the (k+1)-th smallest; the k-th is then the largest of what lies before it.
        int lo = 0, hi = values.Length - 1, target = k;
        while (lo < hi)
        {
            var pivot = values[lo + ((hi - lo) / 2)];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (values[i] < pivot)
                {
                    i++;
                }

                while (values[j] > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }

            if (target <= j)
            {
                hi = j;
            }
            else if (target >= i)
            {
                lo = i;
            }
            else
            {
                break;
            }
        }

        var next = values[target];
        var kth = double.MinValue;
        for (var i = 0; i < target; i++)
        {
            kth = Math.Max(kth, values[i]);
        }

        return (kth, next);
    }

    private static bool NearCorner(P[] outline, Line line)
    {
        foreach (var p in outline)
        {
            if (Math.Abs(line.Side(p)) < CornerClearance)
            {
                return true;
            }
        }

        return false;
    }

    private static PlanNode? Side(PlanNode part, Line line, double[] projections, bool below, int pieces)
    {
        var outline = Polygon.Clip(part.Outline, line, below);
        var mesh = Polygon.Clip(part.Mesh, line, below);
        if (outline.Length < 3 || mesh.Length < 3)
        {
            return null;
        }

        // A part that is to become a single piece must already be thick enough.
        if (pieces == 1 && Polygon.MinWidth(outline) < MinPieceWidth)
        {
            return null;
        }

        var inside = new List<int>();
        for (var i = 0; i < part.Ink.Length; i++)
        {
            if ((projections[i] < line.C) == below)
            {
                inside.Add(part.Ink[i]);
            }
        }

        return inside.Count == 0 ? null : new PlanNode(outline, mesh, inside.ToArray(), pieces);
    }
}
