/*
 * Tests a particle burst: its start, fall, fading and end, and that it can be repeated exactly.
 * Both tests set up a system on a bare host, step the host and read the particles.
 */
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class ParticleTests
{
    [Fact]
    public void A_burst_plays_on_start_falls_with_gravity_fades_and_ends_after_its_lifetime()
    {
        using var host = TestGame.Bare();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.burstCount = 12;
            p.lifetime = 0.5f;
            p.duration = 0.2f;
            p.lifetimeVariance = 0f;
            // With no start speed and no variance in lifetime, gravity alone moves the particles
            // and they expire together.
            p.startSpeedMin = p.startSpeedMax = 0f;
            p.gravity = new Vec2(0, -10);
            p.endAlphaFactor = 0f;
        });

        host.Step(2);
        Assert.Equal(12, ps.ParticleCount);
        var p0 = ps.Particles[0];
        Assert.True(p0.Position.y < 0f, "gravity pulls the particles down");
        Assert.True(ps.ColorOf(p0).a < 1f, "particles fade over their life");

        // With the two frames already run, this passes the 0.5 s lifetime and the shorter
        // duration.
        host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each call builds a new host, so the random sequence starts again. The value compared is
        // that of the last of the five particles.
        float FirstX()
        {
            using var host = TestGame.Bare();
            var ps = new SceneObject("fx").AddComponent<ParticleSystem>(p => p.burstCount = 5);
            host.Step(3);
            return ps.Particles[4].Position.x;
        }

        Assert.Equal(FirstX(), FirstX());
    }
}
