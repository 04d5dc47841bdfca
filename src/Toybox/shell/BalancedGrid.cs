using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Keeps the launcher's icon grid tidy for however many games it shows: up to four in one row,
/// more in two rows as even as they can be (five: three over two, centred), never a lone icon
/// hanging at the left. On a screen too small for that, every icon stays whole on screen and as
/// big as it can be: more rows where that keeps the icons larger, else smaller icons.
/// </summary>
public sealed class BalancedGrid : Component
{
    public const int MaxInOneRow = 4;

    /// <summary>Canvas units kept clear at the sides of the grid.</summary>
    public const float SideMargin = 40f;

    /// <summary>Canvas units kept clear above and below the grid: the bands of the home and settings buttons.</summary>
    public const float BandMargin = 190f;

    private Vec2 cell;
    private Vec2 gap;
    private bool measured;

    /// <summary>The columns for <paramref name="icons"/> icons where there is room for them.</summary>
    public static int ColumnsFor(int icons) => icons <= MaxInOneRow ? Math.Max(1, icons) : (icons + 1) / 2;

    /// <summary>
    /// How <paramref name="icons"/> icons of <paramref name="cell"/> with <paramref name="gap"/>
    /// between them go into <paramref name="room"/> canvas units: the tidy columns at full size when
    /// they fit, else the columns that let the icons be largest, and the scale that makes them fit.
    /// </summary>
    public static (int Columns, float Scale) Arrange(int icons, Vec2 room, Vec2 cell, Vec2 gap)
    {
        var tidy = ColumnsFor(icons);
        var best = (Columns: tidy, Scale: MathF.Min(1f, ScaleFor(icons, tidy, room, cell, gap)));
        if (best.Scale >= 1f)
        {
            return (tidy, 1f);
        }

        // Fewest rows first: of the arrangements that fit at full size the one nearest the tidy one wins.
        for (var rows = 1; rows <= Math.Max(1, icons); rows++)
        {
            var columns = Math.Max(1, (icons + rows - 1) / rows);
            var scale = MathF.Min(1f, ScaleFor(icons, columns, room, cell, gap));
            if (scale > best.Scale + 1e-4f)
            {
                best = (columns, scale);
            }
        }

        return best;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<GridLayout>() is not { } grid)
        {
            return;
        }

        if (!measured)
        {
            (cell, gap, measured) = (grid.cellSize, grid.spacing, true);
        }

        var active = 0;
        foreach (var child in Transform.Children)
        {
            active += child.SceneObject.ActiveSelf ? 1 : 0;
        }

        var scale = CanvasScale();
        var room = new Vec2((World.ScreenWidth / scale) - (2 * SideMargin), (World.ScreenHeight / scale) - (2 * BandMargin));
        var (columns, size) = Arrange(active, room, cell, gap);
        grid.constraintCount = columns;
        grid.centerLastRow = true;
        var cellNow = cell * size;
        if (grid.cellSize != cellNow)
        {
            grid.cellSize = cellNow;
            grid.spacing = gap * size;
        }
    }

    // How much the cells must shrink for this many columns to fit the room (1 or more: they fit as they are).
    private static float ScaleFor(int icons, int columns, Vec2 room, Vec2 cell, Vec2 gap)
    {
        var rows = Math.Max(1, (icons + columns - 1) / columns);
        var width = (columns * cell.x) + ((columns - 1) * gap.x);
        var height = (rows * cell.y) + ((rows - 1) * gap.y);
        return MathF.Min(room.x / width, room.y / height);
    }

    // Pixels per canvas unit of the canvas the grid is drawn on.
    private float CanvasScale()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.ScaleFactor;
            }
        }

        return 1f;
    }
}
