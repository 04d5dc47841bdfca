using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Letters;

/// <summary>The letters puzzle game: one scene; its puzzles are read by the shared puzzle list reader.</summary>
public sealed class LettersGame : IGameModule
{
    public string Name => "Letters";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(LettersScene.Name, LettersScene.Build);
    }

    public IAutoplayPlan? CreateAutoplay() => null;
}
