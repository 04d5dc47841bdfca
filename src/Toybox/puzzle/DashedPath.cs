using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// Draws dashed lines along polylines with a fixed pool of two-point line renderers made once on
/// creation: the outline of a puzzle picture and the cuts of its recipe. Dashes stay on screen
/// across <see cref="LoadPath"/> calls until <see cref="Clear"/>.
/// </summary>
public sealed class DashedPath : Component
{
    public const int PoolSize = 500;

    /// <summary>
    /// Dash positions looked at per path, far beyond any path on screen (3,000 world units at the
    /// default spacing). Nothing past it is drawn, so a huge or infinite length cannot stall the
    /// frame.
    /// </summary>
    public const int MaxPositions = 20_000;

    private const float DashWidth = 0.03f;

    /// <summary>The template of one dash; it must carry a line renderer.</summary>
    public SceneObject? lineDash;

    public LinePath.Path pathController = new();

    public List<LineRenderer> lines = new(PoolSize);

    /// <summary>How many dash positions of the current path have been handled (drawn or skipped).</summary>
    public int dashes;

    /// <summary>Spacing from one dash start to the next, world units along the path.</summary>
    public float baseDashLength = 0.15f;

    public float dashLength = 0.08f;

    public Rgba lineColor = Rgba.White;

    /// <summary>Adds dashes along <paramref name="path"/>, closing it when <paramref name="loop"/>; with a mask, only dashes that end inside it are drawn.</summary>
    public void LoadPath(IReadOnlyList<Vec2> path, bool loop, Collider2D? mask)
    {
        ArgumentNullException.ThrowIfNull(path);
        dashes = 0;
        pathController.points.Clear();
        for (var i = 0; i < path.Count; i++)
        {
            pathController.AppendPoint(path[i]);
            DrawPath(mask);
        }

        if (loop && path.Count > 0)
        {
            pathController.AppendPoint(path[0]);
            DrawPath(mask);
        }
    }

    /// <summary>Hides every dash and starts a new, empty path.</summary>
    public void Clear()
    {
        dashes = 0;
        pathController.Dispose();
        pathController = new LinePath.Path();
        for (var i = 0; i < lines.Count; i++)
        {
            lines[i].positionCount = 0;
            lines[i].SceneObject.SetActive(false);
        }
    }

    protected override void Awake()
    {
        pathController = new LinePath.Path();
        if (lineDash is null)
        {
            throw new InvalidOperationException("DashedPath on '" + Name + "' has no lineDash template.");
        }

        var shader = Shader.Find("Sprites/Default")!;
        lines = new List<LineRenderer>(PoolSize);
        for (var i = 0; i < PoolSize; i++)
        {
            var dash = SceneObject.Instantiate(lineDash);
            var line = dash.GetComponent<LineRenderer>()
                       ?? throw new InvalidOperationException("The lineDash template of '" + Name + "' has no LineRenderer.");
            line.material = new Material(shader);
            line.startWidth = DashWidth;
            line.endWidth = DashWidth;
            line.startColor = lineColor;
            line.endColor = lineColor;
            dash.SetActive(false);
            dash.Transform.SetParent(Transform);
            lines.Add(line);
        }
    }

    protected override void OnCloned(CloneContext context)
    {
        // A clone makes its own pool when it is created.
        pathController = new LinePath.Path();
        lines = new List<LineRenderer>(PoolSize);
    }

    private void DrawPath(Collider2D? mask)
    {
        var step = 1f / (pathController.totalLength / baseDashLength);

        // An infinite or NaN length gives no step to walk by; a zero length has only position 0, which never gets a dash.
        if (!(step > 0f) || !float.IsFinite(step))
        {
            return;
        }

        var i = 0;
        var p = 0f;

        // Counting the walk as well as the progress ends it where a step too small to change p would not.
        for (var walked = 0; p < 1f && walked < MaxPositions; walked++)
        {
            var q = pathController.GetPointAtProgress(p);
            if (q is not null)
            {
                // Positions up to 'dashes' were handled by an earlier call for a shorter path.
                if (i > dashes)
                {
                    dashes++;
                    var g = GetNextDash();
                    if (g is not null)
                    {
                        g.positionCount = 2;
                        g.useWorldSpace = true;
                        var e = new Vec2(q.x + (dashLength * MathF.Cos(q.angle)), q.y + (dashLength * MathF.Sin(q.angle)));

                        // A dash that ends outside the mask is skipped; its renderer stays free for the next one.
                        if (mask is null || mask.OverlapPoint(e))
                        {
                            g.SetPosition(0, new Vec3(q.x, q.y, 0f));
                            g.SetPosition(1, new Vec3(e.x, e.y, 0f));
                            g.SceneObject.SetActive(true);
                        }
                    }
                }

                i++;
            }

            p += step;
        }
    }

    private LineRenderer? GetNextDash()
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (!lines[i].SceneObject.ActiveSelf)
            {
                return lines[i];
            }
        }

        return null;
    }
}
