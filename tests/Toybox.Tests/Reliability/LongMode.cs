using System;

namespace Toybox.Tests.Reliability;

/// <summary>
/// The nightly mode of the reliability runs: with TOYBOX_RELIABILITY=long in the environment the
/// runs take their long counts (see the README).
/// </summary>
internal static class LongMode
{
    public static bool On { get; } = string.Equals(Environment.GetEnvironmentVariable("TOYBOX_RELIABILITY"), "long", StringComparison.OrdinalIgnoreCase);

    public static int Choose(int quick, int nightly) => On ? nightly : quick;
}
