using System;
using System.Globalization;

namespace Toybox.Engine;

/// <summary>A rectangle in pixels or canvas units: position of its minimum corner and its size.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public float xMax => x + width;

    public float yMax => y + height;

    public Vec2 Center => new(x + (width * 0.5f), y + (height * 0.5f));

    public Vec2 Size => new(width, height);

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Inside or on the edge (a rectangle of negative size contains nothing).</summary>
    public bool Contains(Vec2 p) => width >= 0 && height >= 0 && p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;

    /// <summary>The same rectangle with its y axis measured from the other edge of a screen <paramref name="screenHeight"/> tall.</summary>
    public Rect FlipY(float screenHeight) => new(x, screenHeight - y - height, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{x}, y:{y}, w:{width}, h:{height})");
}
