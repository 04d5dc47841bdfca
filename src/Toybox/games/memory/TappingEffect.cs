using Toybox.Effects;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>A little burst where a finger touches the screen: the first touch only, in the frame it begins.</summary>
public sealed class TappingEffect : Component
{
    public const string EffectKey = "tapping";

    /// <summary>Seconds a burst lives.</summary>
    public const float EffectSeconds = 1.5f;

    protected override void Update()
    {
        var input = World.Input;
        if (input.TouchCount == 0)
        {
            return;
        }

        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || World.Cameras.Main is not { } cam)
        {
            return;
        }

        var p = cam.ScreenToWorldPoint(new Vec3(touch.Position.x, touch.Position.y, 0f));
        var burst = VFX.Instantiate(EffectKey, new Vec3(p.x, p.y, 0f), Quat.Identity);
        if (burst is not null)
        {
            SceneObject.Destroy(burst, EffectSeconds);
        }
    }
}
