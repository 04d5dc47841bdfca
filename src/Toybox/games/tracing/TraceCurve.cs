using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>
/// A stroke of many points. The cursor is held on the nearest of a few segments just after the
/// one it came from, so it can stay, come back to its segment or run ahead, but never jump back
/// along the stroke; the stroke is finished when the cursor is near the end of the last segment.
/// </summary>
public sealed class TraceCurve : TracePath
{
    /// <summary>Share of a segment's squared length, measured from its end, that counts as arrived.</summary>
    public const float EndZone = 0.005f;

    /// <summary>How many segments the nearest-segment search looks at.</summary>
    public const int Window = 5;

    private SortedList<float, Segment> sortedSegments = new(Window + 1);
    private Action endReached;

    private Segment currentSegment;
    private int currentSegmentIndex;
    private Segment[]? segments;
    private Vec3[]? linePositions;
    private int lastVisited = -1;
    private LineRenderer? tracedLine;
    private Segment placed;

    // The last segment that has a length: points repeated at the end of a stroke add segments of
    // none, whose end zone is empty, so the stroke ends with the one before them.
    private int lastSegment;

    // How many leading points of the traced line are known to be the stroke's own.
    private int tracedPrefix;

    public TraceCurve() => endReached = OnEndReached;

    /// <summary>The index of the segment the cursor was last placed on.</summary>
    public int CurrentSegmentIndex => currentSegmentIndex;

    /// <summary>
    /// The nearest of the segments after the one that was current before the present one (at most
    /// <see cref="Window"/>); equal distances keep the lower index. When that window is empty (the
    /// cursor came back from the last segment) the search starts at the current segment instead,
    /// so the stroke can always be traced on to its end.
    /// </summary>
    public Segment GetNearestSegment(Vec3 cursorPos, Segment[] segments, SortedList<float, Segment> sortedSegments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        ArgumentNullException.ThrowIfNull(sortedSegments);
        sortedSegments.Clear();
        var from = lastVisited + 1;
        if (from >= segments.Length)
        {
            from = Math.Clamp(currentSegmentIndex, 0, Math.Max(0, segments.Length - 1));
        }

        var to = Math.Min(from + Window, segments.Length);
        for (var i = from; i < to; i++)
        {
            var s = segments[i];
            var distance = (cursorPos - s.ClampPositionOnSegment(s.ProjectionOnSegment(cursorPos))).SqrMagnitude;
            if (!sortedSegments.ContainsKey(distance))
            {
                sortedSegments.Add(distance, s);
            }
        }

        return sortedSegments.Count > 0 ? sortedSegments.GetValueAtIndex(0) : currentSegment;
    }

    public override void InitializeTracedLine(bool hide = false)
    {
        tracedLine ??= FirstChildLine();
        var l = Line;
        if (tracedLine is null || l is null || l.positionCount == 0)
        {
            return;
        }

        var first = l.GetPosition(0);
        tracedLine.positionCount = 2;
        tracedLine.SetPosition(0, first);
        tracedLine.SetPosition(1, first);
        tracedPrefix = 1;
        tracedLine.Enabled = !hide;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        tracedLine ??= FirstChildLine();
        if (tracedLine is not null)
        {
            tracedLine.Enabled = true;
        }
    }

    protected override void LateUpdate()
    {
        var l = Line;
        var cursor = Cursor;
        if (l is null || l.positionCount < 2 || cursor is null)
        {
            return;
        }

        if (segments is null || linePositions is null)
        {
            Build(l);
        }

        var nearest = GetNearestSegment(cursor.DesiredPos, segments!, sortedSegments);
        if (nearest != currentSegment)
        {
            lastVisited = currentSegment.index;
            currentSegment = nearest;
            currentSegmentIndex = nearest.index;
        }

        placed = nearest;
        cursor.SmoothedPosition = nearest.ClampPositionOnSegment(nearest.ProjectionOnSegment(cursor.DesiredPos), endReached);

        tracedLine ??= FirstChildLine();
        if (tracedLine is not null)
        {
            RedrawTraced(tracedLine, cursor.SmoothedPosition);
        }
    }

