using System;
using System.IO;
using Toybox.App;
using Toybox.Engine;

namespace Toybox.Tests.Packaging;

/// <summary>The desktop entry a published folder carries, which the installer puts in the desktop's menu.</summary>
public sealed class DesktopEntryTests
{
    private static string RepoFile(params string[] parts)
    {
        var content = ContentLibrary.FindRoot();
        Assert.NotNull(content);
        return Path.Combine([Path.GetDirectoryName(content)!, .. parts]);
    }

    [Fact]
    public void The_entry_is_well_formed_starts_the_published_program_and_sits_under_games_for_children()
    {
        var keys = DesktopEntry.Read(RepoFile("build", "linux", "toybox.desktop"));
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Toybox", keys["Name"]);
        Assert.Equal("false", keys["Terminal"]);

        // The installer rewrites Exec, TryExec and Icon to the installed folder's paths; the names
        // must be the published program's and the picture the publish copies beside it.
        Assert.Equal(typeof(AppOptions).Assembly.GetName().Name, keys["Exec"]);
        Assert.Equal(keys["Exec"], keys["TryExec"]);
        Assert.Equal("toybox", keys["Icon"]);
        Assert.Contains("Link=\"toybox.png\"", File.ReadAllText(RepoFile("src", "Toybox.App", "Toybox.App.csproj")), StringComparison.Ordinal);
        Assert.True(File.Exists(RepoFile("content", "sprites", "shell", "app_icon.png")));

        // One main category, so the menu shows it once.
        Assert.Equal("Game;KidsGame;", keys["Categories"]);
    }

    [ToolFact("desktop-file-validate")]
    public void The_validator_the_distribution_ships_finds_nothing_to_say()
    {
        var (exit, output) = Tools.Run("desktop-file-validate", [RepoFile("build", "linux", "toybox.desktop")]);
        Assert.True(exit == 0 && output.Length == 0, output);
    }
}
