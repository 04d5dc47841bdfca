using System;
using Toybox.Engine;

namespace Toybox.Dev;

/// <summary>The developer scenes, reached with --scene NAME and never shown in the launcher, in one place.</summary>
public static class DeveloperScenes
{
    public const int DemoIndex = 100;
    public const int CutDemoIndex = 101;
    public const int TestPuzzleIndex = 102;
    public const int MemoryDemoIndex = 103;
    public const int PuzzleCreatorIndex = 104;
    public const int SvgDemoIndex = 105;

    /// <summary>Registers every developer scene with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(DemoIndex, DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(CutDemoIndex, CutDemoScene.Name, CutDemoScene.Build);
        TestPuzzleScene.Register(world.Scenes, TestPuzzleIndex);
        world.Scenes.Register(MemoryDemoIndex, Games.Memory.MemoryDemoScene.Name, Games.Memory.MemoryDemoScene.Build);
        world.Scenes.Register(PuzzleCreatorIndex, PuzzleCreatorScene.Name, PuzzleCreatorScene.Build);
        world.Scenes.Register(SvgDemoIndex, SvgDemoScene.Name, SvgDemoScene.Build);
    }
}
