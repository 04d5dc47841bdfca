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

    private static Vec3 Corner()
    {
        try
        {
            var cam = Camera.Main;
            return cam is null ? default : cam.ViewportToWorldPoint(new Vec3(1f, 1f, 0f));
        }
        catch (InvalidOperationException)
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
