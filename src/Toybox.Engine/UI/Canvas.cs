using System;

namespace Toybox.Engine;

/// <summary>
/// Root of a screen-space UI, drawn over the scene. Its children are laid out in canvas units: the
/// screen measured at <see cref="referenceResolution"/>, scaled to the real screen by blending the
/// width and height ratios (<see cref="matchWidthOrHeight"/>: 0 follows the width, 1 the height).
/// Canvases with a higher <see cref="sortingOrder"/> are drawn over the others.
/// </summary>
public sealed class Canvas : Component, IWorldRegistered
{
    public Vec2 referenceResolution = new(1920f, 1080f);

    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;

    internal long RegistrationOrder { get; private set; }

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.x <= 0 || referenceResolution.y <= 0)
        {
            return 1f;
        }

        var logW = MathF.Log2(screenWidth / referenceResolution.x);
        var logH = MathF.Log2(screenHeight / referenceResolution.y);
        var t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * t));
    }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = SceneObject.World;
            return w is null ? 1f : ScaleFactorFor(w.ScreenWidth, w.ScreenHeight);
        }
    }

    void IWorldRegistered.OnRegistered(World world) => RegistrationOrder = world.Ui.Add(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Ui.Remove(this);
}

/// <summary>Lets a canvas receive pointer input: without one, its elements are drawn but never hit.</summary>
public sealed class UiRaycaster : Component
{
}

/// <summary>
/// Fades and switches a UI subtree: <see cref="alpha"/> multiplies the opacity of everything below,
/// <see cref="interactable"/> false stops its buttons, <see cref="blocksRaycasts"/> false lets the
/// pointer pass through its elements to whatever is behind them.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;
}
