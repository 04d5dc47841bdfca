using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>The authoring tool cut an object in two.</summary>
/// <param name="Cut">The segment, relative to the position of the object that was selected for cutting.</param>
/// <param name="FirstSide">The object that was cut, now one side.</param>
/// <param name="SecondSide">The copy holding the other side.</param>
public sealed record CutMade(Cut Cut, SceneObject FirstSide, SceneObject SecondSide) : GameEvent;

/// <summary>A named piece was put at its waiting position.</summary>
/// <param name="PieceObject">The piece.</param>
public sealed record PieceReady(SceneObject PieceObject) : GameEvent;

/// <summary>A piece's waiting delay is over and it starts to grow into view.</summary>
public sealed record PieceAppeared : GameEvent;

/// <summary>A drag of a piece ended.</summary>
/// <param name="Piece">The piece's controller.</param>
/// <param name="CorrectPosition">Whether the piece was dropped in its slot.</param>
public sealed record PieceDropped(PieceController Piece, bool CorrectPosition) : GameEvent;

/// <summary>A correct drop filled a slot.</summary>
/// <param name="Order">How many slots are filled now, counting this one (1 for the first).</param>
/// <param name="LastOne">This was the last empty slot.</param>
public sealed record SlotFilled(int Order, bool LastOne) : GameEvent;

/// <summary>A puzzle could not be built from its picture and recipe; it was taken away again and is skipped.</summary>
/// <param name="Index">The puzzle's place in its list.</param>
/// <param name="Problem">What went wrong (the log line, "Puzzle refused: …", says it with the puzzle named).</param>
public sealed record PuzzleRefused(int Index, string Problem) : GameEvent;

/// <summary>All named pieces of the puzzle are placed; play can begin.</summary>
public sealed record PuzzleReady : GameEvent;

/// <summary>The game entered its puzzle state.</summary>
public sealed record PuzzleStarted : GameEvent;

/// <summary>The game left its puzzle state.</summary>
/// <param name="CurrentPuzzle">The index of the puzzle, or -1 when the game does not say.</param>
/// <param name="PuzzleName">The puzzle's name, or empty.</param>
public sealed record PuzzleCompleted(int CurrentPuzzle, string PuzzleName) : GameEvent;

/// <summary>The game's own ending after a puzzle is over.</summary>
public sealed record PuzzleOver : GameEvent;
