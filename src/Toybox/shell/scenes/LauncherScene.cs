using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Shell;

/// <summary>The first scene: the launcher picture, the camera and the whole shell with the launcher shown.</summary>
public static class LauncherScene
{
    public const int BuildIndex = 0;
    public const string Name = "Launcher";

    public static void Build(Scene scene, World world)
    {
        var palette = Palette.Load(world.Content, world.Log);
        ShellContent.Camera(palette);
        ShellContent.Background(world.Content, palette);
        ShellContent.Build(world, MainUI.MainLauncherRoot);
    }
}

/// <summary>
/// The settings screen's scene: the same picture behind the shell's "Settings" root. It carries
/// the shell too, so that it can be opened on its own; coming from the launcher, its shell UI
/// takes over and the other copies remove themselves.
/// </summary>
public static class SettingsScene
{
    public const int BuildIndex = 1;
    public const string Name = "Settings";

    public static void Build(Scene scene, World world)
    {
        var palette = Palette.Load(world.Content, world.Log);
        ShellContent.Camera(palette);
        ShellContent.Background(world.Content, palette);
        ShellContent.Build(world, MainUI.SettingsRoot);
    }
}
