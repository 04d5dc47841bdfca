/*
 * Plays a grown-up or a child at the launcher with the lock off, on or left unset, and checks what
 * a tap and a two-second hold achieve. Launcher() starts the real game on a headless host; the
 * tests then queue presses at the centre of an element, run time forward and look at the ring of
 * beads, the fade, the active scene or the GrownUpGate of that world. Hosts launched within one
 * test share a TestGame and with it the preferences file, so a later launch finds what an earlier
 * one stored. For that reason each host is disposed before the next one is launched.
 */
using System;
using System.IO;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Shell;
using static Toybox.Tests.Shell.ShellHosts;

namespace Toybox.Tests.Shell;

/// <summary>The grown-ups' lock on the settings and on closing, pressed the way a parent (or a child) would.</summary>
public sealed class GrownUpGateTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A null gate makes no choice, so the stored preference or else the default decides; true or
    /// false sets the lock and is remembered for later launches. One frame is run before the host
    /// is handed out.
    /// </summary>
    private HeadlessHost Launcher(bool? gate)
    {
        var host = game.Launch(grownUpGate: gate);
        host.Step();
        return host;
    }

    /// <summary>
    /// Queued presses are given in world coordinates while a RectTransform reports screen pixels,
    /// so the centre of the rectangle is converted through the main camera.
    /// </summary>
    private static Vec2 Centre(HeadlessHost host, SceneObject element)
    {
        var r = element.GetComponent<RectTransform>()!.ScreenRect;
        var p = host.World.Cameras.Main!.ScreenToWorldPoint(new Vec3(r.x + (r.width / 2), r.y + (r.height / 2), 0f));
        return new Vec2(p.x, p.y);
    }

    private static SceneObject Gear => Ui(MainUI.MainLauncherRoot, "Settings Button");

    /// <summary>
    /// A bead counts when it is both shown and exactly in the filled colour. While a hold runs the
    /// whole ring is shown, so visibility alone would say nothing about progress.
    /// </summary>
    private static int FilledBeads(HoldToConfirm hold, Rgba filled)
    {
        var n = 0;
        foreach (var bead in hold.ring)
        {
            if (bead.Enabled && bead.color == filled)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// True from the moment the fade starts, as the active scene changes only later during it. A
    /// test can therefore check right after the input, and a false result means that not even the
    /// fade has begun.
    /// </summary>
    private static bool SettingsOpening(HeadlessHost host) =>
        FadeToBlack.Instance!.Executing || host.World.Scenes.ActiveScene.Name == SettingsScene.Name;

    [Fact]
    public void Off_by_default_a_tap_on_the_gear_opens_the_settings_and_no_ring_shows()
    {
        using var host = Launcher(gate: null);
        Assert.False(GrownUpGate.For(host.World).Enabled);
        var hold = Gear.GetComponent<HoldToConfirm>()!;

        // The press lasts ten frames before the release, long enough for a ring to appear if the
        // lock were on. With it off, the gear acts when the finger lifts.
        host.QueuePress(Centre(host, Gear));
        host.Step(10);
        Assert.DoesNotContain(hold.ring, b => b.Enabled);
        host.QueueRelease(Centre(host, Gear));
        host.Step();
        Assert.True(SettingsOpening(host));
    }

    [Fact]
    public void With_the_lock_on_only_a_two_second_hold_on_the_gear_opens_the_settings_while_a_ring_fills()
    {
        using var host = Launcher(gate: true);
        var hold = Gear.GetComponent<HoldToConfirm>()!;
        var at = Centre(host, Gear);

        // A child's taps, however many, do nothing.
        for (var i = 0; i < 5; i++)
        {
            host.Tap(at);
        }

        // Waits before looking, so that an opening that came late would be caught too.
        host.Step(30);
        Assert.False(SettingsOpening(host));

        // Let go too soon: nothing, and the ring empties.
        host.QueuePress(at);
        host.RunSeconds(1.5f);
        // 1.5 of 2 seconds is three quarters of the ring. The range spans two counts because the
        // last bead due may fill a frame later.
        Assert.InRange(FilledBeads(hold, hold.filledColor), 11, 12);
        Assert.All(hold.ring, b => Assert.True(b.Enabled));
        host.QueueRelease(at);
        host.Step(30);
        Assert.False(SettingsOpening(host));
        Assert.DoesNotContain(hold.ring, b => b.Enabled);

        // Sliding off the gear half-way starts the hold over.
        host.QueuePress(at);
        host.RunSeconds(1.5f);
        // The finger stays down but leaves the gear. Altogether it is held for 1.5 + 1 = 2.5
        // seconds, more than the two needed, so a hold that went on counting off the gear would
        // open the settings here.
        host.QueueMove(Vector(0f, 0f));
        host.RunSeconds(1f);
        Assert.False(SettingsOpening(host));
        host.QueueRelease(Vector(0f, 0f));
        host.Step();

        // Held to the end: half-way the ring is half full, and at two seconds the settings open.
        host.QueuePress(at);
        host.RunSeconds(1f);
        Assert.InRange(FilledBeads(hold, hold.filledColor), (Toybox.Scenery.ShellContent.HoldBeads / 2) - 1, Toybox.Scenery.ShellContent.HoldBeads / 2);
        Assert.False(SettingsOpening(host));
        // Adds up to 2.05 seconds, just over the limit. The check stands before the release, which
        // shows that the hold itself opens the settings and not the lifting of the finger.
        host.RunSeconds(1.05f);
        Assert.True(SettingsOpening(host));
        host.QueueRelease(at);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == SettingsScene.Name && !FadeToBlack.Instance!.Executing, 120));
    }

    private static Vec2 Vector(float x, float y) => new(x, y);

    [Fact]
    public void Closing_with_the_lock_off_is_at_once_and_with_it_on_asks_for_a_held_close_button()
    {
        // RequestClose answers whether the program may close now. The block disposes this host
        // before the locked one is launched from the same game.
        using (var off = Launcher(gate: false))
        {
            Assert.True(GrownUpGate.For(off.World).RequestClose());
        }

        using var host = Launcher(gate: true);
        var gate = GrownUpGate.For(host.World);
        // With the lock on the answer is no, and asking brings up the close screen. A frame is run
        // before its button is measured and pressed.
        Assert.False(gate.RequestClose());
        host.Step();
        var screen = gate.CloseScreen!;
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        var close = screen.closeButton!.SceneObject;
        Assert.True(close.GetComponent<RectTransform>()!.ScreenRect.width >= 150f, "a big button for a grown-up's finger or mouse");

        // A tap beside the button puts the game back; the launcher under it got no tap.
        host.Tap(Centre(host, Gear));
        host.Step();
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.False(SettingsOpening(host));

        // Left alone, the close screen goes away by itself.
        Assert.False(gate.RequestClose());
        host.RunSeconds(screen.idleSeconds + 0.1f);
        Assert.False(screen.SceneObject.ActiveSelf);

        // A tap on the button is not enough; two seconds held close the program.
        Assert.False(gate.RequestClose());
        host.Step();
        host.Tap(Centre(host, close));
        Assert.False(gate.CloseConfirmed);
        host.QueuePress(Centre(host, close));
        // 1.9 seconds is just short and the next 0.15 brings it to 2.05. Once the hold is
        // confirmed, a further request to close is granted.
        host.RunSeconds(1.9f);
        Assert.False(gate.CloseConfirmed);
        host.RunSeconds(0.15f);
        Assert.True(gate.CloseConfirmed);
        Assert.True(gate.RequestClose());
    }

    /// <summary>
    /// Four launches share one preferences file: the lock is set on, found on, set off, found off.
    /// The launches with null prove that the value comes from the file, since the default alone
    /// would give off both times.
    /// </summary>
    [Fact]
    public void The_choice_is_remembered_in_the_preferences_until_it_is_changed()
    {
        using (var first = Launcher(gate: true))
        {
            Assert.True(GrownUpGate.For(first.World).Enabled);
        }

        Assert.Contains("\"GrownUpGate\": 1", File.ReadAllText(game.PrefsPath), StringComparison.Ordinal);
        using (var second = Launcher(gate: null))
        {
            Assert.True(GrownUpGate.For(second.World).Enabled);
        }

        using (var third = Launcher(gate: false))
        {
            Assert.False(GrownUpGate.For(third.World).Enabled);
        }

        using var fourth = Launcher(gate: null);
        Assert.False(GrownUpGate.For(fourth.World).Enabled);
    }

    /// <summary>
    /// Each row holds the raw JSON value, whether the lock ends up on, and whether a warning is
    /// due. The bare numbers 1 and 0 and the JSON booleans are understood. A quoted "1" is a string
    /// and 1.0 is not accepted as the whole number, so both count as unreadable. Even "off" in
    /// quotes turns the lock on, so a typing mistake cannot silently unlock the settings.
    /// </summary>
    [Theory]
    [InlineData("true", true, false)]
    [InlineData("false", false, false)]
    [InlineData("1", true, false)]
    [InlineData("0", false, false)]
    [InlineData("\"1\"", true, true)]
    [InlineData("1.0", true, true)]
    [InlineData("\"off\"", true, true)]
    [InlineData("null", true, true)]
    public void A_hand_written_lock_reads_true_and_false_and_anything_unreadable_turns_it_on(string value, bool on, bool warned)
    {
        // The file is written before the first launch, so its folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(game.PrefsPath)!);
        // The value is pasted in unquoted, so quotes in a row become part of the JSON. The second
        // preference is there to show that an unreadable lock does not cost the other entries.
        File.WriteAllText(game.PrefsPath, "{\"Director-Level\": 2, \"GrownUpGate\": " + value + "}");
        using (var first = Launcher(gate: null))
        {
            Assert.Equal(on, GrownUpGate.For(first.World).Enabled);
            // Found by its opening words first, so a warning with a changed ending is still
            // counted and then fails on the full text.
            var lines = System.Linq.Enumerable.ToList(System.Linq.Enumerable.Where(first.Log.Entries, e => e.Message.StartsWith("The preference \"GrownUpGate\"", StringComparison.Ordinal)));
            Assert.Equal(warned ? 1 : 0, lines.Count);
            if (warned)
            {
                Assert.Equal("The preference \"GrownUpGate\" is not 1 or 0 (nor true or false); the grown-up lock is on (--grown-up-gate off switches it off).", lines[0].Message);
                Assert.Equal(LogLevel.Warning, lines[0].Level);
            }
        }

        // What the lock was taken to be is what the next launch finds, the dropped entry gone.
        using var second = Launcher(gate: null);
        Assert.Equal(on, GrownUpGate.For(second.World).Enabled);
        Assert.Equal(2, second.World.Prefs.GetInt("Director-Level"));
    }
}
