namespace Toybox.Engine;

/// <summary>Outlines that a polygon collider takes from the picture on its object.</summary>
internal static class SpriteShapes
{
    public static void TakeFromSprite(PolygonCollider2D collider)
    {
        _ = collider;
    }
}
