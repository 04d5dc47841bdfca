using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>The authoring tool cut an object in two.</summary>
public sealed record CutMade : GameEvent
{
    public CutMade(Cut cut, SceneObject firstSide, SceneObject secondSide)
    {
        Cut = cut;
        FirstSide = firstSide;
        SecondSide = secondSide;
    }

    /// <summary>The segment, relative to the position of the object that was selected for cutting.</summary>
    public Cut Cut { get; }

    public SceneObject FirstSide { get; }

    public SceneObject SecondSide { get; }
}

/// <summary>A named piece was put at its waiting position.</summary>
public sealed record PieceReady : GameEvent
{
    public PieceReady(SceneObject pieceObject) => PieceObject = pieceObject;

    public SceneObject PieceObject { get; }
}

/// <summary>A piece's waiting delay is over and it starts to grow into view.</summary>
public sealed record PieceAppeared : GameEvent
{
}

/// <summary>A drag of a piece ended.</summary>
public sealed record PieceDropped : GameEvent
{
    public PieceDropped(PieceController piece, bool correctPosition)
    {
        Piece = piece;
        CorrectPosition = correctPosition;
    }

    public PieceController Piece { get; }

    /// <summary>Whether the piece was dropped in its slot.</summary>
    public bool CorrectPosition { get; }
}

/// <summary>A correct drop filled a slot.</summary>
public sealed record SlotFilled : GameEvent
{
    public SlotFilled(int order, bool lastOne)
    {
        Order = order;
        LastOne = lastOne;
    }

    /// <summary>How many slots are filled now, counting this one (1 for the first).</summary>
    public int Order { get; }

    /// <summary>This was the last empty slot.</summary>
    public bool LastOne { get; }
}

/// <summary>All named pieces of the puzzle are placed; play can begin.</summary>
public sealed record PuzzleReady : GameEvent
{
}

/// <summary>The game entered its puzzle state.</summary>
public sealed record PuzzleStarted : GameEvent
{
}

/// <summary>The game left its puzzle state.</summary>
public sealed record PuzzleCompleted : GameEvent
{
    public PuzzleCompleted(int currentPuzzle, string puzzleName)
    {
        CurrentPuzzle = currentPuzzle;
        PuzzleName = puzzleName;
    }

    public int CurrentPuzzle { get; }

    public string PuzzleName { get; }
}

/// <summary>The game's own ending after a puzzle is over.</summary>
public sealed record PuzzleOver : GameEvent
{
}
