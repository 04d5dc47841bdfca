using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>Raised once, when the application's opening fade has ended.</summary>
public sealed record ApplicationLoaded : GameEvent;

/// <summary>The shell's analytics hook: it has no behaviour, and no scene of the game places one.</summary>
public sealed class AnalyticsManager : Component
{
}
