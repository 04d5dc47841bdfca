namespace Toybox.Engine;

/// <summary>Frame time given by the platform: a real, clamped step in the window, a fixed one in headless runs.</summary>
public sealed class TimeState
{
    /// <summary>Tolerance when comparing accumulated time against a deadline, so a 0.1 s wait at 1/60 s steps takes 6 frames.</summary>
    internal const double Epsilon = 1e-7;

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the world started, at the beginning of this frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary><see cref="Time"/> kept in double precision so long runs do not drift.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Index of the current frame: 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float dt)
    {
        DeltaTime = dt;
        TimeAsDouble += dt;
        FrameCount++;
    }
}

/// <summary>Time of the running world.</summary>
public static class Time
{
    public static float DeltaTime => World.RequireCurrent().Time.DeltaTime;

    public static float TimeSinceStart => World.RequireCurrent().Time.Time;

    public static long FrameCount => World.RequireCurrent().Time.FrameCount;
}
