using System;
using System.Collections.Generic;

namespace Toybox.Puzzle.Planning;

/// <summary>
/// Where the pieces wait: beside the picture, left and right, inside the part of the screen that
/// every supported shape shows (4:3 at orthographic size 6 shows 16 x 12, 16:9 and wider at size 5
/// show 10 high and at least 17.8 wide), clear of the picture and of each other. A piece is in its
/// slot at the origin, so its waiting position is the offset of its whole mesh.
/// </summary>
internal static class WaitingLayout
{
    public const double SafeHalfWidth = 7.6;
    public const double SafeHalfHeight = 4.4;
    public const double PictureGap = 0.25;
    public const double PieceGap = 0.25;
    private const int MaxColumns = 3;

    public static Box SafeArea => new(-SafeHalfWidth, -SafeHalfHeight, SafeHalfWidth, SafeHalfHeight);

    /// <summary>
    /// Offsets for pieces with mesh bounds <paramref name="pieces"/> and slot centres <paramref name="slots"/>,
    /// and the order in which they should appear; null when they do not fit.
    /// </summary>
    public static Arrangement? Arrange(Box picture, IReadOnlyList<Box> pieces, IReadOnlyList<P> slots)
    {
        var n = pieces.Count;
        Arrangement? best = null;
        for (var mask = 0; mask < 1 << n; mask++)
        {
            var left = System.Numerics.BitOperations.PopCount((uint)mask);
            if (Math.Abs(left - (n - left)) > 1)
            {
                continue;
            }

            // A piece waiting on the far side from its slot makes a longer trip; pieces near the middle matter little.
            var cost = 0.0;
            var leftSide = new List<int>();
            var rightSide = new List<int>();
            for (var i = 0; i < n; i++)
            {
                var onLeft = (mask & (1 << i)) != 0;
                (onLeft ? leftSide : rightSide).Add(i);
                if (onLeft != (slots[i].X < 0))
                {
                    cost += Math.Abs(slots[i].X) + 0.5;
                }
            }

            var dx = new double[n];
            var dy = new double[n];
            var l = LayOutSide(new Box(-SafeHalfWidth, -SafeHalfHeight, picture.MinX - PictureGap, SafeHalfHeight), leftSide, pieces, slots, dx, dy);
            var r = LayOutSide(new Box(picture.MaxX + PictureGap, -SafeHalfHeight, SafeHalfWidth, SafeHalfHeight), rightSide, pieces, slots, dx, dy);
            if (l is null || r is null)
            {
                continue;
            }

            var quality = -cost - (0.5 * (l.Value.Columns + r.Value.Columns - 2)) + (0.1 * Math.Min(l.Value.Slack, r.Value.Slack));
            if (best is null || quality > best.Quality + 1e-9)
            {
                var placed = new Arrangement(dx, dy, Interleave(l.Value.Order, r.Value.Order), quality);
                if (Check(picture, pieces, placed) is null)
                {
                    best = placed;
                }
            }
        }

        return best;
    }

    /// <summary>What is wrong with an arrangement, or null when every piece is inside the safe area, off the picture and off the others.</summary>
    public static string? Check(Box picture, IReadOnlyList<Box> pieces, Arrangement placed)
    {
        var boxes = new Box[pieces.Count];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = pieces[i].Offset(placed.Dx[i], placed.Dy[i]);
            if (!boxes[i].Inside(SafeArea))
            {
                return "piece " + i + " leaves the safe area";
            }

            if (boxes[i].Overlaps(picture.Grow(PictureGap * 0.9)))
            {
                return "piece " + i + " is on the picture";
            }

            for (var j = 0; j < i; j++)
            {
                if (boxes[i].Overlaps(boxes[j].Grow(PieceGap * 0.9)))
                {
                    return "pieces " + j + " and " + i + " overlap";
                }
            }
        }

