namespace Toybox.Engine;

/// <summary>Outlines that a polygon collider takes from the picture on its object.</summary>
internal static class SpriteShapes
{
    /// <summary>
    /// The sprite's physics shapes become the collider's paths; a sprite without any gives its
    /// bounds rectangle, so a collider on a picture is never empty.
    /// </summary>
    public static void TakeFromSprite(PolygonCollider2D collider)
    {
        var sprite = collider.SceneObject.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite is null)
        {
            return;
        }

        var count = sprite.PhysicsShapeCount;
        if (count > 0)
        {
            collider.pathCount = count;
            for (var i = 0; i < count; i++)
            {
                collider.SetPath(i, sprite.GetPhysicsShape(i));
            }

            return;
        }

        var b = sprite.Bounds;
        collider.points = new[]
        {
            new Vec2(b.Min.x, b.Max.y), new Vec2(b.Max.x, b.Max.y), new Vec2(b.Max.x, b.Min.y), new Vec2(b.Min.x, b.Min.y),
        };
    }
}
