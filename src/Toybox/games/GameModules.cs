using Toybox.Games.Letters;
using Toybox.Games.Snack;
using Toybox.Games.Tracing;

namespace Toybox.Games;

/// <summary>
/// Every game of the launcher, in one place. Build indices: 0 launcher, 1 settings, 2 to 98 the
/// games (each module names its own, see their <c>SceneIndex</c> constants), 99 the shell scene,
/// 100 and up the developer scenes (<see cref="Toybox.Dev.DeveloperScenes"/>).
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
