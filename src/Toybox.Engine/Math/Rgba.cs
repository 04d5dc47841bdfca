/*
 * Holds an immutable colour and its arithmetic: tinting by channel products, blending with Lerp
 * and swapping alpha, each returning a new value. Nothing clamps, neither the channels nor the
 * Lerp factor, so results can leave 0..1 when the inputs do.
 */
using System;
using System.Globalization;

namespace Toybox.Engine;

/// <summary>A colour as four floats in 0..1.</summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly float r;
    public readonly float g;
    public readonly float b;
    public readonly float a;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Equal to default(Rgba). Its colour channels are black, so Lerp from Clear to White at 0.5
    /// gives a half-transparent grey, (0.5, 0.5, 0.5, 0.5).
    /// </summary>
    public static Rgba Clear => new(0f, 0f, 0f, 0f);

    /// <summary>From 8-bit channels, e.g. a palette entry 0xRRGGBB.</summary>
    public static Rgba FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Goes through Equals, so channels must match exactly, with no tolerance, and NaN matches NaN.
    /// </summary>
    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);
    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);

    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));

    public bool Equals(Rgba other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override bool Equals(object? obj) => obj is Rgba c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
