using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Snack;

/// <summary>The snack puzzle game: one scene; its puzzles are read by the shared puzzle list reader.</summary>
public sealed class SnackGame : IGameModule
{
    public string Name => "Snack";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SnackScene.Name, SnackScene.Build);
    }

    public IAutoplayPlan? CreateAutoplay() => new SnackAutoplay();
}
