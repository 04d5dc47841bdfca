using Toybox.Core;

namespace Toybox.Games.Snack;

/// <summary>The snack puzzle is being built; nothing to do every frame.</summary>
public sealed class InitializationGameState : GameState
{
    public override void Execute()
    {
    }
}

/// <summary>The child is placing pieces; when none is left the friend comes to eat.</summary>
public sealed class PuzzleGameState : GameState
{
    public override void Execute()
    {
        if (GameDirector.Instance is { } director && director.puzzlePlayer is { } player && player.PiecesList.Count == 0)
        {
            director.ChangeState<FeedingGameState>();
        }
    }
}

/// <summary>The whole snack is dragged to the friend, who eats it; the friend's goodbye ends it.</summary>
public sealed class FeedingGameState : GameState
{
    public override void Execute()
    {
    }
}
