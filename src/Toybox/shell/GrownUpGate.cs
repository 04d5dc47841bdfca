using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The grown-ups' lock on the controls a child should not reach: when it is on, the settings
/// button opens the settings only after a press held for <see cref="HoldSeconds"/>, and closing
/// the window asks for the same hold on a close button shown over the game. It is off unless a
/// grown-up switched it on; the choice is remembered in the preferences under
/// <see cref="PreferenceKey"/> (1 on, 0 off).
/// </summary>
public sealed class GrownUpGate
{
    public const string PreferenceKey = "GrownUpGate";

    /// <summary>How long a grown-up holds a locked button down.</summary>
    public const float HoldSeconds = 2f;

    private World? world;

    /// <summary>Whether the lock is on in this run.</summary>
    public bool Enabled { get; set; }

    /// <summary>True once a grown-up has held the close button: the program ends.</summary>
    public bool CloseConfirmed { get; internal set; }

    /// <summary>The close screen, once it has been shown.</summary>
    public GrownUpCloseScreen? CloseScreen { get; internal set; }

    /// <summary>The lock of <paramref name="world"/>.</summary>
    public static GrownUpGate For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var gate = world.State(static () => new GrownUpGate());
        gate.world = world;
        return gate;
    }

    /// <summary>
    /// Reads the stored choice; <paramref name="choice"/> (from the command line) replaces it and
    /// is stored for the launches after this one.
    /// </summary>
    public void Start(bool? choice)
    {
        var prefs = RequireWorld().Prefs;
        if (choice is { } on)
        {
            prefs.SetInt(PreferenceKey, on ? 1 : 0);
        }

        Enabled = prefs.GetInt(PreferenceKey) != 0;
    }

    /// <summary>
    /// The window's close was asked for. True when the program may end now; with the lock on, the
    /// close button is shown instead and false is returned until it has been held.
    /// </summary>
    public bool RequestClose()
    {
        if (!Enabled || CloseConfirmed)
        {
            return true;
        }

        GrownUpCloseScreen.Show(RequireWorld());
        return false;
    }

    private World RequireWorld() => world ?? throw new InvalidOperationException("The gate has no world.");
}
