namespace Toybox.Games.Tracing;

/// <summary>The tracing game's sounds: it plays none of its own; the launcher starts its music.</summary>
public sealed class SoundManager
{
}
