using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Games.Memory;

/// <summary>Keeps its object a fixed distance inside the left or right edge of the view, whatever the screen's shape.</summary>
public sealed class ScreenEdgeAnchor : Component
{
    /// <summary>World units from the edge to the object.</summary>
    public float inset = 1.5f;

    /// <summary>The right edge instead of the left.</summary>
    public bool right;

    protected override void Update()
    {
        var half = ScreenSize.GetScreenToWorldWidth * 0.5f;
        if (half <= 0f)
        {
            return;
        }

        var p = Transform.LocalPosition;
        var x = right ? half - inset : inset - half;
        Transform.LocalPosition = new Vec3(x, p.y, p.z);
    }
}
