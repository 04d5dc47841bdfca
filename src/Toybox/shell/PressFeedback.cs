using System;
using Toybox.Audio;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Makes a button answer a child's finger at once: it grows a little while held down and plays a
/// short sound when the press begins (unless the effects are switched off). This feedback is an
/// addition of this toybox to the shell's buttons: a child who cannot read needs to see and hear
/// that a tap was taken, before any screen change follows.
/// </summary>
public sealed class PressFeedback : Component
{
    /// <summary>Scale while pressed.</summary>
    public float pressedScale = 1.12f;

    /// <summary>Scale changes per second, so the growth shows within a few frames.</summary>
    public float speed = 3f;

    /// <summary>Effect played as the press begins; empty for none.</summary>
    public string pressSoundKey = string.Empty;

    private Button? button;
    private bool wasPressed;

    /// <summary>Whether the button is held down now.</summary>
    public bool IsPressed => wasPressed;

    protected override void Update()
    {
        if (!button.IsAlive())
        {
            button = GetComponent<Button>();
            if (button is null)
            {
                return;
            }
        }

        var pressed = World.Ui.Pressed == button;
        if (pressed && !wasPressed && pressSoundKey.Length > 0 && Sound.Exists)
        {
            Sound.Players.SFX.Play(pressSoundKey);
        }

        wasPressed = pressed;
        var target = pressed ? pressedScale : 1f;
        var s = Transform.LocalScale.x;
        var step = speed * World.Time.DeltaTime;
        s = s < target ? MathF.Min(target, s + step) : MathF.Max(target, s - step);
        Transform.LocalScale = new Vec3(s, s, 1f);
    }
}
