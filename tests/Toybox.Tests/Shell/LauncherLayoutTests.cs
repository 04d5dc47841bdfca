using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

/// <summary>The launcher stays tidy for four to six games, and the way home looks the same everywhere.</summary>
public sealed class LauncherLayoutTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    public void Icons_go_in_one_row_up_to_four_then_in_two_even_rows(int icons, int columns) =>
        Assert.Equal(columns, BalancedGrid.ColumnsFor(icons));

    [Fact]
    public void A_short_last_row_is_centred_under_the_full_one()
    {
        using var host = TestGame.Bare();
        var grid = new SceneObject("Grid").AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vec2(100f, 100f);
            g.spacing = new Vec2(20f, 20f);
            g.constraintCount = 3;
            g.childAlignment = TextAnchor.MiddleCenter;
            g.centerLastRow = true;
        });
        var area = new Rect(0f, 0f, 1000f, 500f);

        // Three cells span 340; the two below start half a cell and a gap in from the first.
        var first = grid.CellRect(area, 0, 5);
        Assert.Equal(330f, first.x);
        Assert.Equal(first.x + 60f, grid.CellRect(area, 3, 5).x);
        Assert.Equal(first.x + 180f, grid.CellRect(area, 4, 5).x);

        grid.centerLastRow = false;
        Assert.Equal(first.x, grid.CellRect(area, 3, 5).x);
    }

    [Fact]
    public void The_home_button_has_one_size_and_place_on_the_settings_screen_and_over_the_games()
    {
        using var game = new TestGame();
        var host = game.Launch(1280, 800);
        host.Step(3);

        var settings = ShellHosts.Ui(MainUI.SettingsRoot, "Home Button").GetComponent<RectTransform>()!;
        var games = ShellHosts.Ui(MainUI.ApplicationsRoot, "Home Button").GetComponent<RectTransform>()!;
        Assert.Equal(games.anchorMin, settings.anchorMin);
        Assert.Equal(games.anchoredPosition, settings.anchoredPosition);
        Assert.Equal(games.sizeDelta, settings.sizeDelta);
    }
}
