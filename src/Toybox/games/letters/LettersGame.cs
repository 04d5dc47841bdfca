using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Letters;

/// <summary>The letters puzzle game: one scene; its puzzles are read by the shared puzzle list reader.</summary>
public sealed class LettersGame : IGameModule
{
    /// <summary>The build index of <see cref="LettersScene"/>.</summary>
    public const int SceneIndex = 2;

    public string Name => "Letters";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneIndex, LettersScene.Name, LettersScene.Build);
    }

    public IAutoplayPlan? CreateAutoplay() => null;
}
