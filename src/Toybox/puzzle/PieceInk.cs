using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// What a child sees of a cut piece: the opaque pixels of its picture that fall inside its mesh.
/// A piece that shows two distant fragments, a crumb or a hairline cannot be seen or grabbed, so
/// puzzle makers keep every piece to one chunk at least <see cref="MinWidth"/> across somewhere and
/// <see cref="MinArea"/> in all (world units: the view is 10 to 12 units tall, so 0.6 is about a
/// fingertip on a laptop screen, and half the stroke of a letter).
/// </summary>
public static class PieceInk
{
    /// <summary>Diameter of the widest round spot inside the piece's ink, at the least.</summary>
    public const float MinWidth = 0.6f;

    /// <summary>Area of the piece's ink, at the least (a square about 0.9 across).</summary>
    public const float MinArea = 0.8f;

    /// <summary>Alpha from which a pixel counts as drawn.</summary>
    public const byte InkAlpha = 128;

    /// <summary>Area of a fragment too small to be seen at all (a few pixels of soft edge a cut can leave); fragments this small are not counted.</summary>
    public const float SpeckArea = 0.002f;

    /// <summary>
    /// Measures the ink of a piece. <paramref name="alpha"/> holds one alpha byte per pixel of the
    /// picture, rows from the top; <paramref name="topLeft"/> is the picture's top-left corner in
    /// the piece's own coordinates; the piece is the triangles of <paramref name="points"/>.
    /// </summary>
    public static Measure MeasureMesh(ReadOnlySpan<byte> alpha, int width, int height, float pixelsPerUnit, Vec2 topLeft, ReadOnlySpan<Vec2> points, ReadOnlySpan<int> triangles)
    {
        if (alpha.Length != width * height || pixelsPerUnit <= 0f)
        {
            throw new ArgumentException($"Expected {width}x{height} alpha bytes and a positive scale.", nameof(alpha));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        }

        // The pixel box the mesh covers, with a blank border so that every chunk ends inside it.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }

        if (points.Length == 0 || triangles.Length == 0)
        {
            return default;
        }

        var col0 = Math.Max(0, (int)MathF.Floor((minX - topLeft.x) * pixelsPerUnit) - 1);
        var col1 = Math.Min(width - 1, (int)MathF.Ceiling((maxX - topLeft.x) * pixelsPerUnit) + 1);
        var row0 = Math.Max(0, (int)MathF.Floor((topLeft.y - maxY) * pixelsPerUnit) - 1);
        var row1 = Math.Min(height - 1, (int)MathF.Ceiling((topLeft.y - minY) * pixelsPerUnit) + 1);
        if (col1 < col0 || row1 < row0)
        {
            return default;
        }

        var bw = col1 - col0 + 3;
        var bh = row1 - row0 + 3;
        var ink = new bool[bw * bh];
        for (var row = row0; row <= row1; row++)
        {
            var y = topLeft.y - ((row + 0.5f) / pixelsPerUnit);
            for (var col = col0; col <= col1; col++)
            {
                if (alpha[(row * width) + col] < InkAlpha)
                {
                    continue;
                }

                var x = topLeft.x + ((col + 0.5f) / pixelsPerUnit);
                if (InAnyTriangle(new Vec2(x, y), points, triangles))
                {
                    ink[((row - row0 + 1) * bw) + (col - col0 + 1)] = true;
                }
            }
        }

        var speck = Math.Max(1, (int)MathF.Ceiling(SpeckArea * pixelsPerUnit * pixelsPerUnit));
        var (chunks, pixels, smallest) = Chunks(ink, bw, bh, speck);
        var widest = WidestSpot(ink, bw, bh);
        var unit = 1f / pixelsPerUnit;
        return new Measure(chunks, pixels * unit * unit, widest * unit, smallest * unit * unit);
    }

    /// <summary>Measures a piece given as a convex outline in the piece's own coordinates.</summary>
    public static Measure MeasureConvex(ReadOnlySpan<byte> alpha, int width, int height, float pixelsPerUnit, Vec2 topLeft, ReadOnlySpan<Vec2> outline)
    {
        var triangles = new int[Math.Max(0, outline.Length - 2) * 3];
        for (var i = 1; i + 1 < outline.Length; i++)
        {
            triangles[(i - 1) * 3] = 0;
            triangles[((i - 1) * 3) + 1] = i;
            triangles[((i - 1) * 3) + 2] = i + 1;
        }

        return MeasureMesh(alpha, width, height, pixelsPerUnit, topLeft, outline, triangles);
    }

