using System;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Fades the screen to black, runs a callback, optionally waits for the scene it loads, and fades
/// back. One fade at a time: a request while one runs is refused.
/// </summary>
[DontDestroyOnLoadSingleton]
public sealed class FadeToBlack : Singleton<FadeToBlack>
{
    private readonly HalfwayTransition transition = new();
    private Texture2D? black;
    private float alpha;

    public bool Executing => transition.Executing;

    /// <summary>Current opacity of the black.</summary>
    public float Alpha => alpha;

    /// <summary>Starts a fade: black after half of <paramref name="duration"/>, then <paramref name="callback"/>, then clear again (after the next single-mode scene load when <paramref name="loadingNewScene"/>). False when a fade runs.</summary>
    public bool Execute(float duration, Action? callback = null, bool loadingNewScene = false)
    {
        if (!transition.Start(duration, callback, loadingNewScene))
        {
            return false;
        }

        alpha = 0f;
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        black ??= Texture2D.Solid(2, 2, Rgba.Black, "black");
    }

    protected override void Update()
    {
        if (transition.Executing)
        {
            alpha = transition.Step(World, World.Time.DeltaTime, eased: false);
        }
    }

    protected override void OnGui()
    {
        if (transition.Executing)
        {
            World.Gui.DrawTexture(new Rect(0f, 0f, World.ScreenWidth, World.ScreenHeight), black, new Rgba(0f, 0f, 0f, alpha));
        }
    }

    protected override void OnDestroy()
    {
        transition.StopListening();
        black?.Release();
        black = null;
    }
}
