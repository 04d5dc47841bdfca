using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Keeps the launcher's icon grid tidy for however many games it shows: up to four in one row,
/// more in two rows as even as they can be (five: three over two, centred), never a lone icon
/// hanging at the left.
/// </summary>
public sealed class BalancedGrid : Component
{
    public const int MaxInOneRow = 4;

    /// <summary>The columns for <paramref name="icons"/> icons.</summary>
    public static int ColumnsFor(int icons) => icons <= MaxInOneRow ? System.Math.Max(1, icons) : (icons + 1) / 2;

    protected override void LateUpdate()
    {
        if (GetComponent<GridLayout>() is not { } grid)
        {
            return;
        }

        var active = 0;
        foreach (var child in Transform.Children)
        {
            active += child.SceneObject.ActiveSelf ? 1 : 0;
        }

        grid.constraintCount = ColumnsFor(active);
        grid.centerLastRow = true;
    }
}
