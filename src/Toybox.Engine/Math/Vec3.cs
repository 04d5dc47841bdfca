/*
 * Provides immutable 3D vector arithmetic in which z counts fully, even though the scene is flat.
 * Conversions tie it to the other vector types: implicit both ways with System.Numerics, which
 * Quat relies on to rotate a Vec3, implicit from Vec2 with z = 0, and explicit back to Vec2
 * because z is lost.
 */
using System;
using System.Globalization;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>A 3D point or direction in world units (single precision). The scene is 2D: z is 0 unless stated.</summary>
public readonly struct Vec3 : IEquatable<Vec3>
{
    public readonly float x;
    public readonly float y;
    public readonly float z;

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vec3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1f, 1f, 1f);
    public static Vec3 Up => new(0f, 1f, 0f);

    /// <summary>
    /// Includes z: (3, 4, 12) has length 13, while its XY part has length 5.
    /// </summary>
    public float Magnitude => MathF.Sqrt((x * x) + (y * y) + (z * z));
    public float SqrMagnitude => (x * x) + (y * y) + (z * z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    /// <summary>
    /// A NaN component makes this false even for identical values, unlike Equals; there is no
    /// tolerance for rounding either.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <summary>Drops z.</summary>
    public static explicit operator Vec2(Vec3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vec3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Same result as the explicit cast to Vec2, in a form that chains after a call or property.
    /// </summary>
    public Vec2 XY => new(x, y);

    public static float Dot(Vec3 a, Vec3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);
    /// <summary>
    /// Depth adds to the result, so use XY on both points when only the distance in the plane
    /// matters.
    /// </summary>
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => a + ((b - a) * t);
    /// <summary>
    /// Multiplies component by component and returns a vector, unlike Dot: (1, 2, 3) and (2, 2, 2)
    /// give (2, 4, 6) here and 12 there.
    /// </summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
