using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Shell;

/// <summary>
/// The shell alone, added beside a game scene that is opened directly (without the launcher), so
/// that the game finds the sound hub, the transitions and the shell's buttons.
/// </summary>
public static class ShellScene
{
    public const string Name = "Shell";

    public static void Build(Scene scene, World world) => ShellContent.Build(world, MainUI.ApplicationsRoot);
}
