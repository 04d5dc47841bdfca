/*
 * Opens a memory deck from its shell icon at a given window size, lets it settle, and compares the
 * screen rectangles of the cards with the window's edges and with the shell's buttons.
 * ShownShellButtons collects those buttons from the applications root, so the shell has to be
 * running by then. Last, the scale of the deck is checked for wide windows.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Games.Memory;
using Toybox.Shell;

namespace Toybox.Tests.Memory;

/// <summary>Both decks, opened from their icons at window shapes from 1:2 to 21:9: every card whole on screen and clear of the shell's buttons.</summary>
public sealed class DeckFitTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Memory", 540, 1080)]
    [InlineData("Memory", 640, 800)]
    [InlineData("Memory", 1000, 1000)]
    [InlineData("Memory", 1024, 768)]
    [InlineData("Memory", 1920, 1080)]
    [InlineData("Memory", 2520, 1080)]
    [InlineData("MemoryChristmas", 540, 1080)]
    [InlineData("MemoryChristmas", 640, 800)]
    [InlineData("MemoryChristmas", 1024, 768)]
    [InlineData("MemoryChristmas", 2520, 1080)]
    public void Every_card_is_whole_and_clear_of_the_shell_buttons(string icon, int width, int height)
    {
        var host = game.Open(icon, width, height, frames: 120);
        host.RunSeconds(1f);
        var cards = SceneObject.FindFirst<MemCardGame>()!.OnboardCards;
        Assert.NotEmpty(cards);
        var buttons = ShownShellButtons();
        // Without a button, or without a card above, the loops below would pass without having
        // compared anything.
        Assert.NotEmpty(buttons);
        foreach (var view in cards.Values)
        {
            var r = view.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= width && r.y + r.height <= height, $"a card at {r} is cut off the {width} x {height} screen");
            foreach (var (name, b) in buttons)
            {
                // The comparisons are strict, so a card that only touches a button's edge does not
                // count as covered.
                var overlaps = r.x < b.x + b.width && b.x < r.x + r.width && r.y < b.y + b.height && b.y < r.y + r.height;
                Assert.False(overlaps, $"the {name} at {b} covers a card at {r}");
            }
        }

        // Where there is room the deck keeps the size it was laid out at.
        var fit = SceneObject.FindFirst<DeckFit>()!;
        // Whole-number test for 16:9 or wider: 1920 x 9 and 1080 x 16 are both 17280, so that
        // window counts, while 1024 x 768 gives 9216 against 12288 and is left out.
        if (width * 9 >= height * 16)
        {
            Assert.Equal(1f, fit.Scale);
        }
    }

    private static List<(string Name, Rect Rect)> ShownShellButtons()
    {
        var shown = new List<(string, Rect)>();
        var apps = Array.Find(MainUI.Instance!.UIRoots, r => r.Name == MainUI.ApplicationsRoot)!;
        foreach (var button in apps.GetComponentsInChildren<Button>())
        {
            shown.Add((button.SceneObject.Name, button.GetComponent<RectTransform>()!.ScreenRect));
        }

        return shown;
    }
}
