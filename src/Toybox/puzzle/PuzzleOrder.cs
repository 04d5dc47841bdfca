using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>How a game that plays a list of puzzles picks the one after the current one.</summary>
public static class PuzzleOrder
{
    /// <summary>
    /// The puzzle to play after <paramref name="current"/> in a list of <paramref name="count"/>:
    /// the next in list order (the first after the last), or, when <paramref name="random"/>, any
    /// other drawn from <paramref name="rng"/>, so the same puzzle never comes twice in a row.
    /// </summary>
    public static int Next(int current, int count, bool random, Rng rng)
    {
        System.ArgumentNullException.ThrowIfNull(rng);
        if (!random)
        {
            return current + 1 < count ? current + 1 : 0;
        }

        // With a single puzzle there is no other to draw: it is played again.
        var choice = current;
        while (count > 1 && choice == current)
        {
            choice = rng.Range(0, count);
        }

        return choice;
    }
}
