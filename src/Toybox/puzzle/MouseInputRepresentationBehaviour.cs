using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>The rubber-band line from where the pointer went down to where it is, shown while the cut is dragged.</summary>
public sealed class MouseInputRepresentationBehaviour : Component
{
    public LineRenderer? lineRenderer;

    /// <summary>World point where the pointer went down.</summary>
    public Vec2 mouseStart;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is not null)
        {
            lineRenderer.sortingLayerName = "Foreground";
        }
    }

    protected override void Update()
    {
        if (lineRenderer is null)
        {
            return;
        }

        if (World.Input.GetButtonDown(0))
        {
            mouseStart = PuzzleCreatorTool.PointerWorld(World);
        }

        if (!World.Input.GetButton(0))
        {
            lineRenderer.Enabled = false;
            return;
        }

        lineRenderer.Enabled = true;
        lineRenderer.positionCount = 2;
        lineRenderer.SetPosition(0, new Vec3(mouseStart.x, mouseStart.y, 0f));
        var here = PuzzleCreatorTool.PointerWorld(World);
        lineRenderer.SetPosition(1, new Vec3(here.x, here.y, 0f));
    }

    // A line left from a gesture cut short by a mode switch would stay on screen.
    protected override void OnDisable()
    {
        if (lineRenderer is not null)
        {
            lineRenderer.Enabled = false;
        }
    }
}
