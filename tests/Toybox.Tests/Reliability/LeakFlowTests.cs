using System.Collections.Generic;
using Toybox.Engine.Headless;
using Toybox.Shell;
using Toybox.Tests.Shell;
using Xunit.Abstractions;

namespace Toybox.Tests.Reliability;

/// <summary>
/// A child going round the launcher again and again: into each game of the catalogue, next and
/// previous, home. What is alive after the fifth round is alive after the fiftieth, no more.
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class LeakFlowTests(ITestOutputHelper output)
{
    private const int Rounds = 50;

    [Fact]
    public void Fifty_rounds_through_every_game_of_the_launcher_leave_what_five_rounds_left()
    {
        using var testGame = new TestGame();
        MyPuzzles.FamilyPuzzles.Seed(testGame);
        using var host = ReliabilityHosts.Game(testGame, seed: 11);
        var games = new List<ApplicationDefinition>();
        foreach (var app in host.World.Content.LoadAll<ApplicationDefinition>())
        {
            if (LauncherEntries.Shows(host.World, app))
            {
                games.Add(app);
            }
        }

        Assert.NotEmpty(games);
        WorldCensus atFive = default;
        for (var round = 1; round <= Rounds; round++)
        {
            foreach (var game in games)
            {
                host.TapUi(ShellHosts.Ui(MainUI.MainLauncherRoot, "Icon " + game.name));
                Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == game.startingSceneName, 300), $"round {round}: {game.name} did not open");
                host.Step(120);
                Tap(host, "Next Button");
                Tap(host, "Previous Button");
                Tap(host, "Home Button");
                Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name, 300), $"round {round}: {game.name} did not go home");
                host.Step(60);
            }

            if (round == 5)
            {
                atFive = WorldCensus.Of(host.World);
            }
        }

        var atFifty = WorldCensus.Of(host.World);
        output.WriteLine($"{games.Count} games; after round 5: {atFive}; after round {Rounds}: {atFifty}");
        Assert.Empty(ReliabilityHosts.Failures(host));
        Assert.Equal(atFive, atFifty);
    }

    // An arrow the game does not listen to is not shown, so a child cannot tap it.
    private static void Tap(HeadlessHost host, string button)
    {
        var element = ShellHosts.Ui(MainUI.ApplicationsRoot, button);
        if (element.ActiveInHierarchy)
        {
            host.TapUi(element);
            host.Step(90);
        }
    }
}
