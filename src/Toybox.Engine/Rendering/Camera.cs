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

    public float Aspect => world is null ? 1f : (float)world.ScreenWidth / world.ScreenHeight;

    /// <summary>Converts a screen point (pixels; z = depth in front of the camera) to a world point.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var w = world?.ScreenWidth ?? 1;
        var h = world?.ScreenHeight ?? 1;
        return ViewportToWorldPoint(new Vec3(screen.x / w, screen.y / h, screen.z));
    }

    /// <summary>Converts a world point to a screen point (pixels; z = depth in front of the camera).</summary>
    public Vec3 WorldToScreenPoint(Vec3 worldPoint)
    {
        var v = WorldToViewportPoint(worldPoint);
        var w = world?.ScreenWidth ?? 1;
        var h = world?.ScreenHeight ?? 1;
        return new Vec3(v.x * w, v.y * h, v.z);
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
