using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Snack;

/// <summary>The snack puzzle game: one scene; its puzzles are read by the shared puzzle list reader.</summary>
public sealed class SnackGame : IGameModule
{
    /// <summary>The build index of <see cref="SnackScene"/>.</summary>
    public const int SceneIndex = 3;

    public string Name => "Snack";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneIndex, SnackScene.Name, SnackScene.Build);
    }

    public IAutoplayPlan? CreateAutoplay() => new SnackAutoplay();
}
