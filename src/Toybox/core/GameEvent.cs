namespace Toybox.Core;

/// <summary>
/// Base of every event raised on <see cref="Events"/>. Concrete events are small records whose
/// payload is set by their constructor and read through read-only properties (a record compares
/// and prints by its payload).
/// </summary>
public abstract record GameEvent;