    private static bool InAnyTriangle(Vec2 p, ReadOnlySpan<Vec2> points, ReadOnlySpan<int> triangles)
    {
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = points[triangles[t]];
            var b = points[triangles[t + 1]];
            var c = points[triangles[t + 2]];
            var d1 = Cross(a, b, p);
            var d2 = Cross(b, c, p);
            var d3 = Cross(c, a, p);
            var negative = d1 < 0f || d2 < 0f || d3 < 0f;
            var positive = d1 > 0f || d2 > 0f || d3 > 0f;
            if (!(negative && positive))
            {
                return true;
            }
        }

        return false;
    }

    private static float Cross(Vec2 o, Vec2 a, Vec2 b) => ((a.x - o.x) * (b.y - o.y)) - ((a.y - o.y) * (b.x - o.x));

    // Fragments touching at a corner are one: the eye joins them.
    private static (int Chunks, int Pixels, int Smallest) Chunks(bool[] ink, int w, int h, int speck)
    {
        var seen = new bool[ink.Length];
        var stack = new Stack<int>();
        int chunks = 0, total = 0, smallest = 0;
        for (var start = 0; start < ink.Length; start++)
        {
            if (!ink[start] || seen[start])
            {
                continue;
            }

            var size = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                size++;
                var x = i % w;
                var y = i / w;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h)
                        {
                            continue;
                        }

                        var n = (ny * w) + nx;
                        if (ink[n] && !seen[n])
                        {
                            seen[n] = true;
                            stack.Push(n);
                        }
                    }
                }
            }

            total += size;
            if (size >= speck)
            {
                chunks++;
                smallest = chunks == 1 ? size : Math.Min(smallest, size);
            }
        }

        return (chunks, total, smallest);
    }

    // Diameter in pixels of the largest round spot that fits in the ink: twice the greatest
    // distance from an ink pixel to blank, by a two-pass chamfer (3 for a step, 4 for a diagonal).
    private static float WidestSpot(bool[] ink, int w, int h)
    {
        const int far = int.MaxValue / 4;
        var d = new int[ink.Length];
        for (var i = 0; i < d.Length; i++)
        {
            d[i] = ink[i] ? far : 0;
        }

        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var i = (y * w) + x;
                if (d[i] == 0)
                {
                    continue;
                }

                d[i] = Math.Min(d[i], Math.Min(Math.Min(d[i - 1] + 3, d[i - w] + 3), Math.Min(d[i - w - 1] + 4, d[i - w + 1] + 4)));
            }
        }

        var best = 0;
        for (var y = h - 2; y >= 1; y--)
        {
            for (var x = w - 2; x >= 1; x--)
            {
                var i = (y * w) + x;
                if (d[i] == 0)
                {
                    continue;
                }

                d[i] = Math.Min(d[i], Math.Min(Math.Min(d[i + 1] + 3, d[i + w] + 3), Math.Min(d[i + w + 1] + 4, d[i + w - 1] + 4)));
                best = Math.Max(best, d[i]);
            }
        }

        // A lone pixel is 1 across: its distance to blank is one step, counted from its centre as half.
        return best == 0 ? 0f : 2f * ((best / 3f) - 0.5f);
    }

    /// <summary>How a piece's ink measures up.</summary>
    /// <param name="Chunks">Separate fragments large enough to see.</param>
    /// <param name="Area">Ink area in world units squared.</param>
    /// <param name="Width">Diameter of the widest round spot inside the ink, in world units.</param>
    /// <param name="SmallestChunk">Area of the smallest fragment counted, in world units squared.</param>
    public readonly record struct Measure(int Chunks, float Area, float Width, float SmallestChunk)
    {
        /// <summary>One chunk, wide and large enough to see and to hold.</summary>
        public bool IsGrabbable => Chunks == 1 && Width >= MinWidth && Area >= MinArea;

        /// <summary>What is wrong, for a log line or an assertion; empty when nothing is.</summary>
        public string Problem =>
            Chunks != 1 ? $"its picture is {Chunks} separate fragments (the smallest {SmallestChunk:F3} of {Area:F2})" :
            Width < MinWidth ? $"its picture is only {Width:F2} wide (at least {MinWidth:F2})" :
            Area < MinArea ? $"its picture covers only {Area:F2} (at least {MinArea:F2})" :
            string.Empty;
    }
}
