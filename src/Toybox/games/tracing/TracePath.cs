using System;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>
/// One stroke of a character: the polyline renderer on its own object holds the stroke's points
/// (world points), the renderer on its first child shows the part already traced. While it is the
/// enabled stroke it keeps the director's cursor on itself, after every update, and reports the
/// stroke finished to the director when the cursor has come to its end.
/// </summary>
public abstract class TracePath : Component
{
    private LineRenderer? line;

    /// <summary>The start dot and direction arrow, shown only while this is the stroke to trace.</summary>
    public SceneObject? hint;

    /// <summary>The stroke's own polyline.</summary>
    protected LineRenderer? Line => line ??= GetComponent<LineRenderer>();

    /// <summary>The cursor of the tracing director, or none without a director.</summary>
    protected Cursor? Cursor => GameDirector.Instance is { } director && director.IsAlive() && director.Cursor.IsAlive() ? director.Cursor : null;

    /// <summary>Resets the traced part to the stroke's first point and shows it, or hides it.</summary>
    public abstract void InitializeTracedLine(bool hide = false);

    public void HideTracedLine() => InitializeTracedLine(true);

    /// <summary>Puts the cursor, its wish and its allowed place on the stroke's first point.</summary>
    public void InitializeCursorPosition()
    {
        var cursor = Cursor;
        var l = Line;
        if (cursor is null || l is null || l.positionCount == 0)
        {
            return;
        }

        cursor.PlaceAt(l.Point(0));
    }

    /// <summary>Tells the director this stroke is done.</summary>
    protected static void Finished()
    {
        if (GameDirector.Instance is { } director && director.IsAlive())
        {
            director.OnNextPath();
        }
    }

    protected override void Start() => InitializeCursorPosition();

    protected override void OnEnable() => hint?.SetActive(true);

    protected override void OnDisable()
    {
        if (hint.IsAlive())
        {
            hint.SetActive(false);
        }
    }

    protected override void OnCloned(CloneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        line = null;
        hint = context.Map(hint);
    }

    /// <summary>The polyline renderer on the first child: the traced part.</summary>
    protected LineRenderer? FirstChildLine() =>
        Transform.Children.Count > 0 ? Transform.Children[0].SceneObject.GetComponent<LineRenderer>() : null;
}

/// <summary>A straight stroke of two points; it snaps the cursor to its end when it is finished.</summary>
public sealed class TraceLine : TracePath
{
    /// <summary>Share of the squared length, measured from the end, that counts as arrived.</summary>
    public const float EndZone = 0.0025f;

    private LineRenderer? tracedLine;

    /// <summary>
    /// The point held between <paramref name="start"/> and <paramref name="end"/>: a point beyond
    /// an end is that end, one close enough to the end finishes the stroke and is the end.
    /// </summary>
    public Vec3 ClampProjection(Vec3 point, Vec3 start, Vec3 end)
    {
        var a = (point - start).SqrMagnitude;
        var b = (point - end).SqrMagnitude;
        var l = (start - end).SqrMagnitude;
        if (a > l || b > l)
        {
            return a > b ? end : start;
        }

        if (b < l * EndZone)
        {
            Finished();
            return end;
        }

        return point;
    }

    public override void InitializeTracedLine(bool hide = false)
    {
        tracedLine = FirstChildLine();
        var l = Line;
        if (tracedLine is null || l is null)
        {
            return;
        }

        var n = l.positionCount;
        tracedLine.positionCount = n;
        var first = n > 0 ? l.GetPosition(0) : Vec3.Zero;
        for (var i = 0; i < n; i++)
        {
            tracedLine.SetPosition(i, first);
        }

        tracedLine.Enabled = !hide;
    }

    protected override void Start()
    {
        base.Start();
        InitializeTracedLine(false);
    }

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        tracedLine = null;
    }

    protected override void LateUpdate()
    {
        var l = Line;
        var cursor = Cursor;
        if (l is null || l.positionCount < 2 || cursor is null)
        {
            return;
        }

        var p0 = l.GetPosition(0);
        var p1 = l.GetPosition(1);
        var d = p1 - p0;
        var lengthSq = d.SqrMagnitude;
        var projected = lengthSq > 0f ? p0 + (d * (Vec3.Dot(cursor.DesiredPos - p0, d) / lengthSq)) : p0;
        cursor.SmoothedPosition = ClampProjection(projected, p0, p1);
        if (tracedLine is not null && tracedLine.positionCount > 1)
        {
            tracedLine.SetPosition(1, cursor.SmoothedPosition);
        }
    }
}
