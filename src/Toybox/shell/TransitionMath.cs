using System;

namespace Toybox.Shell;

internal static class TransitionMath
{
    /// <summary>from + (to − from)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float from, float to, float t) => from + ((to - from) * Math.Clamp(t, 0f, 1f));

    /// <summary>Ease in and out: a clamped to [0, 1], s = 3a² − 2a³, from + (to − from)·s.</summary>
    public static float SmoothStep(float from, float to, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        var s = (3f * a * a) - (2f * a * a * a);
        return from + ((to - from) * s);
    }
}
