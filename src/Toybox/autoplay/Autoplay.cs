using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Autoplay;

/// <summary>
/// Plays by itself, for demonstrations and tests, through the input layer only: it stands in for
/// the platform's pointer as finger 0 and does what a child's finger would. On the launcher it taps
/// the icon of the game it is to play; in a game, each game's plan (<see cref="IAutoplayPlan"/>)
/// decides the next gesture. With several games and a time per game, it goes home when the time
/// is up and plays the next one.
/// </summary>
public sealed class Autoplay : IInputFeed, IAutoplayPlan
{
    /// <summary>The game whose launcher icon is tapped when no other is named.</summary>
    public const string DefaultGame = "Letters";

    private const float FirstLookDelay = 1.0f;
    private const float LookAgainDelay = 0.2f;
    private const float AfterTapDelay = 1.5f;

    private readonly PointerTouchTracker pointer = new() { FingerId = 0 };
    private readonly Rng random;
    private readonly AutoplayFinger finger;
    private readonly string[] games;
    private readonly float secondsPerGame;
    private readonly List<IAutoplayPlan> plans = [];

    private int game;
    private float wait = FirstLookDelay;
    private float inGame;
    private bool wasBusy;
    private TapKind tapping;
    private string buttonName = string.Empty;

    /// <summary>Plays <paramref name="game"/> from the launcher.</summary>
    public Autoplay(int seed = 1, string game = DefaultGame)
        : this(seed, [game], 0f)
    {
    }

    /// <summary>
    /// Plays <paramref name="games"/> in turn from the launcher, each for
    /// <paramref name="secondsPerGame"/> seconds of game time (0: the first one for ever).
    /// </summary>
    public Autoplay(int seed, IReadOnlyList<string> games, float secondsPerGame)
    {
        ArgumentNullException.ThrowIfNull(games);
        if (games.Count == 0)
        {
            throw new ArgumentException("Autoplay needs a game to play.", nameof(games));
        }

        random = new Rng(seed);
        finger = new AutoplayFinger(random);
        this.games = [.. games];
        this.secondsPerGame = secondsPerGame;
        Puzzle = new PuzzleAutoplay();
        plans.Add(Puzzle);
        foreach (var module in Games.GameModules.All)
        {
            if (module.CreateAutoplay() is { } plan)
            {
                plans.Add(plan);
            }
        }
    }

    /// <summary>
    /// The names of the launcher's icons, in the launcher's order: every catalogue entry that is
    /// not hidden, so a game with a second entry (a seasonal deck, the digits) is played under each.
    /// </summary>
    public static string[] LauncherGames(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var names = new List<string>();
        foreach (var definition in MainUI.SortedByOrder([.. world.Content.LoadAll<ApplicationDefinition>()]))
        {
            if (LauncherEntries.Shows(world, definition) && definition.name.Length > 0)
            {
                names.Add(definition.name);
            }
        }

        return [.. names];
    }

    private enum TapKind
    {
        None,
        Icon,
        Button,
    }

    /// <summary>The game being played (its launcher name).</summary>
    public string CurrentGame => games[game];

    /// <summary>Icons tapped so far.</summary>
    public int Taps { get; private set; }

    /// <summary>The puzzle plan: pieces put home so far.</summary>
    public PuzzleAutoplay Puzzle { get; }

    /// <summary>Pieces dragged to their slot and let go so far.</summary>
    public int PiecesPlaced => Puzzle.PiecesPlaced;

    public void Feed(World world, InputState input)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        var dt = world.Time.DeltaTime;
        if (!LauncherShown())
        {
            inGame += dt;
        }

        if (finger.Busy)
        {
            finger.Step(world, dt);
            wasBusy = true;
        }
        else
        {
            if (wasBusy)
            {
                wasBusy = false;
                wait = MathF.Max(wait, random.Range(0.3f, 0.6f));
            }

            wait -= dt;
            if (wait <= 0f)
            {
                Look(world);
            }
        }

