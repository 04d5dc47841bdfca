using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>The memory card game: its everyday scene and its seasonal one, each with its own catalogue entry.</summary>
public sealed class MemoryGame : IGameModule
{
    /// <summary>The build index of the everyday memory scene.</summary>
    public const int SceneIndex = 4;

    /// <summary>The build index of the seasonal memory scene.</summary>
    public const int ChristmasSceneIndex = 5;

    public string Name => "Memory";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneIndex, MemoryScene.Name, MemoryScene.Build);
        world.Scenes.Register(ChristmasSceneIndex, MemoryScene.ChristmasName, MemoryScene.BuildChristmas);
    }

    public IAutoplayPlan? CreateAutoplay() => new MemoryAutoplay();
}
