using System;
using System.Collections.Generic;

namespace Toybox.Puzzle.Planning;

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

    public static PlanNode Split(PlanNode part, Line cut, PlanNode below, PlanNode above, double penalty = 0) =>
        new(part.Outline, part.Mesh, part.Ink, part.Pieces) { Cut = cut, Below = below, Above = above, Score = below.Score + above.Score - penalty };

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

    // A backtracking part gives up after this many candidates per direction it wanted.
    private const int MaxTriesPerDirection = 4;
    private const double FailedAngleApart = 12;
    private const double MinAngleApart = 25;

    // The cutter works in single precision with slope-intercept lines; a line that grazes a
    // corner can leave a point a little off the outline, so lines keep clear of corners.
    private const double CornerClearance = 0.05;

    // Each share moved this much from an even one costs this much of a plan's score.
    private const double ImbalanceCost = 2.0;

    private readonly P[] ink;
    private readonly Func<P[], bool> grabbable;
    private readonly int directionsPerCut;
    private readonly double[] shareShifts;
    private readonly bool backtrack;

    /// <param name="ink">Sample points of the picture's ink.</param>
    /// <param name="grabbable">Whether a piece cut to a mesh outline shows one chunk a child can see and hold.</param>
    /// <param name="directionsPerCut">How many clearly different directions each cut may try.</param>
    /// <param name="shareShifts">
    /// How far from even the ink on either side of a cut may be (as a fraction of the part's ink):
    /// a letter whose strokes do not split evenly into chunks is cut less evenly rather than into crumbs.
    /// </param>
    /// <param name="backtrack">Whether a direction whose sides cannot be cut further gives way to the next one (slower).</param>
    public CutPlanner(P[] ink, Func<P[], bool> grabbable, int directionsPerCut = 3, double[]? shareShifts = null, bool backtrack = false)
    {
        this.backtrack = backtrack;
        this.ink = ink;
        this.grabbable = grabbable;
        this.directionsPerCut = directionsPerCut;
        this.shareShifts = shareShifts ?? [0.0];
    }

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
            return Polygon.MinWidth(part.Outline) >= MinPieceWidth && grabbable(part.Mesh) ? [PlanNode.Leaf(part)] : [];
        }

        // Best candidates first, passing over directions too close to one already taken. When
        // backtracking, a direction counts only once its two sides can both be cut into pieces a
        // child can hold, so a poor direction gives way to the next one.
        var turn = part.Pieces / 2 == part.Pieces - (part.Pieces / 2) ? 180.0 : 360.0;
        var result = new List<PlanNode>();
        var angles = new List<double>();
        var failed = new List<(double Angle, int Shift)>();
        var tried = 0;
        foreach (var c in Candidates(part))
        {
            if (angles.Count == directionsPerCut || tried == directionsPerCut * MaxTriesPerDirection)
            {
                break;
            }

            if (!FarFrom(angles, c.Angle, turn) || (backtrack && Near(failed, c.Angle, c.Shift, turn)))
            {
                continue;
            }

            tried++;
            if (!backtrack)
            {
                angles.Add(c.Angle);
            }

            var belowPlans = Enumerate(c.Below);
            var abovePlans = belowPlans.Count == 0 ? [] : Enumerate(c.Above);
            if (abovePlans.Count == 0)
            {
                failed.Add((c.Angle, c.Shift));
                continue;
            }

            if (backtrack)
            {
                angles.Add(c.Angle);
            }
            foreach (var below in belowPlans)
            {
                foreach (var above in abovePlans)
                {
                    result.Add(PlanNode.Split(part, c.Line, below, above, c.Penalty));
                }
            }
        }

        return result;
    }

    // A candidate next to one that failed with the same share would most likely fail alike.
    private static bool Near(List<(double Angle, int Shift)> failed, double angle, int shift, double turn)
    {
        foreach (var f in failed)
        {
            var d = Math.Abs(f.Angle - angle) % turn;
            if (f.Shift == shift && Math.Min(d, turn - d) < FailedAngleApart)
            {
                return true;
            }
        }

        return false;
    }

    private static bool FarFrom(List<double> angles, double angle, double turn)
    {
        foreach (var a in angles)
        {
            var d = Math.Abs(a - angle) % turn;
            if (Math.Min(d, turn - d) < MinAngleApart)
            {
                return false;
            }
        }

        return true;
    }

    private List<(double Angle, int Shift, double Score, Line Line, PlanNode Below, PlanNode Above, double Penalty)> Candidates(PlanNode part)
    {
        var belowPieces = part.Pieces / 2;
        var abovePieces = part.Pieces - belowPieces;

        // With unequal shares both orientations of a direction differ; with equal ones half a turn is enough.
        var turn = belowPieces == abovePieces ? 180.0 : 360.0;
        var candidates = new List<(double Angle, int Shift, double Score, Line Line, PlanNode Below, PlanNode Above, double Penalty)>();
        var projections = new double[part.Ink.Length];
        var scratch = new double[part.Ink.Length];
        for (var angle = 0.0; angle < turn - 1e-9; angle += AngleStep)
        {
            var unit = Line.AtAngle(angle, 0);
            for (var i = 0; i < part.Ink.Length; i++)
            {
                projections[i] = unit.Normal.Dot(ink[part.Ink[i]]);
            }

            for (var shift = 0; shift < shareShifts.Length; shift++)
            {
                var share = (belowPieces / (double)part.Pieces) + shareShifts[shift];
                var k = (int)Math.Round(projections.Length * share);
                if (share <= 0 || share >= 1 || k <= 0 || k >= projections.Length)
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

                var penalty = ImbalanceCost * Math.Abs(shareShifts[shift]);
                var score = PlanNode.Roundness(below.Outline, belowPieces) + PlanNode.Roundness(above.Outline, abovePieces) - penalty;
                candidates.Add((angle, shift, score, line, below, above, penalty));
            }
        }

        // Best first; equal scores keep the smaller angle, so the choice never depends on sort stability.
        candidates.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Angle != b.Angle ? a.Angle.CompareTo(b.Angle) : a.Shift.CompareTo(b.Shift));
        return candidates;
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

    private PlanNode? Side(PlanNode part, Line line, double[] projections, bool below, int pieces)
    {
        var outline = Polygon.Clip(part.Outline, line, below);
        var mesh = Polygon.Clip(part.Mesh, line, below);
        if (outline.Length < 3 || mesh.Length < 3)
        {
            return null;
        }

        // A part that is to become a single piece must already be thick enough, and show one chunk of the letter.
        if (pieces == 1 && (Polygon.MinWidth(outline) < MinPieceWidth || !grabbable(mesh)))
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
