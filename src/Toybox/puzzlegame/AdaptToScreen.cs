using System;
using Toybox.Engine;

namespace Toybox.PuzzleGame;

/// <summary>
/// Zooms the camera with the screen's shape: orthographic size 6 at 4:3 and narrower, 5 at 16:9
/// and wider, linear in between, so the picture and the waiting pieces fit every screen.
/// </summary>
public sealed class AdaptToScreen : Component
{
    public const float NarrowAspect = 1.3333334f;
    public const float WideAspect = 1.7777778f;
    public const float NarrowSize = 6f;
    public const float WideSize = 5f;

    public Camera? orthoCamera;

    /// <summary>The orthographic size for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static float OrthographicSizeFor(int width, int height) => OrthographicSizeFor((float)width / height);

    /// <summary>The orthographic size for an aspect ratio (width / height).</summary>
    public static float OrthographicSizeFor(float aspect)
    {
        var r = Math.Clamp(aspect, NarrowAspect, WideAspect);
        var t = Math.Clamp((r - NarrowAspect) / 0.44444442f, 0f, 1f);
        return NarrowSize + ((WideSize - NarrowSize) * t);
    }

    protected override void Awake() => orthoCamera = GetComponent<Camera>();

    protected override void Update()
    {
        if (orthoCamera is not null)
        {
            orthoCamera.orthographicSize = OrthographicSizeFor(World.ScreenWidth, World.ScreenHeight);
        }
    }
}
