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
    private readonly List<string> notes = new(4096);

    /// <summary>What happened in the frame being run (events raised, the finger), written down by whoever sees it.</summary>
    public static List<string> Happening { get; } = new(16);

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

    public void Step(HeadlessHost host, string? input = null)
    {
        if (input is not null)
        {
            Happening.Add(input);
        }

        var world = host.World;
        var (routines, components, voices, bursts) = (world.Routines.Count, world.Objects.ComponentCount, world.Audio.Voices.Count, LiveBursts(world));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        ms.Add(took);
        bytes.Add(allocated);

        // What the world itself shows of it: routines begun or ended, components made or
        // destroyed, sounds begun, particle bursts begun (their particles are made then).
        NoteRise(world.Routines.Count - routines, "routine", "begun", "ended");
        NoteRise(world.Objects.ComponentCount - components, "component", "made", "destroyed");
        NoteRise(world.Audio.Voices.Count - voices, "sound", "begun", "ended");
        NoteRise(LiveBursts(world) - bursts, "particle burst", "begun", "over");

        // Written down after the measured frame: the note's own string is not counted.
        notes.Add(Happening.Count == 0 ? string.Empty : string.Join(", ", Happening));
        Happening.Clear();
    }

    private static void NoteRise(int rise, string what, string up, string down)
    {
        if (rise != 0)
        {
            Happening.Add(string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(rise)} {what}{(Math.Abs(rise) > 1 ? "s" : string.Empty)} {(rise > 0 ? up : down)}"));
        }
    }

    private static int LiveBursts(World world)
    {
        var n = 0;
        foreach (var r in world.Rendering.Renderers)
        {
            n += r is ParticleSystem { ParticleCount: > 0 } ? 1 : 0;
        }

        return n;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases there.</summary>
    public void Drag(HeadlessHost host, Vec2 from, Vec2 to, int frames)
    {
        host.QueuePress(from);
        Step(host, "finger down");
        for (var i = 1; i <= frames; i++)
        {
            host.QueueMove(Vec2.Lerp(from, to, (float)i / frames));
            Step(host);
        }

        host.QueueRelease(to);
        Step(host, "finger up");
    }

    public void Add(FramePhase other)
    {
        bytes.AddRange(other.bytes);
        ms.AddRange(other.ms);
        notes.AddRange(other.notes);
    }

    /// <summary>
    /// Lists the phase's allocating frames with what happened in each, and says whether every one
    /// of them lines up with something happening (and is exempt from the target of none).
    /// </summary>
    public void PrintAllocatingFrames()
    {
        var allocating = 0;
        var unexplained = 0;
        for (var i = 0; i < bytes.Count; i++)
        {
            if (bytes[i] == 0)
            {
                continue;
            }

            allocating++;
            var why = notes[i];
            if (why.Length == 0)
            {
                unexplained++;
                why = "NOTHING HAPPENED: not exempt";
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {i,4}: {bytes[i],6} B  {why}"));
        }

        Console.WriteLine(unexplained == 0
            ? string.Create(CultureInfo.InvariantCulture, $"  {name}: {allocating} of {bytes.Count} frames allocate, each where something happens (listed): exempt; every other frame allocates nothing")
            : string.Create(CultureInfo.InvariantCulture, $"  {name}: {allocating} of {bytes.Count} frames allocate, {unexplained} of them with nothing happening: NOT exempt"));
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
