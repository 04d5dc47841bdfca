using System;
using Toybox.Engine;

namespace Toybox.Core;

/// <summary>
/// Critically damped spring step used by every easing towards a target. The caller keeps the
/// velocity between frames; the speed is never limited, and a step that would pass the target
/// lands on it with zero velocity so the easing never oscillates.
/// </summary>
public static class SmoothDamp
{
    /// <summary>One step of <paramref name="current"/> towards <paramref name="target"/>.</summary>
    /// <param name="velocity">Carried between calls; updated.</param>
    /// <param name="smoothTime">Roughly the time to reach the target; at least 0.0001.</param>
    /// <param name="dt">Frame time step.</param>
    public static float Step(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / MathF.Max(0.0001f, smoothTime);
        var x = omega * dt;
        var e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        var result = target + ((change + temp) * e);
        velocity = (velocity - (omega * temp)) * e;

        // Approaching from below and now above, or from above (or level) and now at or below.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }

    /// <summary>
    /// The vector step: the scalar spring per component, and the target is taken as passed when
    /// the step ends beyond it along the approach direction.
    /// </summary>
    public static Vec3 Step(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float dt)
    {
        var omega = 2f / MathF.Max(0.0001f, smoothTime);
        var x = omega * dt;
        var e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        var result = target + ((change + temp) * e);
        velocity = (velocity - (omega * temp)) * e;

        if (Vec3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vec3.Zero;
        }

        return result;
    }
}
