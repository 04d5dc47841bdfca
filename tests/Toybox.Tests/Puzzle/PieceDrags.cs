using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>A finger on a puzzle piece of any of the puzzle games.</summary>
internal static class PieceDrags
{
    /// <summary>Drags the piece from a point on it to that point shifted by minus the piece's position: home.</summary>
    public static void DragHome(this HeadlessHost h, SceneObject piece)
    {
        var grab = PointOn(piece);
        var p = piece.Transform.Position;
        h.Drag(grab, grab - new Vec2(p.x, p.y), 12);
    }

    /// <summary>A world point inside the piece's touch area: the centre of its outline.</summary>
    public static Vec2 PointOn(SceneObject piece)
    {
        var collider = piece.GetComponent<PolygonCollider2D>()!;
        var outline = collider.GetPath(0);
        var c = Utils.GetCentroid(outline);
        var world = piece.Transform.TransformPoint(new Vec3(c.x, c.y, 0f));
        return new Vec2(world.x, world.y);
    }
}
