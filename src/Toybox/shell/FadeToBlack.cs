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
    private Texture2D? black;
    private bool executing;
    private bool ready;
    private float duration;
    private float alpha;
    private float time;
    private Action? callback;
    private bool loadingNewScene;
    private bool listening;

    public bool Executing => executing;

    /// <summary>Current opacity of the black.</summary>
    public float Alpha => alpha;

    /// <summary>Starts a fade: black after half of <paramref name="duration"/>, then <paramref name="callback"/>, then clear again (after the next single-mode scene load when <paramref name="loadingNewScene"/>). False when a fade runs.</summary>
    public bool Execute(float duration, Action? callback = null, bool loadingNewScene = false)
    {
        if (executing)
        {
            return false;
        }

        this.duration = duration;
        alpha = 0f;
        time = 0f;
        this.callback = callback;
        executing = true;
        ready = false;
        this.loadingNewScene = loadingNewScene;
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        black ??= Texture2D.Solid(2, 2, Rgba.Black, "black");
    }

    protected override void Update()
    {
        if (!executing)
        {
            return;
        }

        var half = duration * 0.5f;
        var a = half > 0f ? time / half : 1f;
        if (!ready)
        {
            alpha = TransitionMath.Lerp(0f, 1f, a);
            if (time > half)
            {
                if (loadingNewScene)
                {
                    Listen();
                }
                else
                {
                    ready = true;
                    time = 0f;
                }

                if (callback is { } c)
                {
                    callback = null;
                    c();
                }

                alpha = 1f;
            }
        }
        else
        {
            alpha = TransitionMath.Lerp(1f, 0f, a);
            if (time > half)
            {
                executing = false;
            }
        }

        time += Time.DeltaTime;
    }

    protected override void OnGui()
    {
        if (executing)
        {
            Gui.DrawTexture(new Rect(0f, 0f, Screen.Width, Screen.Height), black, new Rgba(0f, 0f, 0f, alpha));
        }
    }

    protected override void OnDestroy() => StopListening();

    private void Listen()
    {
        if (!listening)
        {
            listening = true;
            SceneObject.World!.Scenes.SceneLoaded += OnSceneLoaded;
        }
    }

    private void StopListening()
    {
        if (listening)
        {
            listening = false;
            if (SceneObject.World is { } world)
            {
                world.Scenes.SceneLoaded -= OnSceneLoaded;
            }
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive)
        {
            return;
        }

        time = 0f;
        ready = true;
        StopListening();
    }
}
