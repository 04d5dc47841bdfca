using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// Callbacks run when a UI event fires. Listeners set by the scene (<see cref="AddPersistentListener"/>)
/// stay; the ones added at run time can be removed one by one or all together.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> persistent = new();
    private readonly List<Action> runtime = new();
    private Action[] snapshot = new Action[4];
    private bool invoking;

    public int ListenerCount => persistent.Count + runtime.Count;

    /// <summary>An authored listener: <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action call) => persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void AddListener(Action call) => runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));

    /// <summary>Removes the last run-time registration of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        var i = runtime.LastIndexOf(call);
        if (i >= 0)
        {
            runtime.RemoveAt(i);
        }
    }

    /// <summary>Removes every listener added at run time.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Calls the authored listeners, then the run-time ones, in the order they were added.</summary>
    public void Invoke()
    {
        // A listener may add or remove listeners; this firing calls the ones present when it began.
        var n = ListenerCount;
        if (n == 0)
        {
            return;
        }

        // A listener that fires this event again gets a list of its own, so the outer firing's
        // remaining calls are not overwritten.
        var calls = invoking ? new Action[n] : snapshot;
        if (calls.Length < n)
        {
            calls = snapshot = new Action[Math.Max(n, snapshot.Length * 2)];
        }

        persistent.CopyTo(calls, 0);
        runtime.CopyTo(calls, persistent.Count);
        var outer = !invoking;
        invoking = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var call = calls[i];
                calls[i] = null!;
                call();
            }
        }
        finally
        {
            if (outer)
            {
                invoking = false;
            }
        }
    }

    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e.persistent.AddRange(persistent);
        e.runtime.AddRange(runtime);
        return e;
    }
}

/// <summary>
/// A clickable UI element: a press on one of its object's graphics (or a child's) followed by a
/// release over the same button fires <see cref="onClick"/>.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    public UiEvent onClick = new();

    /// <summary>Interactable, and not switched off by a canvas group above it at the last layout.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && GroupInteractable;

    internal bool GroupInteractable { get; set; } = true;

    protected override void OnCloned(CloneContext context) => onClick = onClick.Copy();
}

/// <summary>
/// Places the active children in a grid of fixed cells, row by row from the top-left, with
/// <see cref="constraintCount"/> columns; the whole grid is placed in the rectangle by
/// <see cref="childAlignment"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vec2 cellSize = new(100f, 100f);

    public Vec2 spacing;

    /// <summary>Number of columns.</summary>
    public int constraintCount = 2;

    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Whether a last row with fewer cells than columns is centred under the full rows (off: it starts at the left).</summary>
    public bool centerLastRow;

    /// <summary>The rectangle of cell <paramref name="index"/> of <paramref name="count"/> inside <paramref name="area"/>.</summary>
    public Rect CellRect(Rect area, int index, int count)
    {
        var cols = Math.Max(1, constraintCount);
        var rows = Math.Max(1, (count + cols - 1) / cols);
        var usedCols = Math.Min(cols, Math.Max(1, count));
        var gridW = (usedCols * cellSize.x) + ((usedCols - 1) * spacing.x);
        var gridH = (rows * cellSize.y) + ((rows - 1) * spacing.y);
        var (hx, vy) = AlignmentFactors(childAlignment);
        var left = area.x + ((area.width - gridW) * hx);
        var top = area.yMax - ((area.height - gridH) * vy);
        var col = index % cols;
        var row = index / cols;
        var x = left + (col * (cellSize.x + spacing.x));
        var inLastRow = count - (row * cols);
        if (centerLastRow && row == rows - 1 && inLastRow < usedCols)
        {
            x += (usedCols - inLastRow) * (cellSize.x + spacing.x) / 2f;
        }

        var yTop = top - (row * (cellSize.y + spacing.y));
        return new Rect(x, yTop - cellSize.y, cellSize.x, cellSize.y);
    }

    /// <summary>Horizontal share (0 left, 1 right) and vertical share from the top (0 top, 1 bottom).</summary>
    public static (float H, float V) AlignmentFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
