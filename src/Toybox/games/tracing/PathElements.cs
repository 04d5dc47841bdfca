using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>A straight segment of a drawn path, shown by the polyline renderer of its object.</summary>
public sealed class Line : Component, IDrawable
{
    /// <summary>Start and end of the segment.</summary>
    public Vec3[] positions = new Vec3[2];

    private LineRenderer? line;

    public Vec3 Draw(SVGPathDrawer svgPathDrawer, List<Vec3> points, bool absolute = true, bool following = false)
    {
        ArgumentNullException.ThrowIfNull(svgPathDrawer);
        ArgumentNullException.ThrowIfNull(points);
        if (absolute)
        {
            positions[0] = points[0];
            positions[1] = points[1];
        }
        else
        {
            var start = following ? svgPathDrawer.CurrentPoint : svgPathDrawer.CurrentPoint + points[0];
            positions[0] = start;
            positions[1] = start + points[1];
        }

        return positions[1];
    }

    protected override void Start() => line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (line is null)
        {
            return;
        }

        line.positionCount = 2;
        line.SetPosition(0, positions[0]);
        line.SetPosition(1, positions[1]);
    }

    protected override void OnCloned(CloneContext context) => positions = (Vec3[])positions.Clone();
}

/// <summary>The four points of a cubic curve.</summary>
public struct ControlPoints
{
    public Vec3 P0;
    public Vec3 P1;
    public Vec3 P2;
    public Vec3 P3;
}

/// <summary>A cubic curve of a drawn path, shown as a polyline of <see cref="samples"/> intervals.</summary>
public sealed class CubicBezier : Component, IDrawable
{
    public const int DefaultSamples = 10;

    /// <summary>Number of intervals the curve is cut into.</summary>
    public int samples = DefaultSamples;

    public ControlPoints controlPoints;

    private List<Vec3> positions = new(100);
    private LineRenderer? line;

    /// <summary>The point at <paramref name="t"/> (0 at P0, 1 at P3).</summary>
    public static Vec3 Evaluate(in ControlPoints c, float t)
    {
        var u = 1f - t;
        return (u * u * u * c.P0) + (3f * u * u * t * c.P1) + (3f * u * t * t * c.P2) + (t * t * t * c.P3);
    }

    public Vec3 Draw(SVGPathDrawer svgPathDrawer, List<Vec3> points, bool absolute = true, bool following = false)
    {
        ArgumentNullException.ThrowIfNull(svgPathDrawer);
        ArgumentNullException.ThrowIfNull(points);
        var p0 = svgPathDrawer.CurrentPoint;
        controlPoints.P0 = p0;
        controlPoints.P1 = absolute ? points[0] : p0 + points[0];
        controlPoints.P2 = absolute ? points[1] : p0 + points[1];
        controlPoints.P3 = absolute ? points[2] : p0 + points[2];
        return controlPoints.P3;
    }

    /// <summary>Samples the curve into its position list: <see cref="samples"/> + 1 points from P0 to P3.</summary>
    public List<Vec3> Sample()
    {
        positions.Clear();

        // A curve cut into no interval would be sampled at 0/0; it is shown as its chord instead.
        var n = Math.Max(1, samples);
        for (var i = 0; i <= n; i++)
        {
            positions.Add(Evaluate(controlPoints, (float)i / n));
        }

        return positions;
    }

    protected override void Start() => line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (line is null)
        {
            return;
        }

        Sample();
        line.positionCount = positions.Count;
        for (var i = 0; i < positions.Count; i++)
        {
            line.SetPosition(i, positions[i]);
        }
    }

    protected override void OnCloned(CloneContext context) => positions = new List<Vec3>(positions);
}
