using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Autoplay;

/// <summary>
/// The scripted finger autoplay moves: it travels to a point on the screen (or to a point of an
/// object, followed while it moves), presses, moves through a list of world points with the speed
/// profile of a hand, holds a moment and lets go. One gesture at a time; plans start them.
/// </summary>
public sealed class AutoplayFinger
{
    private readonly List<Vec2> path = [];
    private readonly Rng random;

    private Stage stage = Stage.Idle;
    private IAutoplayPlan? plan;
    private float elapsed;
    private float duration;
    private float moveSeconds;
    private Vec2 approachFrom;
    private Vec2 screenTarget;
    private SceneObject? target;
    private Vec3 targetLocal;
    private float[] lengths = new float[16];
    private float pressHold;
    private Vec2 pathStart;

    internal AutoplayFinger(Rng random) => this.random = random;

    private enum Stage
    {
        Idle,
        Approaching,
        Pressing,
        Moving,
        Settling,
    }

    /// <summary>The finger's place on the screen, in pixels.</summary>
    public Vec2 Pointer { get; private set; }

    /// <summary>Whether the finger is over the screen at all (it appears with the first gesture).</summary>
    public bool Present { get; private set; }

    /// <summary>Whether the finger is down.</summary>
    public bool Held { get; private set; }

    /// <summary>Whether a gesture is under way.</summary>
    public bool Busy => stage != Stage.Idle;

    /// <summary>The shared seeded source plans draw their choices from.</summary>
    public Rng Random => random;

    /// <summary>Goes to <paramref name="screenPoint"/> in <paramref name="approachSeconds"/> and presses there for <paramref name="pressSeconds"/>.</summary>
    public void Tap(IAutoplayPlan owner, Vec2 screenPoint, float approachSeconds, float pressSeconds)
    {
        Begin(owner, null, default, screenPoint, approachSeconds, pressSeconds, 0f);
    }

    /// <summary>
    /// Goes to the point <paramref name="local"/> of <paramref name="obj"/> (followed as it moves),
    /// presses for <paramref name="pressSeconds"/>, then moves through the plan's path in
    /// <paramref name="moveSeconds"/>.
    /// </summary>
    public void Press(IAutoplayPlan owner, SceneObject obj, Vec3 local, float approachSeconds, float pressSeconds, float moveSeconds)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Begin(owner, obj, local, default, approachSeconds, pressSeconds, moveSeconds);
    }

    /// <summary>Goes to a world point and presses there, then moves through the plan's path.</summary>
    public void PressAt(IAutoplayPlan owner, Vec2 worldPoint, float approachSeconds, float pressSeconds, float moveSeconds)
    {
        Begin(owner, null, default, ToScreen(worldPoint), approachSeconds, pressSeconds, moveSeconds);
    }

    /// <summary>A world point as the main camera shows it on the screen.</summary>
    public static Vec2 ToScreen(Vec2 world)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return world;
        }

        var s = cam.WorldToScreenPoint(new Vec3(world.x, world.y, 0f));
        return new Vec2(s.x, s.y);
    }

    /// <summary>A screen point as a world point of the main camera's view.</summary>
    public static Vec2 ToWorld(Vec2 screen)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return screen;
        }

        var w = cam.ScreenToWorldPoint(new Vec3(screen.x, screen.y, 0f));
        return new Vec2(w.x, w.y);
    }

    /// <summary>Gives up whatever gesture is under way and lifts the finger.</summary>
    public void Cancel()
    {
        Held = false;
        stage = Stage.Idle;
        plan = null;
        target = null;
    }

    // Minimum-jerk profile: the way a hand speeds up and slows down between two points.
    internal static float Ease(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    internal void Step(World world, float dt)
    {
        switch (stage)
        {
            case Stage.Approaching:
                Approach(world, dt);
                break;
            case Stage.Pressing:
                elapsed += dt;
                if (elapsed >= duration)
                {
                    if (path.Count == 0)
                    {
                        Release(world);
                    }
                    else
                    {
                        elapsed = 0f;
                        duration = moveSeconds;
                        Measure();
                        stage = Stage.Moving;
                    }
                }

                break;
            case Stage.Moving:
                Move(dt);
                break;
            case Stage.Settling:
                elapsed += dt;
                if (elapsed >= duration)
                {
                    Release(world);
                }

                break;
        }
    }

    private void Begin(IAutoplayPlan owner, SceneObject? obj, Vec3 local, Vec2 screenPoint, float approachSeconds, float pressSeconds, float move)
    {
        ArgumentNullException.ThrowIfNull(owner);
        plan = owner;
        target = obj;
        targetLocal = local;
        screenTarget = screenPoint;
        approachFrom = Present ? Pointer : Target();
        Present = true;
        elapsed = 0f;
        duration = MathF.Max(0.01f, approachSeconds);
        moveSeconds = MathF.Max(0.01f, move);
        pressHold = MathF.Max(0f, pressSeconds);
        path.Clear();
        stage = Stage.Approaching;
    }


    private Vec2 Target()
    {
        if (target is null || !target.IsAlive())
        {
            return screenTarget;
        }

        var w = target.Transform.TransformPoint(targetLocal);
        return ToScreen(new Vec2(w.x, w.y));
    }

    private void Approach(World world, float dt)
    {
        elapsed += dt;
        var t = MathF.Min(1f, elapsed / duration);
        Pointer = Vec2.Lerp(approachFrom, Target(), Ease(t));
        if (t < 1f)
        {
            return;
        }

        // Things may have changed on the way (a transition began, the piece was taken): ask again.
        if (plan is null || (target is not null && !target.IsAlive()) || !plan.StillValid(world))
        {
            Cancel();
            return;
        }

        Pointer = Target();
        path.Clear();
        plan.FillPath(world, ToWorld(Pointer), path);
        Held = true;
        elapsed = 0f;
        duration = pressHold;
        stage = Stage.Pressing;
    }

    private void Measure()
    {
        if (lengths.Length < path.Count + 1)
        {
            lengths = new float[path.Count * 2];
        }

        pathStart = ToWorld(Pointer);
        var from = pathStart;
        lengths[0] = 0f;
        for (var i = 0; i < path.Count; i++)
        {
            lengths[i + 1] = lengths[i] + (path[i] - from).Magnitude;
            from = path[i];
        }
    }

    private void Move(float dt)
    {
        elapsed += dt;
        var t = MathF.Min(1f, elapsed / duration);
        var total = lengths[path.Count];
        if (t >= 1f || total <= 1e-6f)
        {
            // The last move lands exactly on the path's end; it is held there a moment.
            Pointer = ToScreen(path[^1]);
            elapsed = 0f;
            duration = random.Range(0.08f, 0.16f);
            stage = Stage.Settling;
            return;
        }

        var along = Ease(t) * total;
        var i = 0;
        while (i < path.Count - 1 && lengths[i + 1] < along)
        {
            i++;
        }

        var segment = lengths[i + 1] - lengths[i];
        var from = i == 0 ? pathStart : path[i - 1];
        var u = segment > 1e-6f ? (along - lengths[i]) / segment : 1f;
        Pointer = ToScreen(Vec2.Lerp(from, path[i], u));
    }


    private void Release(World world)
    {
        Held = false;
        stage = Stage.Idle;
        var owner = plan;
        plan = null;
        target = null;
        owner?.Finished(world);
    }
}
