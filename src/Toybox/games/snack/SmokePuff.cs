/*
 * Keeps its object invisible at zero scale until a FriendDisappearing event, then runs a routine
 * that grows and fades it over Length seconds and hides it again.
 */
using System.Collections;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Games.Snack;

/// <summary>A puff of smoke where the friend stands, played as the friend leaves.</summary>
public sealed class SmokePuff : Component
{
    public const float Length = 0.8f;

    private Routine? running;

    public void OnFriendDisappearing(FriendDisappearing e)
    {
        // An event during a puff restarts it; two routines would otherwise both write the scale.
        StopRoutine(running);
        running = StartRoutine(Puff());
    }

    protected override void Awake()
    {
        this.Listen<FriendDisappearing>(OnFriendDisappearing);
        Transform.LocalScale = Vec3.Zero;
    }

    private IEnumerator Puff()
    {
        var image = GetComponent<Image>();
        for (var t = 0f; t < Length; t += World.Time.DeltaTime)
        {
            var u = t / Length;

            // Bursts out quickly, then drifts and fades.
            var s = 0.3f + (1.1f * (1f - ((1f - u) * (1f - u))));
            // s is 0.3 at u = 0, 1.125 at u = 0.5 and nears 1.4.
            Transform.LocalScale = new Vec3(s, s, 1f);
            if (image is not null)
            {
                // Opaque for the first half, then linear: u = 0.75 gives alpha 0.5.
                image.color = image.color.WithAlpha(u < 0.5f ? 1f : 1f - ((u - 0.5f) * 2f));
            }

            yield return null;
        }

        Transform.LocalScale = Vec3.Zero;
    }
}
