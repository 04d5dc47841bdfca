/*
 * Measures time and allocated bytes for sprite cutting and for the physics trigger step, all
 * inside one shared HeadlessHost. Report times whole cuts in batches of fresh scene objects, which
 * it builds before and clears away after each timed section. Outline times the bare geometry at
 * several point counts and TriggerStep times physics; both go through Measure, which repeats a
 * callback. The order in Run matters: Report empties the world after each round, while TriggerStep
 * leaves its pieces in place until the host is disposed, so it comes last.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.SpriteCut;

namespace Toybox.Bench;

/// <summary>
/// Cost of one sprite cut, as the puzzle player makes it (copy mode, colliders cut): of a
/// sprite-drawn picture with a box collider and of a mesh-drawn half with a 64-point circle
/// collider; then how the geometry grows with the outline size.
/// </summary>
public static class CutterBenchmarks
{
    private const int Batch = 1000;
    private const int Rounds = 10;

    public static void Run()
    {
        Console.WriteLine("Cutter benchmarks (best of 10 rounds after a warm-up)");
        using var host = new HeadlessHost(new HeadlessOptions { LogToStandardError = false });
        var sprite = new Sprite(new Texture2D(200, 100, "picture"), "picture", 100f);

        Report("SpriteCutter.Cut, sprite + box collider", host, () => SpriteObject(sprite));
        Report("SpriteCutter.Cut, mesh half + 64-point circle", host, () => MeshHalf(sprite));

        Console.WriteLine("Outline size    ShapeCutter (us)  bytes   FlatConvexCollidersCutter, circle (us)  bytes");
        // Outline overwrites this static setting for each size. Without the restore, the last
        // value, 1024, would stay in force for whatever runs later in the process.
        var saved = ColliderPathsCreator.circleColliderSides;
        try
        {
            foreach (var n in new[] { 4, 64, 1024 })
            {
                Outline(host, n);
            }
        }
        finally
        {
            ColliderPathsCreator.circleColliderSides = saved;
        }

        TriggerStep(host);
    }

    /// <summary>The per-frame trigger check over the halves of a cut-up puzzle: time and bytes per frame.</summary>
    private static void TriggerStep(HeadlessHost host)
    {
        // The fixed seed gives the same layout on every run, so figures can be compared. The
        // unsigned arithmetic is meant to wrap. The first draw is 1015568748, which puts piece 0
        // at (7.48, 7.66) with a rotation of 108.
        var rng = 1u;
        for (var i = 0; i < 40; i++)
        {
            rng = (rng * 1664525u) + 1013904223u;
            var o = new SceneObject("piece");
            o.Transform.Position = new Vec3((rng % 1000) / 100f, ((rng >> 10) % 1000) / 100f, 0f);
            o.Transform.Rotation = Quat.AboutZ(rng % 360);
            // Indices 0, 3, up to 39 give 14 trigger circles; the other 26 pieces are boxes whose
            // trigger flag is not set here.
            if (i % 3 == 0)
            {
                o.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (0.6f, true));
            }
            else
            {
                o.AddComponent<BoxCollider2D>(b => b.size = new Vec2(1.2f, 0.8f));
            }
        }

        var physics = host.World.Physics;
        // No code here moves a piece between steps, so each call checks the same layout. The
        // callback returns physics only because Measure expects an object.
        var (us, bytes) = Measure(2000, () =>
        {
            physics.Step();
            return physics;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Trigger step, 40 colliders ({physics.OverlappingPairCount} pairs overlapping): {us:F2} us/frame, {bytes} bytes/frame"));
    }

    private static SceneObject SpriteObject(Sprite sprite)
    {
        var o = new SceneObject("Cake");
        o.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
        o.AddComponent<BoxCollider2D>(b => b.size = new Vec2(2f, 1f));
        return o;
    }

    private static SceneObject MeshHalf(Sprite sprite)
    {
        var o = new SceneObject("Half");
        var source = new SceneObject("source");
        // The mesh is built from a renderer, so a temporary object carries one and is destroyed as
        // soon as the mesh exists.
        var mesh = SpriteMeshConstructor.ConstructFromRendererBounds(source.AddComponent<SpriteRenderer>(r => r.sprite = sprite));
        SceneObject.DestroyImmediate(source);
        o.AddComponent<MeshFilter>(f => f.mesh = FlatConvexPolygonMeshCutter.Cut(new Vec2(-2f, 0.3f), new Vec2(2f, 0.3f), mesh).firstSideMesh);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        return o;
    }

    private static void Report(string name, HeadlessHost host, Func<SceneObject> make)
    {
        var objects = new SceneObject[Batch];
        var bestUs = double.MaxValue;
        var bytes = 0L;
        // Runs 11 rounds, of which round 0 is not recorded. Building the batch stays outside the
        // timed section, so only the cuts count.
        for (var round = 0; round <= Rounds; round++)
        {
            for (var i = 0; i < Batch; i++)
            {
                objects[i] = make();
            }

            // The line rises 0.05 per unit of x, so it crosses a picture 2 units wide from y = 0
            // at x = -1 to y = 0.1 at x = 1. One input serves the whole batch, with only the
            // object swapped.
            var input = new SpriteCutterInput { lineStart = new Vec2(-3f, -0.1f), lineEnd = new Vec2(3f, 0.2f), objectCreationMode = SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY };
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Batch; i++)
            {
                input.sceneObject = objects[i];
                // A null result means nothing was cut. Timing such calls would make the cut look
                // cheaper than it is, so the run stops instead.
                if (SpriteCutter.Cut(input, host.Log) is null)
                {
                    throw new InvalidOperationException("The benchmark line must cut.");
                }
            }

            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();

            // Round 0 warms up; the deferred halves are finished, then everything is cleared away.
            if (round > 0)
            {
                bestUs = Math.Min(bestUs, sw.Elapsed.TotalMicroseconds / Batch);
                // Time keeps the best round, but bytes keep the last one, as a whole number with
                // the remainder dropped.
                bytes = (after - before) / Batch;
            }

            host.Step();
            // Iterates over a copy, because destroying objects changes the world's own collection.
            foreach (var o in new List<SceneObject>(host.World.Objects.Objects))
            {
                // The object with this name is spared, so it carries over to later rounds and to
                // the next Report on the same host.
                if (o.Name != SafeSpriteRendererRemoverBehaviour.HostName)
                {
                    SceneObject.DestroyImmediate(o);
                }
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-48} {bestUs,8:F2} us/cut  {bytes,7} bytes/cut"));
    }

    private static void Outline(HeadlessHost host, int n)
    {
        var shape = new Vec2[n];
        for (var i = 0; i < n; i++)
        {
            // Points run counter-clockwise from (0.5, 0); n = 4 gives a diamond through (0, 0.5),
            // (-0.5, 0) and (0, -0.5).
            var a = 2f * MathF.PI * i / n;
            shape[i] = new Vec2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        }

        var start = new Vec2(-1f, -0.1f);
        var end = new Vec2(1f, 0.2f);
        // Larger outlines get fewer repeats to keep the run short: 50,000 for 4 points, 3,125 for
        // 64, and the floor of 200 for 1024, where the division gives 195.
        var iterations = Math.Max(200, 200_000 / n);
        var (shapeUs, shapeBytes) = Measure(iterations, () => ShapeCutter.CutShapeIntoTwo(start, end, shape));

        // Set before the collider cut below, so that the circle is measured at the same point
        // count as the shape above.
        ColliderPathsCreator.circleColliderSides = n;
        var holder = new SceneObject("circle");
        var colliders = new Collider2D[] { holder.AddComponent<CircleCollider2D>(c => c.radius = 0.5f) };
        var (colliderUs, colliderBytes) = Measure(iterations, () => FlatConvexCollidersCutter.Cut(start, end, colliders));
        SceneObject.DestroyImmediate(holder);
        _ = host;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,12}    {shapeUs,16:F3}  {shapeBytes,6}   {colliderUs,38:F3}  {colliderBytes,6}"));
    }

    private static (double Us, long Bytes) Measure(int iterations, Func<object> work)
    {
        var best = double.MaxValue;
        var bytes = 0L;
        for (var round = 0; round <= Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < iterations; i++)
            {
                _ = work();
            }

            sw.Stop();
            if (round > 0)
            {
                best = Math.Min(best, sw.Elapsed.TotalMicroseconds / iterations);
                // Integer division hides small totals: 1,999 bytes over 2,000 iterations reports
                // 0. The stopwatch is created after the first reading, so any bytes it takes are
                // in the total too.
                bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
            }
        }

        return (best, bytes);
    }
}
