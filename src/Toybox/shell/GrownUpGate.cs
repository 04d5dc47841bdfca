using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The grown-ups' lock on the controls a child should not reach: when it is on, the settings
/// button opens the settings only after a press held for <see cref="HoldSeconds"/>, and closing
/// the window asks for the same hold on a close button shown over the game. It is off unless a
/// grown-up switched it on; the choice is remembered in the preferences under
/// <see cref="PreferenceKey"/> (1 on, 0 off), and an entry there that cannot be read turns it on.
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
        var world = RequireWorld();
        var prefs = world.Prefs;
        if (choice is { } on)
        {
            prefs.SetInt(PreferenceKey, on ? 1 : 0);
        }
        else if (prefs.WasUnreadable(PreferenceKey))
        {
            // A lock fails closed: an entry someone wrote but that cannot be read was meant to
            // say something, and the safe thing it can have said is "on". Stored, so that the
            // next launch, which no longer finds the dropped entry, keeps the lock on too.
            world.Log.Warning($"The preference \"{PreferenceKey}\" is not 1 or 0 (nor true or false); the grown-up lock is on (--grown-up-gate off switches it off).");
            prefs.SetInt(PreferenceKey, 1);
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
