/*
 * Drives the real launcher on a headless screen: icons, starting a game, going home, the settings
 * and the music that goes with them. The tests tap elements of the three UI roots (launcher,
 * settings, applications) and then run frames until the transition is over, because scenes change
 * in the middle of a shrink or a fade. Loading the launcher again replaces the shell UI, so
 * elements are looked up anew by root and name after a scene change instead of being kept. The
 * sound players outlive those changes, which lets tests compare the same audio source before and
 * after a trip.
 */
using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Shell;
using static Toybox.Tests.Shell.ShellHosts;

namespace Toybox.Tests.Shell;

public sealed class LauncherTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The real game on a headless 1280x800 screen, opened on the launcher, its first frame run.</summary>
    private HeadlessHost Launcher()
    {
        var host = game.Launch();
        host.Step();
        return host;
    }

    /// <summary>
    /// Skips destroyed icons that are still listed as children, so the names can be read directly
    /// after the icons were rebuilt.
    /// </summary>
    private static List<string> IconNames()
    {
        var names = new List<string>();
        foreach (var t in MainUI.Instance!.iconRoot!.Children)
        {
            if (!t.SceneObject.IsDestroyed)
            {
                names.Add(t.SceneObject.Name);
            }
        }

        return names;
    }

    private static SceneObject Icon(string name) => Ui(MainUI.MainLauncherRoot, "Icon " + name);

    /// <summary>
    /// A root counts as open only if it is both shown and able to take input, since a visible root
    /// with its raycaster off would ignore taps.
    /// </summary>
    private static bool Open(string root) => Root(root).ActiveSelf && Root(root).GetComponent<UiRaycaster>()!.Enabled;

    [Fact]
    public void The_launcher_opens_on_the_splash_colour_with_its_music_and_one_big_icon_per_visible_game()
    {
        using var host = Launcher();
        // The first GUI draw recorded since the start, so the colour must be there from the first
        // frame and not merely at some later point.
        Assert.Equal(Rgba.FromHex(0xFFD33D), host.Platform.Recorder.Gui[0].Color);

        // The expected names are worked out from the shipped catalogue, so adding a game does not
        // mean editing a list here.
        Assert.Equal(ShippedCatalogue.IconNames(host.World), IconNames());
        var image = Icon("Letters").GetComponent<Image>()!;
        Assert.Equal("icon_letters", image.sprite!.Name);
        Assert.True(Icon("Letters").GetComponent<RectTransform>()!.ScreenRect.width >= 200f, "icons are big targets");
        Assert.True(Open(MainUI.MainLauncherRoot));
        Assert.False(Root(MainUI.SettingsRoot).ActiveSelf);
        Assert.False(Root(MainUI.ApplicationsRoot).ActiveSelf);

        var music = Sound.Players.Music;
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal("main_screen_bgm", music.SceneObject.GetComponent<AudioSource>()!.clip!.name);
        Assert.True(music.SceneObject.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void The_background_is_stretched_to_the_screen_width_at_any_aspect_ratio()
    {
        using var host = Launcher();
        var background = SceneObject.Find("Background")!;
        Assert.Equal(16f, background.Transform.LocalScale.x, 3); // 1280x800 with half height 5

        // The new size takes effect in the next frame, hence the step after each change. The view
        // is 10 units high, so at 1600 x 1200 its width is 10 x 1600 / 1200 = 40 / 3.
        host.Platform.ScreenWidth = 1600;
        host.Platform.ScreenHeight = 1200;
        host.Step();
        Assert.Equal(40f / 3f, background.Transform.LocalScale.x, 3);

        // On its side the window is narrower than 4:3: the scene is shown in a 4:3 band, which the background spans.
        host.Platform.ScreenWidth = 800;
        host.Platform.ScreenHeight = 1280;
        host.Step();
        Assert.Equal(40f / 3f, background.Transform.LocalScale.x, 3);
        // The 4:3 band takes the full width of 800 and so 800 x 3 / 4 = 600 of the 1280 pixels of
        // height.
        Assert.Equal(600f, host.World.Cameras.Main!.PixelRect.height);
    }

    [Fact]
    public void Tapping_an_icon_shrinks_the_launcher_away_starts_the_game_music_and_loads_the_game_once()
    {
        using var host = Launcher();
        var loads = new List<string>();
        // Collects every scene loaded from here on. The launcher itself was loaded before, so a
        // single tap must leave exactly one name in the list.
        host.World.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        var icon = Icon("Letters");

        // Held down, the icon grows at once and pops.
        host.QueuePress(WorldPointOf(host, icon));
        host.Step(4);
        Assert.True(icon.Transform.LocalScale.x > 1.05f);
        Assert.Single(Sound.Players.SFX.SceneObject.GetComponents<AudioSource>());
        host.QueueRelease(WorldPointOf(host, icon));
        host.Step();

        var shrink = ShrinkInOut.Instance!;
        Assert.True(shrink.Executing);
        Assert.True(shrink.overlay!.ActiveSelf);

        // A second tap while the shape shrinks is refused: the load comes when the first one's
        // shrink (0.2 s) is over, not a whole shrink after the second tap.
        var tappedAt = host.World.Time.FrameCount;
        host.Step(8);
        host.TapUi(icon);
        Assert.True(host.RunUntil(() => loads.Count > 0, 60));
        Assert.InRange(host.World.Time.FrameCount - tappedAt, 12, 16);
        Assert.Equal("Letters", host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindFirst<Toybox.Games.Letters.GameDirector>());
        Assert.True(Open(MainUI.ApplicationsRoot));
        Assert.False(Root(MainUI.MainLauncherRoot).ActiveSelf);
        Assert.Equal("musics/letters_bgm", Sound.Players.Music.CurrentlyPlaying);

        Assert.True(host.RunUntil(() => !shrink.Executing, 60));
        Assert.False(shrink.overlay.ActiveSelf);
        // The mask shrinks during the transition and has to be back at full size, or the next one
        // would start from a shape already shrunk.
        Assert.Equal(Vec3.One, shrink.shapeMask!.Transform.LocalScale);
        // An extra second after the transition, so that a second load that was merely delayed
        // would still be in the list.
        host.RunSeconds(1f);
        Assert.Equal(["Letters"], loads);
    }

    [Fact]
    public void A_game_whose_scene_is_missing_is_not_started_and_the_launcher_stays_usable()
    {
        using var host = Launcher();
        // The missing scene is reported as an error, and this lets the error be logged and
        // examined instead of being thrown out of the test.
        host.World.ThrowOnError = false;
        // Changes the loaded definition after the icons were built. This works because the icon
        // uses the same object and reads the scene name when it is tapped, so no faulty content
        // file is needed.
        var letters = host.World.Content.LoadAll<ApplicationDefinition>().Find(d => d.startingSceneName == "Letters")!;
        letters.startingSceneName = "Nowhere";

        host.TapUi(Icon("Letters"));
        host.Step(30);

        Assert.False(ShrinkInOut.Instance!.Executing);
        Assert.Equal("Launcher", host.World.Scenes.ActiveScene.Name);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Which arrows show depends on the handlers a game subscribes, not on a setting: Tracing
    /// listens to next alone, and the two memory games to neither.
    /// </summary>
    [Theory]
    [InlineData("Letters", true, true)]
    [InlineData("Snack", true, true)]
    [InlineData("Memory", false, false)]
    [InlineData("MemoryChristmas", false, false)]
    [InlineData("Tracing", true, false)]
    public void The_next_and_previous_arrows_show_only_while_the_game_listens_to_them(string game, bool next, bool previous)
    {
        using var host = Launcher();
        host.TapUi(Icon(game));
        // Waits for any scene other than the launcher, because the row holds the name of the icon,
        // which need not be the name of the scene.
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name != "Launcher" && !ShrinkInOut.Instance!.Executing, 180));
        host.Step();
        Assert.Equal(next, Ui(MainUI.ApplicationsRoot, "Next Button").ActiveInHierarchy);
        Assert.Equal(previous, Ui(MainUI.ApplicationsRoot, "Previous Button").ActiveInHierarchy);

        // Home: the game lets go of its handlers, and the arrows go with them.
        host.TapUi(Ui(MainUI.ApplicationsRoot, "Home Button"));
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "Launcher", 180));
        host.Step();
        // ActiveSelf here, where ActiveInHierarchy was used above: at home the whole applications
        // root is hidden, so the latter would be false even if the arrow itself had been left on.
        Assert.False(Ui(MainUI.ApplicationsRoot, "Next Button").ActiveSelf);
        Assert.False(Ui(MainUI.ApplicationsRoot, "Previous Button").ActiveSelf);
    }

    /// <summary>
    /// Three ways to ask for a scene change, each with the warning it must log when the object that
    /// runs its transition is gone. The expected result is that the launcher stays open, not that
    /// the scene changes without a transition.
    /// </summary>
    [Theory]
    [InlineData("home", "No FadeToBlack is loaded: the launcher is not opened.")]
    [InlineData("settings", "No FadeToBlack is loaded: the settings are not opened.")]
    [InlineData("icon", "No ShrinkInOut is loaded: game 'Letters' is not started.")]
    public void A_request_whose_transition_is_missing_does_nothing_and_says_so_once(string request, string line)
    {
        using var host = Launcher();
        SceneObject.Destroy(FadeToBlack.Instance!.SceneObject);
        SceneObject.Destroy(ShrinkInOut.Instance!.SceneObject);
        // Lets the destruction take effect before the request is made.
        host.Step();

        switch (request)
        {
            case "home":
                MainUI.Instance!.LoadMainLauncher();
                break;
            case "settings":
                MainUI.Instance!.LoadSettings();
                break;
            default:
                host.TapUi(Icon("Letters"));
                break;
        }

        host.Step(30);
        Assert.Equal("Launcher", host.World.Scenes.ActiveScene.Name);
        Assert.True(Open(MainUI.MainLauncherRoot));
        // Compares level and whole text and demands exactly one such line, so a warning repeated
        // in each of the 30 frames would fail.
        Assert.Single(host.Log.Entries, e => e == new LogEntry(LogLevel.Warning, line));
    }

    [Fact]
    public void Home_fades_to_black_back_to_the_launcher_and_the_launcher_music_is_not_restarted_when_current()
    {
        using var host = Launcher();
        host.TapUi(Icon("Letters"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "Letters" && !ShrinkInOut.Instance!.Executing, 120);
        // Kept from before the trip home, to show below that this very object is destroyed when
        // the launcher scene brings its own.
        var gameUi = MainUI.Instance!;

        host.TapUi(Ui(MainUI.ApplicationsRoot, "Home Button"));
        Assert.True(FadeToBlack.Instance!.Executing);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name, 60));
        host.Step();

        // The reloaded launcher's shell UI took over; the one before it is gone.
        Assert.False(gameUi.IsAlive());
        Assert.True(Open(MainUI.MainLauncherRoot));
        Assert.Equal(ShippedCatalogue.IconNames(host.World), IconNames());
        var music = Sound.Players.Music;
        Assert.Equal("musics/main_screen_bgm", music.CurrentlyPlaying);
        host.RunUntil(() => !FadeToBlack.Instance!.Executing, 60);
        // Gives the crossfade from the game's music time to finish. While it runs there are two
        // audio sources on the player; afterwards the one left is the launcher's.
        host.RunSeconds(2.5f);
        var track = Assert.Single(music.SceneObject.GetComponents<AudioSource>());

        // Settings and home again: the launcher music is current, so it goes on untouched.
        host.TapUi(Ui(MainUI.MainLauncherRoot, "Settings Button"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == SettingsScene.Name && !FadeToBlack.Instance!.Executing, 60);
        host.TapUi(Ui(MainUI.SettingsRoot, "Home Button"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name && !FadeToBlack.Instance!.Executing, 60);
        // The same source object, not merely the same clip: a restarted track would play from a
        // new source.
        Assert.Same(track, Assert.Single(music.SceneObject.GetComponents<AudioSource>()));
        Assert.True(track.isPlaying);

        // A game started from the reloaded launcher still gets the shell's buttons.
        host.TapUi(Icon("Letters"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "Letters" && !ShrinkInOut.Instance!.Executing, 120);
        Assert.True(MainUI.Instance.IsAlive());
        Assert.True(Open(MainUI.ApplicationsRoot));
    }

    /// <summary>
    /// Tracks are told apart by key. The music playing at the start has the key "main_screen_bgm",
    /// while going home asks for "musics/main_screen_bgm", so the player takes it for another track
    /// and crossfades. After that the keys match, which is why later trips leave the music alone.
    /// </summary>
    [Fact]
    public void The_first_trip_home_crossfades_the_launcher_music_into_itself()
    {
        using var host = Launcher();
        var music = Sound.Players.Music;
        var authored = Assert.Single(music.SceneObject.GetComponents<AudioSource>());
        host.TapUi(Ui(MainUI.MainLauncherRoot, "Settings Button"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == SettingsScene.Name && !FadeToBlack.Instance!.Executing, 60);
        Assert.Same(authored, Assert.Single(music.SceneObject.GetComponents<AudioSource>()));

        // The authored track is known by its bare name, so the launcher's key differs from it once.
        host.TapUi(Ui(MainUI.SettingsRoot, "Home Button"));
        // Two sources at once are the sign of a crossfade: the old track fading out and the new
        // one fading in.
        Assert.True(host.RunUntil(() => music.SceneObject.GetComponents<AudioSource>().Count == 2, 60), "no crossfade began");
        host.RunSeconds(2.5f);
        var track = Assert.Single(music.SceneObject.GetComponents<AudioSource>());
        Assert.NotSame(authored, track);
        // Drops any folder in front of the name. Without a slash LastIndexOf gives -1, the range
        // starts at 0 and the name is left whole.
        Assert.Equal("main_screen_bgm", track.clip!.name[(track.clip.name.LastIndexOf('/') + 1)..]);
        Assert.Equal(0.5f, track.volume);
    }

    [Fact]
    public void Next_and_previous_reach_the_games_subscribed_handlers_in_order()
    {
        using var host = Launcher();
        host.TapUi(Icon("Letters"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "Letters" && !ShrinkInOut.Instance!.Executing, 120);
        var ui = MainUI.Instance!;
        ui.LoadNext(); // nobody listens: nothing happens

        var heard = new List<string>();
        // The handlers are held in variables because -= removes a delegate equal to the one given,
        // and writing the same lambda a second time would not match it.
        Action first = () => heard.Add("first");
        Action second = () => heard.Add("second");
        Action back = () => heard.Add("previous");
        ui.OnNext += first;
        ui.OnNext += second;
        ui.OnPrevious += back;
        host.TapUi(Ui(MainUI.ApplicationsRoot, "Next Button"));
        host.TapUi(Ui(MainUI.ApplicationsRoot, "Previous Button"));
        ui.OnNext -= first;
        ui.OnNext -= second;
        ui.OnPrevious -= back;
        // With the handlers removed this call must add nothing, so the expected list ends with the
        // three entries from the two taps.
        ui.LoadNext();

        Assert.Equal(["first", "second", "previous"], heard);
    }

    [Theory]
    [InlineData(MainUI.SettingsRoot)]
    [InlineData(MainUI.ApplicationsRoot)]
    [InlineData(MainUI.MainLauncherRoot)]
    public void Opening_one_ui_root_hides_the_other_two_and_their_input(string root)
    {
        using var host = Launcher();
        // Opens all three roots first, so that the next call really has two to close, whichever
        // root the row names.
        MainUI.Instance!.OpenUI(MainUI.SettingsRoot, MainUI.ApplicationsRoot, MainUI.MainLauncherRoot);
        MainUI.Instance.OpenUI(root);

        foreach (var name in (string[])[MainUI.SettingsRoot, MainUI.ApplicationsRoot, MainUI.MainLauncherRoot])
        {
            Assert.Equal(name == root, Open(name));
            // Checked apart from Open, which is already false for a hidden root and would not
            // reveal a raycaster left on.
            Assert.Equal(name == root, Root(name).GetComponent<UiRaycaster>()!.Enabled);
        }
    }

    [Fact]
    public void Settings_switch_music_and_effects_with_captions_and_pictures_and_show_the_version()
    {
        using var host = Launcher();
        host.TapUi(Ui(MainUI.MainLauncherRoot, "Settings Button"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == SettingsScene.Name && !FadeToBlack.Instance!.Executing, 60);
        Assert.True(Open(MainUI.SettingsRoot));
        var settings = Root(MainUI.SettingsRoot).GetComponent<SettingsUI>()!;
        // The space after ON belongs to the caption and the comparison is exact.
        Assert.Equal("Music: ON ", settings.musicToggleText!.text);
        Assert.Equal("SFX: ON ", settings.sfxToggleText!.text);
        Assert.Equal("v" + Application.version, settings.versionNumberText!.text);

        var players = Sound.Players;
        // Muting shows as a volume of 0, and switching back must restore the 0.5 from before, not
        // full volume.
        host.TapUi(Ui(MainUI.SettingsRoot, "Music Switch"));
        Assert.Equal("Music: OFF", settings.musicToggleText.text);
        Assert.Equal("button_music_off", settings.musicImage!.sprite!.Name);
        Assert.Equal(0f, players.Music.Volume);
        host.TapUi(Ui(MainUI.SettingsRoot, "Music Switch"));
        Assert.Equal("Music: ON ", settings.musicToggleText.text);
        Assert.Equal("button_music_on", settings.musicImage.sprite!.Name);
        Assert.Equal(0.5f, players.Music.Volume);

        // The switch's own pop is heard, then later effects are dropped; one still playing finishes.
        host.TapUi(Ui(MainUI.SettingsRoot, "SFX Switch"));
        Assert.Equal("SFX: OFF", settings.sfxToggleText.text);
        Assert.Equal("button_effects_off", settings.sfxImage!.sprite!.Name);
        Assert.True(players.SFX.Mute);
        // Looked at after the mute is on: the pop started by this tap still has its source, so
        // muting does not cut off an effect already playing.
        Assert.NotEmpty(players.SFX.SceneObject.GetComponents<AudioSource>());
        players.SFX.Play("sfx/card_flip");
        host.RunSeconds(1f);
        Assert.Empty(players.SFX.SceneObject.GetComponents<AudioSource>());

        // Leaving and coming back shows the switches as they are.
        host.TapUi(Ui(MainUI.SettingsRoot, "Music Switch"));
        host.TapUi(Ui(MainUI.SettingsRoot, "Home Button"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name && !FadeToBlack.Instance!.Executing, 60);
        host.TapUi(Ui(MainUI.MainLauncherRoot, "Settings Button"));
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == SettingsScene.Name && !FadeToBlack.Instance!.Executing, 60);
        // Fetched again because the trip through the launcher replaced the shell UI. The captions
        // therefore have to come from the state of the players, not from the old component.
        settings = Root(MainUI.SettingsRoot).GetComponent<SettingsUI>()!;
        Assert.Equal("Music: OFF", settings.musicToggleText!.text);
        Assert.Equal("SFX: OFF", settings.sfxToggleText!.text);
    }

    [Fact]
    public void Muted_at_start_the_players_are_off_and_the_launcher_music_silent()
    {
        // Launches directly, since the Launcher() helper passes no mute. The music player must be
        // both marked as muted and silent in volume from the start.
        var host = game.Launch(mute: true);
        host.Step();
        Assert.True(Sound.Players.Music.Mute);
        Assert.True(Sound.Players.SFX.Mute);
        Assert.Equal(0f, Sound.Players.Music.Volume);
    }

    /// <summary>
    /// Gives the world point for QueuePress and QueueRelease, for tests that need time between the
    /// two and so cannot use TapUi. The centre is computed in screen pixels and converted through
    /// the main camera.
    /// </summary>
    private static Vec2 WorldPointOf(HeadlessHost host, SceneObject element)
    {
        var r = element.GetComponent<RectTransform>()!.ScreenRect;
        var p = host.World.Cameras.Main!.ScreenToWorldPoint(new Vec3(r.x + (r.width / 2), r.y + (r.height / 2), 0f));
        return new Vec2(p.x, p.y);
    }
}
