using System;
using System.IO;
using Toybox.Tests.Content;

namespace Toybox.Tests.App;

/// <summary>What the layout promises about the game's own code (src/Toybox).</summary>
public sealed class GameCodeTests
{
    // The compiler refuses these in the game: a component has its World and a scene builder is
    // handed its world; the engine's static services and the running world are for the engine.
    [Theory]
    [InlineData("P:Toybox.Engine.World.Current;")]
    [InlineData("M:Toybox.Engine.World.RequireCurrent;")]
    [InlineData("M:Toybox.Engine.World.CurrentState``1(System.Func{``0});")]
    [InlineData("T:Toybox.Engine.Time;")]
    [InlineData("T:Toybox.Engine.Input;")]
    [InlineData("T:Toybox.Engine.Log;")]
    public void Game_code_reaches_its_world_through_what_it_is_given_and_the_build_refuses_the_running_one(string symbol)
    {
        var game = Path.Combine(Path.GetDirectoryName(ContentFiles.Dir)!, "src", "Toybox");
        Assert.Contains("<AdditionalFiles Include=\"BannedSymbols.txt\" />", File.ReadAllText(Path.Combine(game, "Toybox.csproj")), StringComparison.Ordinal);
        Assert.Contains(Environment.NewLine + symbol, Environment.NewLine + File.ReadAllText(Path.Combine(game, "BannedSymbols.txt")).ReplaceLineEndings(), StringComparison.Ordinal);
    }
}
