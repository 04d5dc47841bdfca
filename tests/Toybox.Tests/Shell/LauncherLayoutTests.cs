/*
 * Checks the geometry of the launcher and the shell. The grid rules are tested as plain arithmetic
 * on BalancedGrid and GridLayout, with sizes passed in by hand. The other tests launch the real
 * game at a given window size, let it run for a while and then measure rectangles in screen pixels
 * or sprite bounds in world units. The window shape is the input that matters there, so the rows
 * run from tall and narrow to very wide.
 */
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

/// <summary>The launcher stays tidy for four to six games, its scenery whole at every shape, and the way home looks the same everywhere.</summary>
public sealed class LauncherLayoutTests
{
    /// <summary>
    /// Above four icons the columns are half the count, rounded up: 5 gives rows of 3 and 2, and 7
    /// gives rows of 4 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    public void Icons_go_in_one_row_up_to_four_then_in_two_even_rows(int icons, int columns) =>
        Assert.Equal(columns, BalancedGrid.ColumnsFor(icons));

    /// <summary>
    /// Icons are 360 square with gaps of 60 across and 50 down, so 7 in 4 columns need 4 x 360 + 3
    /// x 60 = 1620 by 770. A width of 1580 leaves 1580 / 1620 = 0.975, which still beats 3 columns,
    /// whose three rows need 1180 of the 870 high. Where several arrangements fit at full size, as
    /// for 4 icons in 900 x 2000, the expected one is 2 columns and not a single tall one.
    /// </summary>
    [Theory]
    [InlineData(7, 1840f, 900f, 4, 1f)]
    [InlineData(7, 1200f, 1300f, 3, 1f)]
    [InlineData(7, 1580f, 870f, 4, 0.975f)]
    [InlineData(6, 1200f, 900f, 3, 1f)]
    [InlineData(7, 900f, 1700f, 2, 1f)]
    [InlineData(4, 900f, 2000f, 2, 1f)]
    [InlineData(4, 400f, 2000f, 1, 1f)]
    [InlineData(4, 900f, 900f, 2, 1f)]
    public void A_screen_too_small_for_the_tidy_grid_gets_the_largest_icons_that_fit(int icons, float width, float height, int columns, float scale)
    {
        var (c, s) = BalancedGrid.Arrange(icons, new Vec2(width, height), new Vec2(360f, 360f), new Vec2(60f, 50f));
        Assert.Equal(columns, c);
        Assert.Equal(scale, s, 3);
    }

    [Theory]
    [InlineData(540, 1080, 6)]
    [InlineData(640, 800, 6)]
    [InlineData(640, 800, 7)]
    [InlineData(800, 800, 7)]
    [InlineData(1024, 768, 7)]
    [InlineData(1920, 1080, 7)]
    [InlineData(2520, 1080, 7)]
    public void Every_icon_of_the_launcher_is_whole_on_screen_and_clear_of_the_gear(int width, int height, int icons)
    {
        using var game = new TestGame();
        // The shipped games give six icons; a seeded family puzzle adds the seventh. It has to be
        // there before the launch that reads it.
        if (icons == 7)
        {
            MyPuzzles.FamilyPuzzles.Seed(game, 1);
        }

        var host = game.Launch(width, height);
        // The rectangles are measured only after the launcher has had its settling time.
        host.RunSeconds(TestGame.LauncherSettle);
        var gear = ShellHosts.Ui(MainUI.MainLauncherRoot, "Settings Button").GetComponent<RectTransform>()!.ScreenRect;
        var seen = 0;
        foreach (var child in MainUI.Instance!.iconRoot!.Children)
        {
            if (!child.SceneObject.IsAlive())
            {
                continue;
            }

            seen++;
            var r = child.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= width && r.y + r.height <= height, $"{child.SceneObject.Name} at {r} is cut off the {width} x {height} screen");
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // an icon that merely touches the gear's edge passes.
            var overlaps = r.x < gear.x + gear.width && gear.x < r.x + r.width && r.y < gear.y + gear.height && gear.y < r.y + r.height;
            Assert.False(overlaps, $"the gear at {gear} covers {child.SceneObject.Name} at {r}");
        }

        // Without this count the loop would also pass with icons missing, or with none at all.
        Assert.Equal(icons, seen);
    }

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

        // Neither root is open on the launcher, so the anchors, position and size are compared as
        // set and not as rectangles on the screen.
        var settings = ShellHosts.Ui(MainUI.SettingsRoot, "Home Button").GetComponent<RectTransform>()!;
        var games = ShellHosts.Ui(MainUI.ApplicationsRoot, "Home Button").GetComponent<RectTransform>()!;
        Assert.Equal(games.anchorMin, settings.anchorMin);
        Assert.Equal(games.anchoredPosition, settings.anchoredPosition);
        Assert.Equal(games.sizeDelta, settings.sizeDelta);
    }

    [Theory]
    [InlineData("Launcher", 1024, 768)]
    [InlineData("Launcher", 1920, 1080)]
    [InlineData("Launcher", 2560, 1080)]
    [InlineData("Launcher", 3840, 1080)]
    [InlineData("Letters", 2560, 1080)]
    [InlineData("Snack", 3840, 1080)]
    public void The_sun_clouds_and_flowers_are_whole_on_screen_and_as_drawn_up_to_16_9(string scene, int width, int height)
    {
        using var game = new TestGame();
        var host = game.Launch(width, height, scene == "Launcher" ? null : scene, mute: true);
        host.Step(3);

        var cam = Camera.Main!;
        // The orthographic size is half the height of the view, so the view reaches that far above
        // and below the camera.
        var top = cam.Transform.Position.y + cam.orthographicSize;
        var bottom = cam.Transform.Position.y - cam.orthographicSize;
        var background = SceneObject.Find("Background")!;
        var picture = background.GetComponent<SpriteRenderer>()!.WorldBounds;
        foreach (var name in (string[])["Sky", "Flowers"])
        {
            var strip = background.Transform.Find(name)!.SceneObject.GetComponent<SpriteRenderer>()!;
            var b = strip.WorldBounds;
            Assert.True(b.Max.y <= top + 1e-4f && b.Min.y >= bottom - 1e-4f, $"the {name} ({b.Min.y:0.00} to {b.Max.y:0.00}) is cut by the view ({bottom:0.00} to {top:0.00}) at {width} x {height}");
            Assert.True(b.Min.x <= cam.ViewportToWorldPoint(new Vec3(0f, 0f, 0f)).x + 1e-3f && b.Max.x >= cam.ViewportToWorldPoint(new Vec3(1f, 1f, 0f)).x - 1e-3f, $"the {name} does not span the width");
            // Cross-multiplied form of width / height <= 16 / 9, free of rounding: 1920 x 1080
            // gives 17280 on both sides and is included, while 2560 x 1080 gives 23040 and is not.
            // On wider screens the strips must only stay in view and span the width.
            if (width * 9 <= height * 16)
            {
                // Where the picture is whole the strips lie where they were drawn on it.
                Assert.Equal(name == "Sky" ? picture.Max.y : picture.Min.y, name == "Sky" ? b.Max.y : b.Min.y, 3);
            }
        }
    }
}
