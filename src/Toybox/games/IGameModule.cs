using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games;

/// <summary>
/// One game of the launcher, as a module: its folder under games/ holds its components, its scene
/// builders and a type implementing this, which is listed once in <see cref="GameModules.All"/>.
/// </summary>
public interface IGameModule
{
    /// <summary>The game's name, as its catalogue entry (<c>ApplicationDefinition.name</c>) spells it.</summary>
    string Name { get; }

    /// <summary>Registers the game's scenes by name (the registry numbers them) and the kinds of data asset only it reads.</summary>
    void Register(World world);

    /// <summary>How autoplay plays the game's screens, or null when the shared plans do (the puzzle plan plays every puzzle).</summary>
    IAutoplayPlan? CreateAutoplay();
}
