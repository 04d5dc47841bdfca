using System;

namespace Toybox.Engine;

/// <summary>One live particle: world position (or local, see <see cref="ParticleSystem.simulateInWorldSpace"/>), velocity, look, age.</summary>
public struct Particle
{
    public Vec2 Position;
    public Vec2 Velocity;
    public float Rotation;
    public float AngularVelocity;
    public float StartSize;
    public Rgba StartColor;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life01 => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Bursts and streams of small sprites: an emission burst (and an optional rate) over a duration,
/// each particle with a lifetime, a start colour, a speed in a cone, gravity, drag, spin, and size
/// and alpha changing linearly over its life. Random choices come from the world's seeded source.
/// The particle buffer is made once; a steady stream allocates nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float playTime;
    private float emitDebt;
    private bool playing;

    public ParticleSystem()
        : base(Material.SpritesDefault)
    {
    }

    /// <summary>The picture of every particle; null draws a plain square.</summary>
    public Sprite? sprite;

    public int maxParticles = 200;

    /// <summary>Particles made at once when the system starts playing.</summary>
    public int burstCount = 20;

    /// <summary>Particles per second while playing (besides the burst).</summary>
    public float emissionRate;

    /// <summary>Seconds the system emits for (a loop starts again after it).</summary>
    public float duration = 1f;

    public bool loop;

    public bool playOnAwake = true;

    public float lifetime = 1f;

    /// <summary>Each lifetime is <see cref="lifetime"/> times a factor in [1 - variance, 1].</summary>
    public float lifetimeVariance = 0.3f;

    /// <summary>Colour of new particles, unless <see cref="startColors"/> gives a choice.</summary>
    public Rgba startColor = Rgba.White;

    /// <summary>When set, each particle takes one of these at random.</summary>
    public Rgba[]? startColors;

    public float startSpeedMin = 1f;

    public float startSpeedMax = 3f;

    /// <summary>Centre of the emission cone, degrees from +x.</summary>
    public float direction = 90f;

    /// <summary>Width of the emission cone in degrees; 360 emits all round.</summary>
    public float spread = 360f;

    /// <summary>Particles are born within this radius of the system's position.</summary>
    public float shapeRadius;

    public Vec2 gravity = new(0f, -4f);

    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;

    public float startSizeMin = 0.15f;

    public float startSizeMax = 0.3f;

    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float endSizeFactor = 0.2f;

    /// <summary>Alpha at the end of life as a factor of the start alpha.</summary>
    public float endAlphaFactor;

    public float maxStartRotation = 360f;

    public float maxAngularSpeed = 180f;

    /// <summary>Particles move in world space (true) or with the system's object (false).</summary>
    public bool simulateInWorldSpace = true;

    public bool IsPlaying => playing;

    /// <summary>Still emitting, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, without a copy.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public override Bounds WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var r = (startSpeedMax * lifetime) + startSizeMax + shapeRadius;
            return new Bounds(p, new Vec3(r * 2f, r * 2f, 0f));
        }
    }

    /// <summary>
    /// The box around every live particle as it is drawn now (each a quad of its size at its
    /// sprite's proportions, turned any way), or null with none. Unlike <see cref="WorldBounds"/>,
    /// which guesses from the settings, it holds particles that gravity or a moving emitter took
    /// farther.
    /// </summary>
    public Bounds? LiveBounds()
    {
        if (count == 0)
        {
            return null;
        }

        var aspect = sprite is { } s && s.Rect.Height > 0 ? (float)s.Rect.Width / s.Rect.Height : 1f;
        var diagonal = MathF.Sqrt(1f + (aspect * aspect)) * 0.5f;
        var min = new Vec2(float.MaxValue, float.MaxValue);
        var max = new Vec2(float.MinValue, float.MinValue);
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var c = WorldPositionOf(in p);
            var r = SizeOf(in p) * diagonal;
            min = new Vec2(MathF.Min(min.x, c.x - r), MathF.Min(min.y, c.y - r));
            max = new Vec2(MathF.Max(max.x, c.x + r), MathF.Max(max.y, c.y + r));
        }

        var z = Transform.Position.z;
        return Bounds.FromMinMax(new Vec3(min.x, min.y, z), new Vec3(max.x, max.y, z));
    }

    /// <summary>Starts emitting: the burst now, then the rate over the duration.</summary>
    public void Play()
    {
        EnsureBuffer();
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Makes <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var rng = Rng.Current;
        var origin = simulateInWorldSpace ? Transform.Position.XY : Vec2.Zero;
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            var angle = (direction + ((rng.Value() - 0.5f) * spread)) * (MathF.PI / 180f);
            var speed = rng.Range(startSpeedMin, startSpeedMax);
            var r = shapeRadius * MathF.Sqrt(rng.Value());
            var a2 = rng.Value() * MathF.PI * 2f;
            var color = startColors is { Length: > 0 } ? startColors[rng.Range(0, startColors.Length)] : startColor;
            particles[count++] = new Particle
            {
                Position = origin + new Vec2(MathF.Cos(a2) * r, MathF.Sin(a2) * r),
                Velocity = new Vec2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed),
                Rotation = rng.Value() * maxStartRotation,
                AngularVelocity = (rng.Value() - 0.5f) * 2f * maxAngularSpeed,
                StartSize = rng.Range(startSizeMin, startSizeMax),
                StartColor = color,
                Lifetime = lifetime * (1f - (lifetimeVariance * rng.Value())),
            };
        }
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + ((endSizeFactor - 1f) * p.Life01));

    /// <summary>Colour of a particle now.</summary>
    public Rgba ColorOf(in Particle p) => p.StartColor.WithAlpha(p.StartColor.a * (1f + ((endAlphaFactor - 1f) * p.Life01)));

    /// <summary>World position of a particle.</summary>
    public Vec2 WorldPositionOf(in Particle p) => simulateInWorldSpace ? p.Position : Transform.TransformPoint(p.Position).XY;

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances every particle and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (playing)
        {
            playTime += dt;
            if (emissionRate > 0f)
            {
                emitDebt += emissionRate * dt;
                var n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }

            if (playTime >= duration)
            {
                if (loop)
                {
                    playTime -= duration;
                    Emit(burstCount);
                }
                else
                {
                    playing = false;
                }
            }
        }

        var keep = 1f - Math.Clamp(drag * dt, 0f, 1f);
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void EnsureBuffer()
    {
        if (particles.Length != maxParticles)
        {
            Array.Resize(ref particles, Math.Max(1, maxParticles));
            count = Math.Min(count, particles.Length);
        }
    }

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        particles = Array.Empty<Particle>();
        count = 0;
        playing = false;
        startColors = startColors is null ? null : (Rgba[])startColors.Clone();
    }
}
