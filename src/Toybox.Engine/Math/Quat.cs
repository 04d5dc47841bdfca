using System;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>A rotation. Scenes are 2D and rotate about z, but templates may turn about other axes.</summary>
public readonly struct Quat : IEquatable<Quat>
{
    internal readonly Quaternion q;

    internal Quat(Quaternion q) => this.q = q;

    public static Quat Identity => new(Quaternion.Identity);

    /// <summary>Rotation by Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quat Euler(float xDeg, float yDeg, float zDeg)
    {
        const float rad = MathF.PI / 180f;
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDeg * rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * rad);
        return new Quat(qy * qx * qz);
    }

    public static Quat AboutZ(float degrees) => new(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f));

    /// <summary>The angle about z in degrees (-180..180] for a rotation about z.</summary>
    public float ZDegrees
    {
        get
        {
            // Angle of the rotated x axis in the xy plane.
            var v = Vector3.Transform(Vector3.UnitX, q);
            return MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        }
    }

    public static Quat operator *(Quat a, Quat b) => new(a.q * b.q);
    public static Vec3 operator *(Quat a, Vec3 v) => Vector3.Transform(v, a.q);
    public static bool operator ==(Quat a, Quat b) => a.q == b.q;
    public static bool operator !=(Quat a, Quat b) => a.q != b.q;

    public Quat Inverse() => new(Quaternion.Inverse(q));

    public bool Equals(Quat other) => q.Equals(other.q);
    public override bool Equals(object? obj) => obj is Quat o && Equals(o);
    public override int GetHashCode() => q.GetHashCode();
}
