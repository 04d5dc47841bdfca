using Toybox.Games.Letters;
using Toybox.Games.Snack;
using Toybox.Games.Tracing;

namespace Toybox.Games;

/// <summary>
/// Every game of the launcher, in one place, in the order their scenes are registered (and listed
/// by --help): after the launcher (build index 0) and the settings (1), each scene is numbered as
/// it is registered. A game is found by its scenes' names, never by their numbers.
/// </summary>
public static class GameModules
{
    /// <summary>The games, each registered once.</summary>
    public static readonly IGameModule[] All =
    [
        new LettersGame(),
        new SnackGame(),
        new Memory.MemoryGame(),
        new TracingGame(),
        new MyPuzzles.MyPuzzlesGame(),
    ];
}
