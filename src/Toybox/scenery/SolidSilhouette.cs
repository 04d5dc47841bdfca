using Toybox.Engine;

namespace Toybox.Scenery;

/// <summary>
/// Gives a see-through silhouette an even ground of its own: an opaque, dimmed copy of the same
/// picture drawn just under it while it is a silhouette (dark and translucent), so the
/// hills and trees of the scene do not show through the shape the child fills. The silhouette keeps
/// its own colour; when it lights up in full colour the ground goes away.
/// </summary>
public sealed class SolidSilhouette : Component
{
    public const string GroundName = "Silhouette Ground";

    /// <summary>The picture at 60 %: under the dark silhouette it reads as one deep shape, with a hint of the colour to come.</summary>
    public static readonly Rgba DefaultGround = new(0.6f, 0.6f, 0.6f, 1f);

    public Rgba groundColor = DefaultGround;

    private SpriteRenderer? ground;

    /// <summary>Adds the ground under the sprite-drawn silhouette <paramref name="silhouette"/>.</summary>
    public static SolidSilhouette Add(SpriteRenderer silhouette, Rgba groundColor)
    {
        System.ArgumentNullException.ThrowIfNull(silhouette);
        var solid = silhouette.SceneObject.AddComponent<SolidSilhouette>(s => s.groundColor = groundColor);
        var o = new SceneObject(GroundName);
        o.Transform.SetParent(silhouette.Transform, worldPositionStays: false);
        solid.ground = o.AddComponent<SpriteRenderer>(r => r.color = groundColor);
        return solid;
    }

    protected override void LateUpdate()
    {
        var shape = GetComponent<SpriteRenderer>();
        if (ground is null || shape is null)
        {
            return;
        }

        // A silhouette is dark and see-through; a picture in its own colours needs no ground.
        var c = shape.color;
        var show = shape.Enabled && shape.sprite is not null && c.a < 0.999f && c.r < 0.01f && c.g < 0.01f && c.b < 0.01f;
        if (ground.Enabled != show)
        {
            ground.Enabled = show;
        }

        if (show)
        {
            ground.sprite = shape.sprite;
            ground.sortingLayerID = shape.sortingLayerID;
            ground.sortingOrder = shape.sortingOrder - 1;
            ground.color = groundColor;
        }
    }
}
