using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>Any key, button or touch going down fades to black and loads the next scene in build order.</summary>
public sealed class GoToNextScene : Component
{
    protected override void Update()
    {
        if (!World.Input.AnyDown)
        {
            return;
        }

        var fade = FadeToBlack.Instance;
        if (!fade.IsAlive())
        {
            MissingShellObject.Report(World.Log, nameof(FadeToBlack), "the next scene is not loaded");
            return;
        }

        // A fade already running refuses, so a burst of taps starts one transition.
        fade.Execute(0.4f, LoadNext, loadingNewScene: true);
    }

    private void LoadNext()
    {
        var scenes = World.Scenes;
        scenes.Load(scenes.ActiveBuildIndex + 1);
    }
}

/// <summary>Scene stepping for a control to bind to.</summary>
public sealed class RestartBehaviour : Component
{
    /// <summary>Loads the scene after the active one in build order.</summary>
    public void RestartScene()
    {
        var scenes = World.Scenes;
        scenes.Load(scenes.ActiveBuildIndex + 1);
    }
}
