namespace Toybox.Tests.Reliability;

/// <summary>
/// The long random runs measure the process's managed heap and play whole games, so they run on
/// their own, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReliabilityRuns
{
    public const string Name = "Reliability runs";
}
