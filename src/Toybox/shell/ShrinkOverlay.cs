using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The look of the shrink transition: a full-screen colour over everything (scene and UI), with a
/// round hole in the middle through which the screen is seen. The hole's diameter is the screen's
/// diagonal times the local scale of <see cref="shape"/>, so at scale 1 nothing is covered and at
/// scale 0 everything is.
/// </summary>
public sealed class ShrinkOverlay : Component
{
    private const int HoleTextureSize = 256;

    /// <summary>The object whose scale sizes the hole (the transition's shape).</summary>
    public Transform? shape;

    public Rgba color = Rgba.Black;

    private Texture2D? hole;
    private Texture2D? fill;

    protected override void Awake()
    {
        hole ??= MakeHole(HoleTextureSize);
        fill ??= Texture2D.Solid(2, 2, Rgba.White, "overlay fill");
    }

    protected override void OnGui()
    {
        var w = (float)World.ScreenWidth;
        var h = (float)World.ScreenHeight;
        var scale = shape is null ? 0f : Math.Max(0f, shape.LocalScale.x);

        // A little over the diagonal, so the soft rim of the hole is off-screen at full size.
        var side = MathF.Sqrt((w * w) + (h * h)) * 1.04f * scale;
        var left = (w - side) * 0.5f;
        var top = (h - side) * 0.5f;
        if (side >= 1f)
        {
            World.Gui.DrawTexture(new Rect(left, top, side, side), hole, color);
        }
        else
        {
            left = w * 0.5f;
            top = h * 0.5f;
            side = 0f;
        }

        // The frame around the hole's square: bands above and below, and at both sides.
        Band(0f, 0f, w, top);
        Band(0f, top + side, w, h - (top + side));
        Band(0f, top, left, side);
        Band(left + side, top, w - (left + side), side);
    }

    protected override void OnDestroy()
    {
        hole?.Release();
        fill?.Release();
        hole = null;
        fill = null;
    }

    private void Band(float x, float y, float width, float height)
    {
        if (width > 0f && height > 0f)
        {
            World.Gui.DrawTexture(new Rect(x, y, width, height), fill, color);
        }
    }

    /// <summary>White everywhere but a round, softly rimmed transparent hole touching the edges.</summary>
    private static Texture2D MakeHole(int size)
    {
        var px = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = Math.Clamp((d - (r - 2f)) / 2f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }

        var t = new Texture2D(size, size, "overlay hole");
        t.SetPixels(px);
        return t;
    }
}