        pointer.Feed(input, finger.Pointer, finger.Present, finger.Held);
    }

    bool IAutoplayPlan.Next(World world, AutoplayFinger f) => false;

    bool IAutoplayPlan.StillValid(World world) => tapping switch
    {
        TapKind.Icon => FindIcon(world, "Icon " + CurrentGame, out _),
        TapKind.Button => FindButton(world, buttonName, out _),
        _ => false,
    };

    void IAutoplayPlan.FillPath(World world, Vec2 pressWorld, List<Vec2> path)
    {
    }

    void IAutoplayPlan.Finished(World world)
    {
        if (tapping == TapKind.Icon)
        {
            Taps++;
            inGame = 0f;
        }

        tapping = TapKind.None;
        wait = AfterTapDelay;
    }

    private static bool TransitionRunning()
    {
        var shrink = ShrinkInOut.Instance;
        var fade = FadeToBlack.Instance;
        return (shrink.IsAlive() && shrink.Executing) || (fade.IsAlive() && fade.Executing);
    }

    private void Look(World world)
    {
        wait = LookAgainDelay;
        if (TransitionRunning())
        {
            return;
        }

        if (LauncherShown())
        {
            if (FindIcon(world, "Icon " + CurrentGame, out var icon))
            {
                tapping = TapKind.Icon;
                finger.Tap(this, icon, random.Range(0.35f, 0.55f), random.Range(0.08f, 0.15f));
            }

            return;
        }

        if (games.Length > 1 && secondsPerGame > 0f && inGame >= secondsPerGame && FindButton(world, "Home Button", out var home))
        {
            game = (game + 1) % games.Length;
            inGame = 0f;
            tapping = TapKind.Button;
            buttonName = "Home Button";
            finger.Tap(this, home, random.Range(0.35f, 0.55f), random.Range(0.08f, 0.15f));
            return;
        }

        foreach (var plan in plans)
        {
            if (plan.Next(world, finger))
            {
                return;
            }
        }
    }

    // The launcher's icon of the game, when the launcher shows it and nothing covers it.
    private static bool FindIcon(World world, string iconName, out Vec2 centre)
    {
        centre = default;
        var ui = MainUI.Instance;
        if (!ui.IsAlive() || ui.iconRoot is null || !LauncherShown())
        {
            return false;
        }

        var children = ui.iconRoot.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var icon = children[i].SceneObject;
            if (icon.Name == iconName && icon.ActiveInHierarchy)
            {
                return Reachable(world, icon.GetComponentInChildren<Button>(), icon.Transform, out centre);
            }
        }

        return false;
    }

    // A shell button of the shown UI root, by its object's name.
    private static bool FindButton(World world, string name, out Vec2 centre)
    {
        centre = default;
        var ui = MainUI.Instance;
        if (!ui.IsAlive())
        {
            return false;
        }

        foreach (var root in ui.UIRoots)
        {
            if (!root.IsAlive() || !root.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (button.SceneObject.Name == name)
                {
                    return Reachable(world, button, button.Transform, out centre);
                }
            }
        }

        return false;
    }

    // Only what a finger would hit: the button itself, or something of its own.
    private static bool Reachable(World world, Button? button, Transform owner, out Vec2 centre)
    {
        centre = default;
        var rect = button?.GetComponent<RectTransform>();
        if (button is null || rect is null || !button.IsInteractable || rect.ScreenRect.width <= 0f || rect.ScreenRect.height <= 0f)
        {
            return false;
        }

        var r = rect.ScreenRect;
        centre = new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f));
        var top = world.Ui.GraphicAt(centre);
        return top is not null && Within(top.Transform, owner);
    }

    private static bool Within(Transform? t, Transform ancestor)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool LauncherShown()
    {
        var ui = MainUI.Instance;
        if (!ui.IsAlive())
        {
            return false;
        }

        foreach (var root in ui.UIRoots)
        {
            if (root.IsAlive() && root.Name == MainUI.MainLauncherRoot)
            {
                return root.ActiveInHierarchy;
            }
        }

        return false;
    }
}