        return null;
    }

    private static int[] Interleave(List<int> left, List<int> right)
    {
        var order = new List<int>(left.Count + right.Count);
        for (var i = 0; i < Math.Max(left.Count, right.Count); i++)
        {
            if (i < left.Count)
            {
                order.Add(left[i]);
            }

            if (i < right.Count)
            {
                order.Add(right[i]);
            }
        }

        return order.ToArray();
    }

    // Columns of pieces in the region, the pieces whose slots are higher nearer the top; the
    // fewest columns that fit, and among those the split that leaves the most room.
    private static (int Columns, double Slack, List<int> Order)? LayOutSide(Box region, List<int> side, IReadOnlyList<Box> pieces, IReadOnlyList<P> slots, double[] dx, double[] dy)
    {
        if (side.Count == 0)
        {
            return (1, region.Height, []);
        }

        if (region.Width <= 0)
        {
            return null;
        }

        side.Sort((a, b) => slots[a].Y != slots[b].Y ? slots[b].Y.CompareTo(slots[a].Y) : slots[a].X.CompareTo(slots[b].X));
        for (var columns = 1; columns <= Math.Min(MaxColumns, side.Count); columns++)
        {
            int[]? bestSplit = null;
            var bestSlack = double.MinValue;
            foreach (var split in Splits(side.Count, columns))
            {
                var slack = Slack(region, side, pieces, split);
                if (slack >= 0 && slack > bestSlack + 1e-12)
                {
                    bestSlack = slack;
                    bestSplit = split;
                }
            }

            if (bestSplit is null)
            {
                continue;
            }

            Place(region, side, pieces, bestSplit, dx, dy);
            return (columns, bestSlack, ColumnMajorTopDown(side, bestSplit));
        }

        return null;
    }

    // The order pieces show up on one side: row by row from the top, across the columns.
    private static List<int> ColumnMajorTopDown(List<int> side, int[] split)
    {
        var columns = new List<List<int>>();
        var start = 0;
        foreach (var count in split)
        {
            columns.Add(side.GetRange(start, count));
            start += count;
        }

        var order = new List<int>();
        for (var row = 0; order.Count < side.Count; row++)
        {
            foreach (var column in columns)
            {
                if (row < column.Count)
                {
                    order.Add(column[row]);
                }
            }
        }

        return order;
    }

    private static IEnumerable<int[]> Splits(int count, int columns)
    {
        if (columns == 1)
        {
            yield return [count];
            yield break;
        }

        for (var first = 1; first <= count - columns + 1; first++)
        {
            foreach (var rest in Splits(count - first, columns - 1))
            {
                var split = new int[columns];
                split[0] = first;
                Array.Copy(rest, 0, split, 1, rest.Length);
                yield return split;
            }
        }
    }

    // The least spare room, across and along the columns; negative when something does not fit.
    private static double Slack(Box region, List<int> side, IReadOnlyList<Box> pieces, int[] split)
    {
        var width = PieceGap * (split.Length - 1);
        var least = double.MaxValue;
        var start = 0;
        foreach (var count in split)
        {
            double columnWidth = 0, height = PieceGap * (count - 1);
            for (var k = start; k < start + count; k++)
            {
                columnWidth = Math.Max(columnWidth, pieces[side[k]].Width);
                height += pieces[side[k]].Height;
            }

            width += columnWidth;
            least = Math.Min(least, region.Height - height);
            start += count;
        }

        return Math.Min(least, region.Width - width);
    }

    private static void Place(Box region, List<int> side, IReadOnlyList<Box> pieces, int[] split, double[] dx, double[] dy)
    {
        var widths = new double[split.Length];
        var start = 0;
        for (var c = 0; c < split.Length; c++)
        {
            for (var k = start; k < start + split[c]; k++)
            {
                widths[c] = Math.Max(widths[c], pieces[side[k]].Width);
            }

            start += split[c];
        }

        var used = PieceGap * (split.Length - 1);
        foreach (var w in widths)
        {
            used += w;
        }

        var spaceX = (region.Width - used) / (split.Length + 1);
        var x = region.MinX + spaceX;
        start = 0;
        for (var c = 0; c < split.Length; c++)
        {
            var height = PieceGap * (split[c] - 1);
            for (var k = start; k < start + split[c]; k++)
            {
                height += pieces[side[k]].Height;
            }

            var spaceY = (region.Height - height) / (split[c] + 1);
            var top = region.MaxY - spaceY;
            for (var k = start; k < start + split[c]; k++)
            {
                var i = side[k];
                var box = pieces[i];
                var centreX = x + (widths[c] / 2);
                dx[i] = Round(centreX - ((box.MinX + box.MaxX) / 2));
                dy[i] = Round(top - box.MaxY);
                top -= box.Height + PieceGap + spaceY;
            }

            x += widths[c] + PieceGap + spaceX;
            start += split[c];
        }
    }

    // Hundredths keep the stored positions readable; the gaps leave room for the rounding.
    private static double Round(double v) => Math.Round(v * 100, MidpointRounding.AwayFromZero) / 100;
}

/// <summary>Waiting offsets per piece and the order the pieces appear in.</summary>
internal sealed record Arrangement(double[] Dx, double[] Dy, int[] Order, double Quality);
