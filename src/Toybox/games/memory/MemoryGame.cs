using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>The memory card game: its everyday scene and its seasonal one, each with its own catalogue entry.</summary>
public sealed class MemoryGame : IGameModule
{
    public string Name => "Memory";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(MemoryScene.Name, MemoryScene.Build);
        world.Scenes.Register(MemoryScene.ChristmasName, MemoryScene.BuildChristmas);
    }

    public IAutoplayPlan? CreateAutoplay() => new MemoryAutoplay();
}
