using System;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>
/// The thing the child drags along a stroke. A press on it starts a drag; while the drag lasts the
/// finger's movement, with the offset it was pressed at, is where the cursor is wished to be
/// (<see cref="DesiredPos"/>). The active stroke says where it may be (<see cref="SmoothedPosition"/>),
/// and the cursor eases there. Each character brings its own cursor, so the cursor goes away as
/// soon as any scene is loaded.
/// </summary>
public sealed class Cursor : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    /// <summary>Smooth time of the easing towards the allowed place, in seconds.</summary>
    public const float SmoothTime = 0.01f;

    private Action<Scene, LoadSceneMode> onSceneLoaded;
    private Vec3? startDragMousePosition;
    private Vec3 startPosition;
    private Vec3 smoothVelocity;
    private SceneManager? listening;

    public Cursor() => onSceneLoaded = OnSceneLoaded;

    /// <summary>Where the finger wants the cursor.</summary>
    public Vec3 DesiredPos { get; set; }

    /// <summary>Where the active stroke allows the cursor to be.</summary>
    public Vec3 SmoothedPosition { get; set; }

    /// <summary>Whether a drag that began on the cursor is going on.</summary>
    public bool Dragging => startDragMousePosition.HasValue;

    /// <summary>Ends the current drag: the finger moves nothing until it presses the cursor again.</summary>
    public void Reset() => startDragMousePosition = null;

    /// <summary>Puts the cursor at rest on <paramref name="point"/>: its object, its wish and its allowed place.</summary>
    public void PlaceAt(Vec3 point)
    {
        Transform.Position = point;
        DesiredPos = point;
        SmoothedPosition = point;

        // Speed left from the stroke before would carry the cursor off the new start for a frame.
        smoothVelocity = Vec3.Zero;
    }

    public void OnPointerDown()
    {
        startDragMousePosition = PointerWorld();
        startPosition = Transform.Position;
        DesiredPos = Transform.Position;
    }

    public void OnPointerDrag()
    {
        if (startDragMousePosition is { } from)
        {
            DesiredPos = startPosition + (PointerWorld() - from);
        }
    }

    public void OnPointerUp() => Reset();

    protected override void Start()
    {
        listening = World.Scenes;
        listening.SceneLoaded += onSceneLoaded;
    }

    protected override void Update() =>
        Transform.Position = SmoothDamp.Step(Transform.Position, SmoothedPosition, ref smoothVelocity, SmoothTime, World.Time.DeltaTime);

    protected override void OnDestroy()
    {
        if (listening is not null)
        {
            listening.SceneLoaded -= onSceneLoaded;
            listening = null;
        }
    }

    // A clone gets the template's fields; its listener must call the clone, not the template.
    protected override void OnCloned(CloneContext context)
    {
        onSceneLoaded = OnSceneLoaded;
        listening = null;
        startDragMousePosition = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => SceneObject.Destroy(SceneObject);

    private Vec3 PointerWorld()
    {
        var cam = World.Cameras.Main;
        var screen = World.Input.PointerPosition;
        if (cam is null)
        {
            return new Vec3(screen.x, screen.y, 0f);
        }

        var w = cam.ScreenToWorldPoint(new Vec3(screen.x, screen.y, 0f));
        return new Vec3(w.x, w.y, 0f);
    }
}
