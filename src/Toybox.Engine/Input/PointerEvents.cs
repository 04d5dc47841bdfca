using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>The primary pointer button went down over this object's collider.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>The pointer button that went down over this object is held (every frame).</summary>
public interface IPointerDragHandler
{
    void OnPointerDrag();
}

/// <summary>The pointer button that went down over this object was released (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}

/// <summary>The pointer came over this object's collider.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}

/// <summary>The pointer is over this object's collider (every frame).</summary>
public interface IPointerOverHandler
{
    void OnPointerOver();
}

/// <summary>The pointer left this object's collider.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit();
}

/// <summary>
/// Pointer press, drag, release, hover and leave on 2D colliders, through the main camera. The
/// target under the pointer is the collider closest to the camera (smallest z), the most recently
/// created one among equals. When the UI has the pointer, the scene gets no hover or press.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly World world;
    private readonly List<Collider2D> hits = new();
    private readonly List<Component> handlers = new();
    private SceneObject? hovered;
    private SceneObject? pressed;

    internal PointerDispatcher(World world) => this.world = world;

    /// <summary>Asked first every frame: true when the UI takes the pointer at this screen point.</summary>
    public System.Func<Vec2, bool>? UiHasPointer { get; set; }

    /// <summary>The object under the pointer this frame, if any.</summary>
    public SceneObject? Hovered => hovered.IsAlive() ? hovered : null;

    internal void Dispatch()
    {
        var input = world.Input;
        SceneObject? target = null;
        var cam = world.Cameras.Main;
        var uiTakes = UiHasPointer?.Invoke(input.PointerPosition) ?? false;
        if (cam is not null && input.PointerPresent && !uiTakes)
        {
            var p = cam.ScreenToWorldPoint(new Vec3(input.PointerPosition.x, input.PointerPosition.y, 0f));
            hits.Clear();
            world.Physics.OverlapPointAll(p.XY, hits);
            Collider2D? best = null;
            foreach (var h in hits)
            {
                if (best is null || h.Transform.Position.z <= best.Transform.Position.z)
                {
                    best = h;
                }
            }

            target = best?.SceneObject;
        }

        if (!hovered.IsAlive())
        {
            hovered = null;
        }

        if (target != hovered)
        {
            if (hovered is not null)
            {
                Send(hovered, Kind.Exit);
            }

            hovered = target;
            if (target is not null)
            {
                Send(target, Kind.Enter);
            }
        }

        if (hovered.IsAlive())
        {
            Send(hovered, Kind.Over);
        }

        if (input.GetButtonDown(0) && hovered.IsAlive())
        {
            pressed = hovered;
            Send(pressed, Kind.Down);
        }
        else if (pressed.IsAlive() && input.GetButton(0))
        {
            Send(pressed, Kind.Drag);
        }

        if (input.GetButtonUp(0) && pressed is not null)
        {
            if (pressed.IsAlive())
            {
                Send(pressed, Kind.Up);
            }

            pressed = null;
        }
    }

    private void Send(SceneObject obj, Kind kind)
    {
        handlers.Clear();
        handlers.AddRange(obj.Components);
        foreach (var c in handlers)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (kind)
            {
                case Kind.Down when c is IPointerDownHandler h:
                    world.Invoke(c, h, static x => x.OnPointerDown());
                    break;
                case Kind.Drag when c is IPointerDragHandler h:
                    world.Invoke(c, h, static x => x.OnPointerDrag());
                    break;
                case Kind.Up when c is IPointerUpHandler h:
                    world.Invoke(c, h, static x => x.OnPointerUp());
                    break;
                case Kind.Enter when c is IPointerEnterHandler h:
                    world.Invoke(c, h, static x => x.OnPointerEnter());
                    break;
                case Kind.Over when c is IPointerOverHandler h:
                    world.Invoke(c, h, static x => x.OnPointerOver());
                    break;
                case Kind.Exit when c is IPointerExitHandler h:
                    world.Invoke(c, h, static x => x.OnPointerExit());
                    break;
            }
        }

        handlers.Clear();
    }

    private enum Kind
    {
        Down,
        Drag,
        Up,
        Enter,
        Over,
        Exit,
    }
}
