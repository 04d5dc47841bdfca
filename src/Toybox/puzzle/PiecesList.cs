using Toybox.Core;

namespace Toybox.Puzzle;

/// <summary>Counts the pieces of the current puzzle and turns correct drops into <see cref="SlotFilled"/>.</summary>
public sealed class PiecesList
{
    /// <summary>Pieces that have started and are not yet in their slot.</summary>
    public int Count { get; private set; }

    /// <summary>Number of named pieces of the current puzzle.</summary>
    public int InitialCount { get; set; }

    /// <summary>Counts one more started piece; the new count is that piece's index (1-based).</summary>
    public int Increment() => ++Count;

    public void Clear()
    {
        Count = 0;
        InitialCount = 0;
    }

    public void OnPieceDropped(PieceDropped e)
    {
        if (!e.CorrectPosition)
        {
            return;
        }

        var before = Count;
        Count = before - 1;
        Events.Raise(new SlotFilled(InitialCount - before + 1, before == 1));
    }
}
