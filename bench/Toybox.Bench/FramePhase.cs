using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Bench;

/// <summary>
/// The frames of one phase of a game benchmark: managed bytes and time of each whole headless
/// frame, printed as one line of bytes per frame. When the environment variable named by
/// <c>framesVariable</c> is set, the line is preceded by the phase's allocating frames
/// (index:bytes).
/// </summary>
internal sealed class FramePhase(string name, string framesVariable)
{
    // Room for a whole phase, so that the figures' own lists never grow inside a measured frame.
    private readonly List<long> bytes = new(4096);
    private readonly List<double> ms = new(4096);

    public double MeanMs => ms.Count == 0 ? 0 : Sum(ms) / ms.Count;

    public double MedianMs
    {
        get
        {
            var sorted = new List<double>(ms);
            sorted.Sort();
            return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
        }
    }

    public double PeakMs
    {
        get
        {
            var peak = 0.0;
            foreach (var m in ms)
            {
                peak = Math.Max(peak, m);
            }

            return peak;
        }
    }

    /// <summary>A 1920x1080 headless host with the shell, already running <paramref name="scene"/>, muted.</summary>
    public static HeadlessHost StartHost(string scene)
    {
        var host = new HeadlessHost(new HeadlessOptions { Width = 1920, Height = 1080, ThrowOnError = true });
        ToyboxGame.Configure(host.World);
        ToyboxGame.Start(host.World, scene, mute: true);
        host.Step();
        return host;
    }

    /// <summary>A world point on a puzzle piece (its outline's centroid), where a finger grabs it.</summary>
    public static Vec2 PointOn(SceneObject piece)
    {
        var outline = piece.GetComponent<PolygonCollider2D>()!.GetPath(0);
        var c = Utils.GetCentroid(outline);
        var w = piece.Transform.TransformPoint(new Vec3(c.x, c.y, 0f));
        return new Vec2(w.x, w.y);
    }

    public void Step(HeadlessHost host)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        ms.Add(took);
        bytes.Add(allocated);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases there.</summary>
    public void Drag(HeadlessHost host, Vec2 from, Vec2 to, int frames)
    {
        host.QueuePress(from);
        Step(host);
        for (var i = 1; i <= frames; i++)
        {
            host.QueueMove(Vec2.Lerp(from, to, (float)i / frames));
            Step(host);
        }

        host.QueueRelease(to);
        Step(host);
    }

    public void Add(FramePhase other)
    {
        bytes.AddRange(other.bytes);
        ms.AddRange(other.ms);
    }

    public void Print()
    {
        long total = 0;
        long peak = 0;
        var zero = 0;
        foreach (var b in bytes)
        {
            total += b;
            peak = Math.Max(peak, b);
            zero += b == 0 ? 1 : 0;
        }

        if (Environment.GetEnvironmentVariable(framesVariable) is not null)
        {
            var line = new System.Text.StringBuilder();
            for (var i = 0; i < bytes.Count; i++)
            {
                if (bytes[i] != 0)
                {
                    line.Append(CultureInfo.InvariantCulture, $"{i}:{bytes[i]} ");
                }
            }

            Console.WriteLine("    " + line);
        }

        var sorted = new List<long>(bytes);
        sorted.Sort();
        var median = sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
        var mean = bytes.Count == 0 ? 0 : (double)total / bytes.Count;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {name,-22} {bytes.Count,5} frames: {mean,10:F1} B/frame mean, {median,7} median, {zero,5} frames with none, peak {peak} B"));
    }

    private static double Sum(List<double> values)
    {
        var s = 0.0;
        foreach (var v in values)
        {
            s += v;
        }

        return s;
    }
}
