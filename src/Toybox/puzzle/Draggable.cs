using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// Lets one finger move the object: a touch that begins on the object's first 2D collider grabs it,
/// the object follows that finger with the offset it was grabbed at, and lifting the finger drops
/// it and sends "OnDrop" with the object's position from the start of the drag to its components.
/// Every draggable reads the touches by itself, so a touch where two overlap grabs both.
/// </summary>
public class Draggable : Component
{
    /// <summary>Where the last drag of any draggable of the current world ended (world point); null until one has ended or without a world.</summary>
    public static Vec3? latestWorldInputPosition
    {
        get => LastDrop.Local.ValueIfRunning?.Position;
        // Without a world there is nothing to set (a test resetting after its world is gone).
        set => LastDrop.Local.ValueIfRunning?.Position = value;
    }

    /// <summary>World point of the touch that started the current drag; null when not dragging.</summary>
    public Vec3? startDragPosition;

    /// <summary>The object's world position when the current drag started.</summary>
    public Vec3 orignalPosition;

    /// <summary>Finger holding the object, or -1.</summary>
    public int fingerId = -1;

    protected override void Update()
    {
        if (World.Input.TouchCount == 0)
        {
            return;
        }

        for (var i = 0; i < World.Input.TouchCount; i++)
        {
            var touch = World.Input.GetTouch(i);
            if (fingerId == -1)
            {
                if (touch.Phase != TouchPhase.Began)
                {
                    continue;
                }

                var w = ToWorld(touch.Position);
                var collider = GetComponent<Collider2D>();
                if (collider is null || !collider.OverlapPoint(new Vec2(w.x, w.y)))
                {
                    continue;
                }

                startDragPosition = w;
                orignalPosition = Transform.Position;
                fingerId = touch.FingerId;
                OnStartDrag();

                // A grab is all this frame does, even if more touches follow.
                return;
            }

            if (touch.FingerId != fingerId)
            {
                continue;
            }

            switch (touch.Phase)
            {
                case TouchPhase.Ended:
                    startDragPosition = null;
                    fingerId = -1;
                    World.State(LastDrop.Make).Position = ToWorld(touch.Position);
                    SceneObject.SendMessage("OnDrop", orignalPosition);
                    OnEndDrag();
                    break;
                case TouchPhase.Moved:
                    var moved = ToWorld(touch.Position);
                    Transform.Position = orignalPosition + (moved - startDragPosition.GetValueOrDefault());
                    OnDrag();
                    break;

                // A cancelled touch keeps the object held until a touch of that finger ends.
                default:
                    break;
            }
        }
    }

    protected virtual void OnStartDrag()
    {
    }

    protected virtual void OnDrag()
    {
    }

    protected virtual void OnEndDrag()
    {
    }

    private static Vec3 ToWorld(Vec2 screen)
    {
        var cam = Camera.Main ?? throw new System.InvalidOperationException("Dragging needs a main camera to place touches in the world.");
        return cam.ScreenToWorldPoint(new Vec3(screen.x, screen.y, 0f));
    }

    // Where the last drag of one world ended.
    private sealed class LastDrop
    {
        public static readonly System.Func<LastDrop> Make = static () => new LastDrop();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<LastDrop> Local = new(Make);

        public Vec3? Position;
    }

}

/// <summary>A draggable mesh-drawn object (a cut puzzle piece), drawn above everything while held.</summary>
public class DraggableMesh : Draggable
{
    private const int LiftedQueueOffset = 999;

    public int originalRenderQueue;

    public MeshRenderer? meshRenderer;

    protected override void OnStartDrag()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is null)
        {
            return;
        }

        originalRenderQueue = meshRenderer.sharedMaterial.RenderQueue;
        meshRenderer.sharedMaterial.RenderQueue = originalRenderQueue + LiftedQueueOffset;
    }

    protected override void OnEndDrag()
    {
        if (meshRenderer is not null)
        {
            meshRenderer.sharedMaterial.RenderQueue = originalRenderQueue;
        }
    }
}

/// <summary>A draggable sprite-drawn object, drawn above everything while held.</summary>
public class DraggableSprite : Draggable
{
    public int originalSortingOrder;

    public SpriteRenderer? spriteRenderer;

    protected override void OnStartDrag()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is null)
        {
            return;
        }

        originalSortingOrder = spriteRenderer.sortingOrder;
        spriteRenderer.sortingOrder = int.MaxValue;
    }

    protected override void OnEndDrag()
    {
        if (spriteRenderer is not null)
        {
            spriteRenderer.sortingOrder = originalSortingOrder;
        }
    }
}

/// <summary>Tints the object's own material while a pointer is over its collider.</summary>
public sealed class Highlight : Component, IPointerOverHandler, IPointerExitHandler
{
    public Material? material;

    public Rgba originalColor;

    public Rgba highlightColor = Rgba.White;

    public void OnPointerOver()
    {
        if (material is not null)
        {
            material.Color = highlightColor;
        }
    }

    public void OnPointerExit() => Restore();

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            material = renderer.material;
            originalColor = material.Color;
        }
    }

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        if (material is not null)
        {
            material.Color = originalColor;
        }
    }
}
