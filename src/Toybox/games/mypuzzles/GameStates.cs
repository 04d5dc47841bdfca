using Toybox.Core;
using Toybox.Puzzle;

namespace Toybox.Games.MyPuzzles;

/// <summary>The puzzle is being built; nothing to do every frame.</summary>
public sealed class InitializationGameState : GameState
{
    public override void Execute()
    {
    }
}

/// <summary>The child is placing pieces; when none is left the whole picture is shown.</summary>
public sealed class PuzzleGameState : GameState
{
    public override void Execute()
    {
        if (PuzzlePlayer.Instance is { } player && player.PiecesList.Count == 0)
        {
            GameDirector.Instance?.ChangeState<RewardGameState>();
        }
    }
}

/// <summary>The finished picture is shown; the picture's own timer ends it.</summary>
public sealed class RewardGameState : GameState
{
    public override void Execute()
    {
    }
}
