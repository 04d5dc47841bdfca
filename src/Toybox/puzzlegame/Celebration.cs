using Toybox.Audio;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.PuzzleGame;

/// <summary>
/// How a puzzle game cheers a finished picture: confetti above it, cheering, and applause a moment
/// later. Each game adds its own (the letters a voice naming the letter).
/// </summary>
public static class Celebration
{
    public const string ConfettiKey = EffectTemplates.Confetti;
    public const string CheeringKey = "sfx/cheering";
    public const string ClappingKey = "sfx/clapping";

    public const float CheeringVolume = 0.15f;
    public const float ClappingVolume = 0.7f;
    public const float ClappingDelay = 0.1f;

    public static readonly Vec3 ConfettiPosition = new(0f, 2f, 0f);

    /// <summary>The finished picture shown as it is, in full colour, in front of its pieces at <paramref name="order"/>.</summary>
    public static void InFullColour(Component picture, int order)
    {
        System.ArgumentNullException.ThrowIfNull(picture);
        if (picture.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.color = Rgba.White;
            renderer.sortingOrder = order;
        }
    }

    /// <summary>The confetti of a celebration gone (when it is still there), and the handle to it cleared.</summary>
    public static void ClearConfetti(ref SceneObject? confetti)
    {
        if (confetti.IsAlive())
        {
            SceneObject.Destroy(confetti);
        }

        confetti = null;
    }

    /// <summary>The confetti, or null when the effect library has none.</summary>
    public static SceneObject? Confetti() =>
        VFX.Library is { } effects && effects.TryGetValue(ConfettiKey, out var template) && template is not null
            ? SceneObject.Instantiate(template, ConfettiPosition, Quat.Identity)
            : null;

    /// <summary>The cheering and the applause; false (nothing played) when there is no sound library.</summary>
    public static bool Cheer()
    {
        if (Sound.Library is null)
        {
            return false;
        }

        var sfx = Sound.Players.SFX;
        sfx.Play(CheeringKey, CheeringVolume);
        sfx.PlayWithDelay(ClappingKey, ClappingDelay, ClappingVolume);
        return true;
    }
}
