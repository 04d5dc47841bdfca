using System;
using Toybox.Effects;
using Toybox.Engine;

namespace Toybox.Scenery;

/// <summary>The effect templates of the puzzle scenes, made in code.</summary>
public static class EffectTemplates
{
    /// <summary>Gold and white sparkles, where the finger let go of a piece that snapped in.</summary>
    public const string PieceDropped = "piece_dropped";

    /// <summary>A wide burst of bright stars over the finished picture.</summary>
    public const string PuzzleComplete = "puzzle_complete";

    /// <summary>Paper strips thrown up over a celebrated picture (the letters' reward, a solved deck).</summary>
    public const string Confetti = "confetti";

    private static readonly Rgba[] SparkleColors =
    [
        Rgba.FromHex(0xFFD23F), Rgba.FromHex(0xFFF4C2), Rgba.White, Rgba.FromHex(0xFFB100),
    ];

    private static readonly Rgba[] CelebrationColors =
    [
        Rgba.FromHex(0xFF5A5F), Rgba.FromHex(0xFFD23F), Rgba.FromHex(0x3BCEAC), Rgba.FromHex(0x4D9DE0),
        Rgba.FromHex(0xA06CD5), Rgba.FromHex(0xFF8C42),
    ];

    /// <summary>Files the puzzle effects into <paramref name="library"/> under their keys.</summary>
    public static void Fill(VFXLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var star = StarSprite();
        library[PieceDropped] = Burst(PieceDropped, star, p =>
        {
            p.burstCount = 24;
            p.maxParticles = 24;
            p.duration = 0.1f;
            p.lifetime = 0.7f;
            p.startColors = (Rgba[])SparkleColors.Clone();
            p.startSpeedMin = 1.2f;
            p.startSpeedMax = 3.2f;
            p.gravity = new Vec2(0f, -1.5f);
            p.drag = 1.5f;
            p.startSizeMin = 0.12f;
            p.startSizeMax = 0.26f;
            p.endSizeFactor = 0.1f;
            p.endAlphaFactor = 0f;
            p.shapeRadius = 0.1f;
        });
        library[PuzzleComplete] = Burst(PuzzleComplete, star, p =>
        {
            p.burstCount = 90;
            p.maxParticles = 150;
            p.emissionRate = 40f;
            p.duration = 1.2f;
            p.lifetime = 1.6f;
            p.startColors = (Rgba[])CelebrationColors.Clone();
            p.startSpeedMin = 3f;
            p.startSpeedMax = 7.5f;
            p.direction = 90f;
            p.spread = 360f;
            p.gravity = new Vec2(0f, -5f);
            p.drag = 0.6f;
            p.startSizeMin = 0.2f;
            p.startSizeMax = 0.42f;
            p.endSizeFactor = 0.5f;
            p.endAlphaFactor = 0f;
            p.shapeRadius = 0.6f;
        });
    }

    /// <summary>Colourful paper strips thrown up over the picture, fluttering down and spinning.</summary>
    public static SceneObject ConfettiTemplate(Sprite? strip, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        string[] names = ["red", "orange", "yellow", "lime", "teal", "blue", "purple", "pink"];
        var colors = new Rgba[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            colors[i] = palette.Get(names[i], Rgba.White);
        }

        return Burst(Confetti, strip, p =>
        {
            p.maxParticles = 220;
            p.burstCount = 110;
            p.emissionRate = 45f;
            p.duration = 1.5f;
            p.lifetime = 3.2f;
            p.lifetimeVariance = 0.25f;
            p.startColors = colors;
            p.startSpeedMin = 4f;
            p.startSpeedMax = 9f;
            p.direction = 90f;
            p.spread = 150f;
            p.shapeRadius = 1.2f;
            p.gravity = new Vec2(0f, -5.5f);
            p.drag = 1.4f;
            p.startSizeMin = 0.22f;
            p.startSizeMax = 0.38f;
            p.endSizeFactor = 0.9f;
            p.endAlphaFactor = 0.2f;
            p.maxStartRotation = 360f;
            p.maxAngularSpeed = 540f;
        });
    }

    /// <summary>A template of one particle burst drawn over the scene, played once when it is cloned.</summary>
    public static SceneObject Burst(string name, Sprite? sprite, Action<ParticleSystem> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = sprite;
            p.playOnAwake = true;
            p.loop = false;
            p.sortingLayerName = "UI";
            configure(p);
        });
        return template;
    }

    /// <summary>A soft four-pointed star, white so the particles' colours tint it.</summary>
    private static Sprite StarSprite()
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        const float c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = MathF.Abs(x - c) / c;
                var dy = MathF.Abs(y - c) / c;

                // Four points along the axes, a round glow in the middle.
                var star = 1f - (MathF.Sqrt(dx) + MathF.Sqrt(dy));
                var glow = 1f - (MathF.Sqrt((dx * dx) + (dy * dy)) * 2.2f);
                var a = Math.Clamp(MathF.Max(star * 2.5f, glow), 0f, 1f);
                var i = ((y * size) + x) * 4;
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }

        var texture = new Texture2D(size, size, "sparkle");
        texture.SetPixels(px);
        return new Sprite(texture, "sparkle", size);
    }
}
