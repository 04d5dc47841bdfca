namespace Toybox.Engine;

/// <summary>
/// An orthographic camera looking down -z at the xy plane. <see cref="orthographicSize"/> is half the
/// visible height in world units; the width follows the screen's aspect ratio. Screen points are
/// pixels from the bottom-left corner; viewport points run 0..1 from the bottom-left corner.
/// </summary>
public sealed class Camera : Component, IWorldRegistered
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Colour the frame is cleared to before this camera draws.</summary>
    public Rgba backgroundColor = new(0.53f, 0.81f, 0.98f, 1f);

    private World? world;

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => World.Current?.Cameras.Main;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height <= 0f ? 1f : r.width / r.height;
        }
    }

    /// <summary>
    /// The part of the screen the camera draws into, in pixels from the bottom-left: the whole
    /// screen, or a centred band of <see cref="CameraRegistry.MinimumAspect"/> when the screen is narrower.
    /// </summary>
    public Rect PixelRect => world is null ? new Rect(0f, 0f, 1f, 1f) : world.Cameras.ViewportOf(world.ScreenWidth, world.ScreenHeight);

    /// <summary>Converts a screen point (pixels; z = depth in front of the camera) to a world point.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vec3((screen.x - r.x) / r.width, (screen.y - r.y) / r.height, screen.z));
    }

    /// <summary>Converts a world point to a screen point (pixels; z = depth in front of the camera).</summary>
    public Vec3 WorldToScreenPoint(Vec3 worldPoint)
    {
        var v = WorldToViewportPoint(worldPoint);
        var r = PixelRect;
        return new Vec3(r.x + (v.x * r.width), r.y + (v.y * r.height), v.z);
    }

    /// <summary>Converts a viewport point (0..1 from the bottom-left; z = depth) to a world point.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var p = Transform.Position;
        var halfH = orthographicSize;
        var halfW = orthographicSize * Aspect;
        return new Vec3(p.x + (((viewport.x * 2f) - 1f) * halfW), p.y + (((viewport.y * 2f) - 1f) * halfH), p.z + viewport.z);
    }

    /// <summary>Converts a world point to a viewport point.</summary>
    public Vec3 WorldToViewportPoint(Vec3 worldPoint)
    {
        var p = Transform.Position;
        var halfH = orthographicSize;
        var halfW = orthographicSize * Aspect;
        return new Vec3((((worldPoint.x - p.x) / halfW) + 1f) * 0.5f, (((worldPoint.y - p.y) / halfH) + 1f) * 0.5f, worldPoint.z - p.z);
    }

    void IWorldRegistered.OnRegistered(World w)
    {
        world = w;
        w.Cameras.Add(this);
    }

    void IWorldRegistered.OnUnregistered(World w) => w.Cameras.Remove(this);
}

/// <summary>The cameras of a world.</summary>
public sealed class CameraRegistry
{
    private readonly System.Collections.Generic.List<Camera> cameras = new();

    public System.Collections.Generic.IReadOnlyList<Camera> All => cameras;

    /// <summary>
    /// Narrowest shape (width / height) the scene is shown at; 0 for none. On a narrower screen
    /// the cameras draw the view of that shape whole, in a centred band with bars above and below,
    /// instead of cutting off its sides.
    /// </summary>
    public float MinimumAspect { get; set; }

    /// <summary>The pixels the cameras draw into on a screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public Rect ViewportOf(int width, int height)
    {
        float w = System.Math.Max(1, width), h = System.Math.Max(1, height);
        if (MinimumAspect > 0f && w / h < MinimumAspect)
        {
            var band = System.MathF.Round(w / MinimumAspect);
            return new Rect(0f, System.MathF.Floor((h - band) / 2f), w, band);
        }

        return new Rect(0f, 0f, w, h);
    }

    public Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (string.Equals(c.SceneObject.Tag, "MainCamera", System.StringComparison.Ordinal))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);
}
