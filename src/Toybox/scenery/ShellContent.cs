using System;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Scenery;

/// <summary>
/// The shell's objects, which every scene that can open the application carries: the sound hub
/// with its players, the transitions, the shell UI with its three roots, and the opening splash.
/// They survive scene loads; the copies brought in by a later load remove themselves (the shell
/// UI's copy replaces the older one instead).
/// </summary>
public static class ShellContent
{
    /// <summary>The pop a button makes as a finger touches it.</summary>
    public const string PressSound = "sfx/piece_appear";

    public const string LauncherMusicClip = "main_screen_bgm";

    /// <summary>Beads in the ring that fills while a grown-up holds a locked button.</summary>
    public const int HoldBeads = 16;

    // One home button everywhere: the same size and the same place over the games and the settings.
    private const float HomeSize = 150f;
    private const float HomeInset = 30f;

    private static readonly Vec2 TopLeft = new(0f, 1f);
    private static readonly Vec2 BottomLeft = new(0f, 0f);
    private static readonly Vec2 BottomRight = new(1f, 0f);
    private static readonly Vec2 Middle = new(0.5f, 0.5f);

    /// <summary>Builds the shell objects into the scene being built; <paramref name="openRoot"/> is the UI root shown first.</summary>
    public static MainUI Build(World world, string openRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = Palette.Load(world.Content, world.Log);
        BuildSound(world);
        BuildTransitions(palette);
        var mainUi = BuildMainUi(world.Content, palette, openRoot);
        new SceneObject("Splash").AddComponent<FadeSplashScreen>(f => f.splashScreenColor = palette.Splash);
        return mainUi;
    }

