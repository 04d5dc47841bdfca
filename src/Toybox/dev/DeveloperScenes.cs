using System;
using Toybox.Engine;

namespace Toybox.Dev;

/// <summary>The developer scenes, reached with --scene NAME and never shown in the launcher, in one place.</summary>
public static class DeveloperScenes
{
    /// <summary>Registers every developer scene with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scenes = world.Scenes;
        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(CutDemoScene.Name, CutDemoScene.Build);
        scenes.Register(TestPuzzleScene.SceneName, TestPuzzleScene.Build);
        scenes.Register(Games.Memory.MemoryDemoScene.Name, Games.Memory.MemoryDemoScene.Build);
        scenes.Register(PuzzleCreatorScene.Name, PuzzleCreatorScene.Build);
        scenes.Register(SvgDemoScene.Name, SvgDemoScene.Build);
    }
}
