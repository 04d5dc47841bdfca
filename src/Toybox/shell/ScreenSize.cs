using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>The visible part of the scene in world units, measured through the main camera.</summary>
public static class ScreenSize
{
    /// <summary>Full visible width (twice the x of the view's top-right corner); 0 without a main camera.</summary>
    public static float GetScreenToWorldWidth => Corner().x * 2f;

    /// <summary>Full visible height (twice the y of the view's top-right corner); 0 without a main camera.</summary>
    public static float GetScreenToWorldHeight => Corner().y * 2f;

    // Any failure (no world, no camera, a camera that cannot map the point) measures 0.
    private static Vec3 Corner()
    {
        try
        {
            var cam = Camera.Main;
            var corner = cam is null ? default : cam.ViewportToWorldPoint(new Vec3(1f, 1f, 0f));
            return float.IsFinite(corner.x) && float.IsFinite(corner.y) ? corner : default;
        }
#pragma warning disable CA1031 // the measure is defined as 0 whatever went wrong
        catch (Exception)
#pragma warning restore CA1031
        {
            return default;
        }
    }
}

/// <summary>Scales its object every frame so that one world unit spans the screen's width; the height follows.</summary>
public sealed class StretchToFillScreen : Component
{
    protected override void Update()
    {
        var w = ScreenSize.GetScreenToWorldWidth;
        Transform.LocalScale = new Vec3(w, w, w);
    }
}