    /// <summary>The camera every shell screen uses, cleared to the sky colour.</summary>
    public static Camera Camera(Palette palette)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vec3(0f, 0f, -10f);
        return o.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = palette.Get("skyTop", Rgba.FromHex(0x62C4FF));
        });
    }

    /// <summary>
    /// The launcher picture, stretched to the screen's width. Bands of sky above it and of grass
    /// below it fill screens taller than the picture; on screens wider than it, which cut its top
    /// and bottom off, its sun and clouds and its flowers (pictures of their own, laid over it)
    /// move in just far enough to stay whole.
    /// </summary>
    public static SceneObject Background(ContentLibrary content, Palette palette)
    {
        var picture = content.LoadSprite("shell/launcher_background");
        var band = content.LoadSprite("shell/transition_overlay");
        var o = new SceneObject("Background");
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = picture;
            r.sortingLayerName = "Background";
        });
        o.AddComponent<StretchToFillScreen>();
        var halfHeight = picture is null ? 0.28125f : picture.WorldSize.y * 0.5f;
        Band(o, "Sky Band", band, palette.Get("skyTop", Rgba.FromHex(0x62C4FF)), halfHeight + 0.5f);
        Band(o, "Ground Band", band, palette.Get("hillNear", Rgba.FromHex(0x3DB14E)), -(halfHeight + 0.5f));
        Strip(o, "Sky", LoadIfShipped(content, "shell/launcher_sky"), ViewEdge.Top, halfHeight);
        Strip(o, "Flowers", LoadIfShipped(content, "shell/launcher_flowers"), ViewEdge.Bottom, -halfHeight);
        return o;
    }

    /// <summary>
    /// A pale veil over the launcher picture <paramref name="background"/>, white at
    /// <paramref name="opacity"/>, so that what a game shows in front stands out from it.
    /// </summary>
    public static void Wash(ContentLibrary content, SceneObject background, float opacity)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(background);
        var unit = content.LoadSprite("shell/transition_overlay");
        var o = new SceneObject("Wash");
        o.Transform.SetParent(background.Transform, false);
        o.Transform.LocalScale = new Vec3(1.05f, 2f, 1f);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = unit;
            r.color = new Rgba(1f, 1f, 1f, opacity);
            r.sortingLayerName = "Background";
            r.sortingOrder = 5;
        });
    }

    private static void CaptionPlate(string name, SceneObject parent, Vec2 position, Sprite? picture, Rgba color)
    {
        var o = UiBuild.Element(name, parent, Middle, position, new Vec2(420f, 110f));
        o.AddComponent<Image>(i =>
        {
            i.sprite = picture;
            i.color = color;
            i.raycastTarget = false;
        });
    }

    // A strip across the picture, resting with its pivot's edge at y on it.
    private static void Strip(SceneObject parent, string name, Sprite? picture, ViewEdge edge, float y)
    {
        if (picture is null)
        {
            return;
        }

        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vec3(0f, y, 0f);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = picture;
            r.sortingLayerName = "Background";
            r.sortingOrder = 1;
        });
        o.AddComponent<KeepInView>(k =>
        {
            k.edge = edge;
            k.restY = y;
        });
    }

    // A picture a content folder without it (an older one, or a test's) simply goes without.
    private static Sprite? LoadIfShipped(ContentLibrary content, string path) =>
        content.PathOf("sprites/" + path + ".sprite.json") is { } meta && System.IO.File.Exists(meta) ? content.LoadSprite(path) : null;

    private static void Band(SceneObject parent, string name, Sprite? unit, Rgba color, float y)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vec3(0f, y, 0f);
        o.Transform.LocalScale = new Vec3(1.02f, 1.01f, 1f);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = unit;
            r.color = color;
            r.sortingLayerName = "Background";
            r.sortingOrder = -1;
        });
    }

    private static void BuildSound(World world)
    {
        var library = SoundLibraryLoader.Load(world.Content, world.Log, VoiceLanguage.For(world));
        var root = new SceneObject("Sound");
        root.AddComponent<Sound>(s => s.library = library);

        // The track heard before the first request: the launcher's own music.
        library.TryGetValue("musics/", out var musics);
        AudioClip? first = null;
        musics?.subLibrary.TryGetValue(LauncherMusicClip, out first);
        var music = new SceneObject("Music");
        music.Transform.SetParent(root.Transform, false);
        music.AddComponent<AudioSource>(a =>
        {
            a.clip = first;
            a.loop = true;

            // A copy brought in by a reloaded scene removes itself at the end of its first frame;
            // it must not be heard starting the launcher music over the current track meanwhile.
            a.playOnAwake = !Sound.Exists;
        });
        music.AddComponent<MusicPlayer>();

        var sfx = new SceneObject("SFX");
        sfx.Transform.SetParent(root.Transform, false);
        sfx.AddComponent<SFXPlayer>();
    }

    private static void BuildTransitions(Palette palette)
    {
        // One object for all three: a copy brought in by a reloaded scene removes itself whole,
        // so no second crossfade piles up beside the first.
        var root = new SceneObject("Transitions");
        var overlay = new SceneObject("Shrink Overlay");
        overlay.Transform.SetParent(root.Transform, false);
        var shape = new SceneObject("Shrink Shape");
        shape.Transform.SetParent(overlay.Transform, false);
        overlay.AddComponent<ShrinkOverlay>(o =>
        {
            o.shape = shape.Transform;
            o.color = palette.Get("purple", Rgba.FromHex(0x9B6BF2));
        });
        overlay.SetActive(false);

        root.AddComponent<FadeToBlack>();
        root.AddComponent<ShrinkInOut>(s =>
        {
            s.overlay = overlay;
            s.shapeMask = shape;
        });
        root.AddComponent<Crossfade>();
    }

    private static MainUI BuildMainUi(ContentLibrary content, Palette palette, string openRoot)
    {
        var root = new SceneObject("Main UI");
        root.AddComponent<MainUILoader>();
        var mainUi = root.AddComponent<MainUI>();
        var ink = palette.Get("outline", Rgba.FromHex(0x2B244D));

        // The launcher: one big icon per game in a centred grid, and the way to the settings.
        var launcher = UiBuild.Canvas(MainUI.MainLauncherRoot, root.Transform, 0);
        var icons = UiBuild.Element("Icons", launcher, Middle, new Vec2(0f, -40f), new Vec2(1800f, 800f));
        icons.AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vec2(360f, 360f);
            g.spacing = new Vec2(60f, 50f);
            g.constraintCount = 4;
            g.childAlignment = TextAnchor.MiddleCenter;
        });
        icons.AddComponent<BalancedGrid>();

        // The gear sits in the calm bottom corner, away from the sun and the icons.
        UiBuild.GrownUpButton("Settings Button", launcher, BottomRight, new Vec2(-HomeInset, HomeInset), HomeSize, content.LoadSprite("shell/button_settings"), content.LoadSprite("shell/hold_bead"), HoldBeads, palette.Get("yellow", Rgba.FromHex(0xFFD33D)), mainUi.LoadSettings);

        var icon = SceneObject.CreateTemplate("Icon");
        icon.AddComponent<RectTransform>();
        UiBuild.AddPictureButton(icon, null);

        // The settings screen: two big switches with their captions, the version, the way home.
        var settings = UiBuild.Canvas(MainUI.SettingsRoot, root.Transform, 0);
        var settingsUi = settings.AddComponent<SettingsUI>();
        UiBuild.PictureButton("Home Button", settings, TopLeft, new Vec2(HomeInset, -HomeInset), HomeSize, content.LoadSprite("shell/button_home"), mainUi.LoadMainLauncher);
        var musicOn = content.LoadSprite("shell/button_music_on");
        var sfxOn = content.LoadSprite("shell/button_effects_on");
        var musicButton = UiBuild.PictureButton("Music Switch", settings, Middle, new Vec2(-320f, 60f), 380f, musicOn, settingsUi.ToggleMusic);
        var sfxButton = UiBuild.PictureButton("SFX Switch", settings, Middle, new Vec2(320f, 60f), 380f, sfxOn, settingsUi.ToggleSFX);
        // Each caption reads on a calm plate of its own, whatever the hills do behind it.
        var plate = content.LoadSprite("shell/transition_overlay");
        var plateColor = palette.Get("cream", Rgba.FromHex(0xFFF3D6)).WithAlpha(0.92f);
        CaptionPlate("Music Caption Plate", settings, new Vec2(-320f, -210f), plate, plateColor);
        CaptionPlate("SFX Caption Plate", settings, new Vec2(320f, -210f), plate, plateColor);
        var musicCaption = UiBuild.Label("Music Caption", settings, Middle, new Vec2(-320f, -210f), new Vec2(560f, 100f), 72f, ink, TextAnchor.MiddleCenter);
        var sfxCaption = UiBuild.Label("SFX Caption", settings, Middle, new Vec2(320f, -210f), new Vec2(560f, 100f), 72f, ink, TextAnchor.MiddleCenter);
        var version = UiBuild.Label("Version", settings, BottomRight, new Vec2(-30f, 20f), new Vec2(500f, 60f), 40f, ink, TextAnchor.LowerRight);
        settingsUi.musicToggleText = musicCaption;
        settingsUi.musicImage = musicButton.SceneObject.GetComponent<Image>();
        settingsUi.musicOnSprite = musicOn;
        settingsUi.musicOffSprite = content.LoadSprite("shell/button_music_off");
        settingsUi.sfxToggleText = sfxCaption;
        settingsUi.sfxImage = sfxButton.SceneObject.GetComponent<Image>();
        settingsUi.sfxOnSprite = sfxOn;
        settingsUi.sfxOffSprite = content.LoadSprite("shell/button_effects_off");
        settingsUi.versionNumberText = version;

        // Over a running game: home, and the game's previous and next steps.
        var apps = UiBuild.Canvas(MainUI.ApplicationsRoot, root.Transform, 10);
        UiBuild.PictureButton("Home Button", apps, TopLeft, new Vec2(HomeInset, -HomeInset), HomeSize, content.LoadSprite("shell/button_home"), mainUi.LoadMainLauncher);
        mainUi.previousButton = UiBuild.PictureButton("Previous Button", apps, BottomLeft, new Vec2(30f, 30f), 150f, content.LoadSprite("shell/button_previous"), mainUi.LoadPrevious).SceneObject;
        mainUi.nextButton = UiBuild.PictureButton("Next Button", apps, BottomRight, new Vec2(-30f, 30f), 150f, content.LoadSprite("shell/button_next"), mainUi.LoadNext).SceneObject;

        mainUi.UIRoots = [launcher, settings, apps];
        mainUi.iconTemplate = icon;
        mainUi.iconRoot = icons.Transform;
        foreach (var r in mainUi.UIRoots)
        {
            var open = r.Name == openRoot;
            r.GetComponent<UiRaycaster>()!.Enabled = open;
            r.SetActive(open);
        }

        return mainUi;
    }
}
