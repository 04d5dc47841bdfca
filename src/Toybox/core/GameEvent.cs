namespace Toybox.Core;

/// <summary>
/// Base of every event raised on <see cref="Events"/>. Concrete events are small classes whose
/// payload is set by their constructor and read through read-only properties.
/// </summary>
public abstract class GameEvent
{
}
