/*
 * Provides immutable 2D vector arithmetic, with implicit conversions that let a value go straight
 * into System.Numerics calls, as Collider2D.ToWorld does with Vector2.Transform. Distance and Lerp
 * are composed from the operators, so they follow the same plain float rules.
 */
using System;
using System.Globalization;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>A 2D point or direction in world units (single precision).</summary>
public readonly struct Vec2 : IEquatable<Vec2>
{
    public readonly float x;
    public readonly float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1f, 1f);

    public float Magnitude => MathF.Sqrt((x * x) + (y * y));
    /// <summary>
    /// Skips the square root, so compare it with a squared length: (3, 4) gives 25 here and 5 from
    /// Magnitude.
    /// </summary>
    public float SqrMagnitude => (x * x) + (y * y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    /// <summary>
    /// A zero divisor does not throw; components become infinite, or NaN for 0 / 0.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    /// <summary>
    /// Exact float comparison: a NaN component makes a vector unequal to itself here, while Equals
    /// treats NaN as equal to NaN.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);
    public static implicit operator Vector2(Vec2 v) => new(v.x, v.y);
    public static implicit operator Vec2(Vector2 v) => new(v.X, v.Y);

    public static float Dot(Vec2 a, Vec2 b) => (a.x * b.x) + (a.y * b.y);
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    /// <summary>
    /// Extrapolates outside 0..1: from (0, 0) to (10, 0), t = 1.5 gives (15, 0).
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + ((b - a) * t);

    public bool Equals(Vec2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
