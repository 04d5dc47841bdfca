using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The shell's user interface: a set of named UI roots of which one is shown at a time, the
/// launcher icons built from the catalogue, and the buttons that go to the launcher, the settings
/// screen and the running game's next and previous steps. Each reloaded launcher's copy replaces
/// the one before it, and every copy survives the scene loads that follow it.
/// </summary>
[ReplaceExistingSingleton]
[DontDestroyOnLoadSingleton]
public sealed class MainUI : Singleton<MainUI>
{
    public const string MainLauncherRoot = "MainLauncher";
    public const string SettingsRoot = "Settings";
    public const string ApplicationsRoot = "Applications";
    public const string LauncherMusic = "musics/main_screen_bgm";

    /// <summary>The UI roots, each known by its object's name.</summary>
    public SceneObject[] UIRoots = [];

    /// <summary>One launcher icon: holds a button whose object has an image.</summary>
    public SceneObject? iconTemplate;

    /// <summary>Parent of the icons.</summary>
    public Transform? iconRoot;

    public MainUILoader? uiLoader;

    /// <summary>
    /// The shell's next and previous buttons. Each is shown only while a game listens to it, so a
    /// child never taps an arrow that does nothing (the memory game has no steps, tracing none back).
    /// </summary>
    public SceneObject? nextButton;

    public SceneObject? previousButton;

    private readonly float sceneTransitFadeDuration = 0.4f;

    /// <summary>The running game's handler of the next button.</summary>
    public event Action? OnNext;

    /// <summary>The running game's handler of the previous button.</summary>
    public event Action? OnPrevious;

    /// <summary>Fades to black and returns to the launcher with its music.</summary>
    public void LoadMainLauncher() => Fade(ShowMainLauncher, "the launcher is not opened");

    /// <summary>Fades to black and opens the settings screen.</summary>
    public void LoadSettings() => Fade(ShowSettings, "the settings are not opened");

    public void LoadNext() => OnNext?.Invoke();

    /// <summary>
    /// Connects a game's handlers (either may be null) to the previous and next buttons for as
    /// long as <paramref name="owner"/> lives: they let go right after its destruction step.
    /// </summary>
    public void Connect(Component owner, Action? onPrevious, Action? onNext)
    {
        ArgumentNullException.ThrowIfNull(owner);
        OnPrevious += onPrevious;
        OnNext += onNext;
        owner.OwnUntilDestroyed(new Connection(this, onPrevious, onNext));
    }

    public void LoadPrevious() => OnPrevious?.Invoke();

    /// <summary>
    /// Rebuilds the launcher icons from <paramref name="definitions"/>: stable by
    /// <see cref="ApplicationDefinition.orderInLauncher"/>, hidden ones and those with nothing to play
    /// yet (<see cref="LauncherEntries"/>) left out.
    /// </summary>
    internal void Populate(ApplicationDefinition[] definitions)
    {
        if (iconRoot is null || iconTemplate is null)
        {
            return;
        }

        foreach (var child in iconRoot.Children)
        {
            SceneObject.Destroy(child.SceneObject);
        }

        foreach (var definition in SortedByOrder(definitions))
        {
            if (!LauncherEntries.Shows(World, definition))
            {
                continue;
            }

            var icon = SceneObject.Instantiate(iconTemplate, iconRoot);
            icon.Name = "Icon " + definition.name;
            var button = icon.GetComponentInChildren<Button>(includeInactive: true);
            if (button is null)
            {
                continue;
            }

            if (button.SceneObject.GetComponent<Image>() is { } image)
            {
                image.sprite = definition.logo;
            }

            var d = definition;
            button.onClick.AddListener(() => StartApplication(d));
        }
    }

    /// <summary>A stable sort: equal orders keep the order the catalogue gave them in.</summary>
    internal static List<ApplicationDefinition> SortedByOrder(ApplicationDefinition[] definitions)
    {
        var sorted = new List<ApplicationDefinition>(definitions.Length);
        foreach (var d in definitions)
        {
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].orderInLauncher > d.orderInLauncher)
            {
                at--;
            }

            sorted.Insert(at, d);
        }

        return sorted;
    }

    protected override void LateUpdate()
    {
        ShowWhileListened(nextButton, OnNext is not null);
        ShowWhileListened(previousButton, OnPrevious is not null);
    }

    private static void ShowWhileListened(SceneObject? button, bool listened)
    {
        if (button.IsAlive() && button.ActiveSelf != listened)
        {
            button.SetActive(listened);
        }
    }

    protected override void Start()
    {
        uiLoader = GetComponent<MainUILoader>();
        if (uiLoader is not null)
        {
            Populate(uiLoader.GetDefinitions());
        }
    }

    private void StartApplication(ApplicationDefinition definition)
    {
        // A catalogue entry whose scene is missing would cover the screen and wait for a load that
        // never comes; the tap is refused instead.
        if (!World.Scenes.Exists(definition.startingSceneName))
        {
            World.Log.Error($"Game '{definition.name}' starts in scene '{definition.startingSceneName}', which does not exist; the tap is ignored.");
            return;
        }

        var shrink = ShrinkInOut.Instance;
        if (!shrink.IsAlive())
        {
            MissingShellObject.Report(World.Log, nameof(ShrinkInOut), $"game '{definition.name}' is not started");
            return;
        }

        shrink.Execute(sceneTransitFadeDuration, () => EnterApplication(definition), loadingNewScene: true);
    }

    private void Fade(Action whenBlack, string otherwise)
    {
        var fade = FadeToBlack.Instance;
        if (!fade.IsAlive())
        {
            MissingShellObject.Report(World.Log, nameof(FadeToBlack), otherwise);
            return;
        }

        fade.Execute(sceneTransitFadeDuration, whenBlack, loadingNewScene: true);
    }

    private void EnterApplication(ApplicationDefinition definition)
    {
        OpenUI(ApplicationsRoot);
        if (Sound.Exists)
        {
            Sound.Players.Music.Play(definition.musicBgm);
        }

        World.Scenes.Load(definition.startingSceneName);
    }

    private void ShowMainLauncher()
    {
        OpenUI(MainLauncherRoot);
        if (Sound.Exists)
        {
            Sound.Players.Music.Play(LauncherMusic);
        }

        World.Scenes.Load(LauncherScene.BuildIndex);
    }

    private void ShowSettings()
    {
        OpenUI(SettingsRoot);
        World.Scenes.Load(SettingsScene.BuildIndex);
    }

    /// <summary>Shows the roots named in <paramref name="uiNames"/> and hides the others, input included.</summary>
    internal void OpenUI(params string[] uiNames)
    {
        foreach (var root in UIRoots)
        {
            if (!root.IsAlive())
            {
                continue;
            }

            var open = Array.IndexOf(uiNames, root.Name) >= 0;
            if (root.GetComponent<UiRaycaster>() is { } raycaster)
            {
                raycaster.Enabled = open;
            }

            root.SetActive(open);
        }
    }

    private sealed class Connection(MainUI shell, Action? onPrevious, Action? onNext) : IDisposable
    {
        public void Dispose()
        {
            shell.OnPrevious -= onPrevious;
            shell.OnNext -= onNext;
        }
    }
}
