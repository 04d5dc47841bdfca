using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>Raised once, when the application's opening fade has ended.</summary>
public sealed record ApplicationLoaded : GameEvent;

/// <summary>Kept for content that expects it; it does nothing.</summary>
public sealed class AnalyticsManager : Component
{
}
