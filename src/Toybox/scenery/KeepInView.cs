using System;
using Toybox.Engine;

namespace Toybox.Scenery;

/// <summary>
/// Keeps a strip of scenery whole in the camera's view. It rests where it was drawn on the
/// picture it belongs to (its parent); when a screen wider than the picture's shape cuts the
/// stretched picture off at the top and the bottom, the strip comes down from the top, or up from
/// the bottom, just far enough to be seen whole. It never moves the other way: on narrower screens
/// the picture is whole already.
/// </summary>
public sealed class KeepInView : Component
{
    /// <summary>The edge of the view the strip keeps inside: its pivot is on that edge of the strip.</summary>
    public ViewEdge edge;

    /// <summary>Where the strip's pivot rests on its parent, in the parent's local units.</summary>
    public float restY;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var parent = Transform.Parent;
        if (cam is null || parent is null)
        {
            return;
        }

        var scale = parent.LossyScale.y;
        if (scale <= 0f)
        {
            return;
        }

        var centre = (cam.Transform.Position.y - parent.Position.y) / scale;
        var half = cam.orthographicSize / scale;
        var y = edge == ViewEdge.Top ? MathF.Min(restY, centre + half) : MathF.Max(restY, centre - half);
        var at = Transform.LocalPosition;
        if (at.y != y)
        {
            Transform.LocalPosition = new Vec3(at.x, y, at.z);
        }
    }
}

/// <summary>The top or the bottom edge of the view.</summary>
public enum ViewEdge
{
    Top,
    Bottom,
}
