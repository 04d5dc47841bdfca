using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Autoplay;

/// <summary>
/// How autoplay plays one kind of screen. When the finger is free, <see cref="Autoplay"/> asks each
/// plan in turn for the next gesture; a plan that sees nothing of its own on screen says no.
/// A plan reads the scene to decide, as a child looks at the screen; it never calls the game.
/// </summary>
public interface IAutoplayPlan
{
    /// <summary>Looks at <paramref name="world"/>; starts one gesture on <paramref name="finger"/> and returns true, or returns false.</summary>
    bool Next(World world, AutoplayFinger finger);

    /// <summary>Asked when the finger has arrived over its target, before it presses: false gives the gesture up.</summary>
    bool StillValid(World world);

    /// <summary>
    /// Asked at the press: the world points the finger then moves through before it lets go
    /// (none for a tap). <paramref name="pressWorld"/> is where it pressed.
    /// </summary>
    void FillPath(World world, Vec2 pressWorld, List<Vec2> path);

    /// <summary>The finger has let go.</summary>
    void Finished(World world);
}
