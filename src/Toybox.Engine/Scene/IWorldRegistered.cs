namespace Toybox.Engine;

/// <summary>
/// A component kind that a subsystem keeps a list of (renderers, colliders, audio sources, cameras):
/// told when a live component joins the world and when its destruction takes effect.
/// Templates never register.
/// </summary>
public interface IWorldRegistered
{
    void OnRegistered(World world);

    void OnUnregistered(World world);
}
