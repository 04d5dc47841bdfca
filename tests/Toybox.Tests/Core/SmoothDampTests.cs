/*
 * Checks SmoothDamp.Step for single numbers and for vectors: one ordinary step, landing on the
 * target instead of overshooting, and a smooth time of zero. Step returns the new position and
 * updates the velocity passed by reference, so each test examines both.
 */
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Tests.Core;

public sealed class SmoothDampTests
{
    [Fact]
    public void One_step_from_rest()
    {
        var v = 0f;
        var scalar = SmoothDamp.Step(0f, 1f, ref v, 1f, 0.1f);
        Assert.Equal(0.0172634f, scalar, 5);
        Assert.Equal(0.3275789f, v, 5);

        // Each axis follows the scalar result: y mirrors x because its target is -1, and z does
        // not move.
        var vv = Vec3.Zero;
        var vector = SmoothDamp.Step(Vec3.Zero, new Vec3(1, -1, 0), ref vv, 1f, 0.1f);
        Assert.Equal(0.0172634f, vector.x, 5);
        Assert.Equal(-0.0172634f, vector.y, 5);
        Assert.Equal(0f, vector.z);
        Assert.Equal(-0.3275789f, vv.y, 5);
    }

    [Theory]
    [InlineData(0f, 1f, 100f, true)] // passes the target from below
    [InlineData(2f, 1f, -100f, true)] // passes it from above
    [InlineData(1f, 1f, 0f, true)] // already there
    [InlineData(0f, 1f, 0f, false)] // still approaching
    [InlineData(2f, 1f, 100f, false)] // above and moving away
    public void A_scalar_step_that_passes_the_target_lands_on_it(float current, float target, float velocity, bool landed)
    {
        var v = velocity;
        var result = SmoothDamp.Step(current, target, ref v, 1f, 0.1f);

        // Landing means exactly on the target with the velocity set to zero. A position alone
        // would not do, as leftover speed would carry the next step past it.
        Assert.Equal(landed, result == target && v == 0f);
    }

    [Theory]
    [InlineData(100f, 0f, true)] // passes the target along the approach
    [InlineData(0f, 50f, false)] // far off sideways, not beyond the target along the approach
    [InlineData(0f, 0f, false)]
    public void A_vector_step_lands_when_it_ends_beyond_the_target_along_the_approach(float vx, float vy, bool landed)
    {
        // The approach runs along x. With a sideways speed of 50 the step still reaches only about
        // 0.017 in x, short of 1, so it must not snap.
        var target = new Vec3(1, 0, 0);
        var v = new Vec3(vx, vy, 0);
        var result = SmoothDamp.Step(Vec3.Zero, target, ref v, 1f, 0.1f);

        Assert.Equal(landed, result == target && v == Vec3.Zero);
    }

    [Fact]
    public void A_zero_smooth_time_still_gives_a_finite_step()
    {
        var v = 0f;
        var result = SmoothDamp.Step(0f, 1f, ref v, 0f, 0.1f);

        // Dividing by a smooth time of zero would give infinity or NaN, which would then stay in
        // the caller's velocity.
        Assert.True(float.IsFinite(result) && float.IsFinite(v));
        Assert.Equal(1f, result, 4);
    }
}
