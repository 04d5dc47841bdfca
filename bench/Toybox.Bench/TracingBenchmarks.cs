using System;
using System.Diagnostics;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Tracing;

namespace Toybox.Bench;

/// <summary>
/// One late-update step of a <see cref="TraceCurve"/> (nearest-segment search, clamp, traced-line
/// redraw) with the cursor dragged to and fro across the stroke's middle, on strokes of 20, 200
/// and 2000 points: time per step (best of 5 rounds) and managed bytes over 100000 steps. The
/// target is at most 2 µs and no bytes, whatever the stroke's length.
/// </summary>
public static class TracingBenchmarks
{
    private const int Iterations = 100_000;

    public static void Run()
    {
        Console.WriteLine("Tracing benchmarks (TraceCurve late update, ns/step, best of 5 rounds)");
        foreach (var points in new[] { 20, 200, 2000 })
        {
            Measure(points);
        }
    }

    private static void Measure(int count)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();

        // A wave of points 0.05 apart along x; the cursor works in its middle.
        var points = new Vec3[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = new Vec3(i * 0.05f, MathF.Sin(i * 0.1f) * 0.5f, 0f);
        }

        var stroke = new SceneObject("Stroke");
        stroke.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = count;
            for (var i = 0; i < count; i++)
            {
                l.SetPosition(i, points[i]);
            }
        });
        var traced = new SceneObject("Traced");
        traced.Transform.SetParent(stroke.Transform, false);
        traced.AddComponent<LineRenderer>();
        var curve = stroke.AddComponent<TraceCurve>();
        var template = SceneObject.CreateTemplate("Cursor");
        template.AddComponent<CircleCollider2D>();
        template.AddComponent<Cursor>();
        var director = new SceneObject("Director").AddComponent<GameDirector>(d => (d.cursorTemplate, d.paths) = (template, [curve]));
        host.Step();
        var cursor = director.Cursor!;

        // Walk the cursor up to the middle, then keep it there, wobbling across and along one segment.
        var middle = count / 2;
        for (var i = 1; i <= middle; i++)
        {
            cursor.DesiredPos = points[i];
            curve.Call(ComponentStep.LateUpdate);
        }

        var a = Vec3.Lerp(points[middle], points[middle + 1], 0.3f) + new Vec3(0f, 0.01f, 0f);
        var b = Vec3.Lerp(points[middle], points[middle + 1], 0.7f) - new Vec3(0f, 0.01f, 0f);
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Iterations; i++)
            {
                cursor.DesiredPos = (i & 1) == 0 ? a : b;
                curve.Call(ComponentStep.LateUpdate);
            }

            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / Iterations);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Iterations; i++)
        {
            cursor.DesiredPos = (i & 1) == 0 ? a : b;
            curve.Call(ComponentStep.LateUpdate);
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  stroke of {count,4} points: {best,7:0.0} ns/step, {allocated} bytes over {Iterations} steps (traced part: {traced.GetComponent<LineRenderer>()!.positionCount} points, finished: {director.CurrentPath > 0})"));
    }
}