    // The traced part is the stroke's points 0 to the current segment's index, then the cursor.
    // Only the points the line does not hold yet are copied, so a frame costs the same on a
    // stroke of any length.
    private void RedrawTraced(LineRenderer traced, Vec3 cursorAt)
    {
        var points = linePositions!;
        var prefix = currentSegmentIndex + 1;
        var old = traced.positionCount;
        if (old != prefix + 1)
        {
            traced.positionCount = prefix + 1;

            // Shrinking drops points; growing clears the new slots, and the old last one held the cursor.
            tracedPrefix = Math.Min(tracedPrefix, Math.Min(prefix, old - 1));
        }

        for (var i = Math.Max(0, tracedPrefix); i < prefix; i++)
        {
            traced.SetPosition(i, points[i]);
        }

        tracedPrefix = prefix;
        traced.SetPosition(prefix, cursorAt);
    }

    // A copied stroke reads its own points and keeps its own candidates.
    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        sortedSegments = new SortedList<float, Segment>(Window + 1);
        endReached = OnEndReached;
        segments = null;
        linePositions = null;
        tracedLine = null;
        tracedPrefix = 0;

        // The copy is traced from its own start, whatever the original has traced so far.
        currentSegment = default;
        currentSegmentIndex = 0;
        lastVisited = -1;
        placed = default;
        lastSegment = 0;
    }

    private void Build(LineRenderer l)
    {
        var n = l.positionCount;
        linePositions = new Vec3[n];
        for (var i = 0; i < n; i++)
        {
            linePositions[i] = l.GetPosition(i);
        }

        segments = new Segment[n - 1];
        lastSegment = n - 2;
        for (var i = 0; i < n - 1; i++)
        {
            segments[i] = new Segment(linePositions[i], linePositions[i + 1], i);
        }

        while (lastSegment > 0 && segments[lastSegment].start == segments[lastSegment].end)
        {
            lastSegment--;
        }

        // The traced line grows to one point more than the stroke; its room is made once, here.
        tracedLine ??= FirstChildLine();
        if (tracedLine is not null)
        {
            var count = tracedLine.positionCount;
            tracedLine.positionCount = n + 1;
            tracedLine.positionCount = count;
        }

        tracedPrefix = 0;
    }

    private void OnEndReached()
    {
        if (segments is not null && placed.index == lastSegment)
        {
            Finished();
        }
    }

    /// <summary>One segment of a stroke: point <see cref="index"/> to the next. Segments are equal when their indices are.</summary>
    public struct Segment : IEquatable<Segment>
    {
        public Vec3 start;
        public Vec3 end;
        public int index;

        public Segment(Vec3 start, Vec3 end, int index)
        {
            this.start = start;
            this.end = end;
            this.index = index;
        }

        public static bool operator ==(Segment a, Segment b) => a.index == b.index;

        public static bool operator !=(Segment a, Segment b) => a.index != b.index;

        /// <summary>The foot of the perpendicular from <paramref name="position"/> onto the line through the segment (its start when it has no length).</summary>
        public readonly Vec3 ProjectionOnSegment(Vec3 position)
        {
            var d = end - start;
            var length = d.Magnitude;

            // Two equal points in a row would divide by zero and lose the cursor; such a segment is its start.
            if (length <= 0f)
            {
                return start;
            }

            return start + (d / length * (Vec3.Dot(position - start, d) / length));
        }

        /// <summary>
        /// A point beyond an end is that end (and does not count as arriving); otherwise the point,
        /// after calling <paramref name="endReached"/> when it is within the end zone.
        /// </summary>
        public readonly Vec3 ClampPositionOnSegment(Vec3 position, Action? endReached = null)
        {
            var a = (position - start).SqrMagnitude;
            var b = (position - end).SqrMagnitude;
            var l = (start - end).SqrMagnitude;
            if (a > l || b > l)
            {
                return a > b ? end : start;
            }

            if (endReached is not null && b < l * EndZone)
            {
                endReached();
            }

            return position;
        }

        public readonly bool Equals(Segment other) => index == other.index;

        public override readonly bool Equals(object? obj) => obj is Segment s && Equals(s);

        public override readonly int GetHashCode() => index;

        public override readonly string ToString() => $"Segment {index}: {start} -> {end}";
    }
}
