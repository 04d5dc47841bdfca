using System;

namespace Toybox.Engine;

/// <summary>
/// The parts of the screen whose pixels can differ from the frame shown, worked out by
/// <see cref="FrameChanges"/> from the draw commands that changed (each one's box before and
/// after): a few rectangles in whole pixels from the top-left corner, inside the screen, or the
/// whole screen. A window redraws and presents only these; everywhere else the frame shown is
/// already this frame.
/// </summary>
public sealed class ScreenDamage
{
    /// <summary>Rectangles kept apart at most; beyond that the two that cost least together are merged.</summary>
    public const int MaxRects = 6;

    /// <summary>Pixels added around every box: a piece's edge is rounded to pixels and filtered.</summary>
    public const int Margin = 2;

    // Each rectangle is a pass over the draw lists and a present of its own, which costs about
    // as much as drawing this many pixels: two rectangles whose common box is not that much
    // larger than both are drawn as one.
    private const long PassPixels = 128 * 128;

    // Beyond this share of the screen, one pass over all of it costs no more than the pieces.
    private const float WholeShare = 0.6f;

    private readonly RectInt[] rects = new RectInt[MaxRects + 1];
    private int count;

    /// <summary>Rectangles to redraw this frame (none: the frame shows what the previous one showed).</summary>
    public int Count => count;

    /// <summary>True when the whole screen is to be redrawn (it is then the one rectangle).</summary>
    public bool IsWholeScreen { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public RectInt this[int index] => (uint)index < (uint)count ? rects[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Pixels the rectangles cover (where two overlap, counted twice: both are drawn).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < count; i++)
            {
                a += AreaOf(rects[i]);
            }

            return a;
        }
    }

    /// <summary>Starts a frame's damage on a screen of this size: none yet.</summary>
    public void Clear(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
        count = 0;
        IsWholeScreen = false;
    }

    /// <summary>Everything is to be redrawn.</summary>
    public void AddWholeScreen()
    {
        IsWholeScreen = true;
        rects[0] = new RectInt(0, 0, ScreenWidth, ScreenHeight);
        count = ScreenWidth > 0 && ScreenHeight > 0 ? 1 : 0;
    }

    /// <summary>Adds a box in screen pixels from the top-left corner (widened by <see cref="Margin"/> and cut to the screen).</summary>
    public void Add(Rect box)
    {
        if (IsWholeScreen)
        {
            return;
        }

        // A box that is not a number covers nothing it can name: the whole screen, to be safe.
        if (!float.IsFinite(box.x) || !float.IsFinite(box.y) || !float.IsFinite(box.width) || !float.IsFinite(box.height))
        {
            AddWholeScreen();
            return;
        }

        var x0 = Clamp(Math.Floor(box.x) - Margin, ScreenWidth);
        var y0 = Clamp(Math.Floor(box.y) - Margin, ScreenHeight);
        var x1 = Clamp(Math.Ceiling(box.xMax) + Margin, ScreenWidth);
        var y1 = Clamp(Math.Ceiling(box.yMax) + Margin, ScreenHeight);
        if (x1 <= x0 || y1 <= y0 || box.width < 0f || box.height < 0f)
        {
            return;
        }

        Insert(new RectInt(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>True when the rectangle shares pixels with the box (both in screen pixels from the top-left corner).</summary>
    public static bool Touches(RectInt r, Rect box) =>
        box.x < r.X + r.Width && r.X < box.xMax && box.y < r.Y + r.Height && r.Y < box.yMax;

    private static int Clamp(double v, int max) => (int)Math.Clamp(v, 0, max);

    private static long AreaOf(RectInt r) => (long)r.Width * r.Height;

    private static RectInt Union(RectInt a, RectInt b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        var x1 = Math.Max(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    // What drawing the two as one costs beyond drawing them apart.
    private static long MergeCost(RectInt a, RectInt b) => AreaOf(Union(a, b)) - AreaOf(a) - AreaOf(b) - PassPixels;

    private void Insert(RectInt r)
    {
        // Merge with every rectangle it is cheaper to draw together with, until none is left.
        for (var i = 0; i < count; i++)
        {
            if (MergeCost(r, rects[i]) <= 0)
            {
                r = Union(r, rects[i]);
                rects[i] = rects[--count];
                i = -1;
            }
        }

        rects[count++] = r;
        if (count > MaxRects)
        {
            var best = long.MaxValue;
            int bi = 0, bj = 1;
            for (var i = 0; i < count; i++)
            {
                for (var j = i + 1; j < count; j++)
                {
                    var cost = MergeCost(rects[i], rects[j]);
                    if (cost < best)
                    {
                        best = cost;
                        bi = i;
                        bj = j;
                    }
                }
            }

            var merged = Union(rects[bi], rects[bj]);
            rects[bj] = rects[--count];
            rects[bi] = merged;
        }

        if (Area >= WholeShare * ScreenWidth * ScreenHeight)
        {
            AddWholeScreen();
        }
    }
}
