using System;

namespace Toybox.Engine;

/// <summary>A polyline of <see cref="positionCount"/> points, with widths and colours blended from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vec3[] positions = new Vec3[2];
    private int count = 2;
    private int version;

    // The world box as last worked out, for the points of that version and (local points) that matrix.
    private int boundsVersion = -1;
    private System.Numerics.Matrix4x4 boundsMatrix;
    private bool boundsInWorld;
    private Bounds bounds;

    public LineRenderer()
        : base(Material.SpritesDefault)
    {
    }

    /// <summary>Points are world points (true) or local to the object (false).</summary>
    public bool useWorldSpace = true;

    public float startWidth = 0.1f;

    public float endWidth = 0.1f;

    public Rgba startColor = Rgba.White;

    public Rgba endColor = Rgba.White;

    public int positionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
            {
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            }

            for (var i = count; i < value; i++)
            {
                positions[i] = default;
            }

            if (count != value)
            {
                count = value;
                version++;
            }
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        if (positions[index] != position)
        {
            positions[index] = position;
            version++;
        }
    }

    public Vec3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The points, without a copy.</summary>
    public ReadOnlySpan<Vec3> Positions => positions.AsSpan(0, count);

    /// <summary>Goes up whenever a point or the number of points changes (a line that keeps its points stays at its number).</summary>
    public int PositionsVersion => version;

    public override Bounds WorldBounds
    {
        get
        {
            if (count == 0)
            {
                return default;
            }

            // A long line's points are many and rarely move: its box is worked out again only when they, or its object (local points), did.
            var matrix = useWorldSpace ? default : Transform.LocalToWorld;
            if (boundsVersion == version && boundsInWorld == useWorldSpace && (useWorldSpace || matrix == boundsMatrix))
            {
                return bounds;
            }

            var min = Point(0);
            var max = min;
            for (var i = 1; i < count; i++)
            {
                var p = Point(i);
                min = new Vec3(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y), MathF.Min(min.z, p.z));
                max = new Vec3(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y), MathF.Max(max.z, p.z));
            }

            bounds = Bounds.FromMinMax(min, max);
            boundsVersion = version;
            boundsInWorld = useWorldSpace;
            boundsMatrix = matrix;
            return bounds;
        }
    }

    /// <summary>Point i in world space.</summary>
    public Vec3 Point(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        positions = (Vec3[])positions.Clone();
    }
}
