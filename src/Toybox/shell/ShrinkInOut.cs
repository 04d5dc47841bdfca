using System;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Covers the screen with <see cref="overlay"/> while the shape <see cref="shapeMask"/>, through
/// which the scene is seen, shrinks to nothing; runs a callback; optionally waits for the scene it
/// loads; then grows the shape back and hides the overlay. One at a time: a request while one runs
/// is refused.
/// </summary>
[DontDestroyOnLoadSingleton]
public sealed class ShrinkInOut : Singleton<ShrinkInOut>
{
    /// <summary>Shown only while the transition runs.</summary>
    public SceneObject? overlay;

    /// <summary>The shape the scene is seen through; its local scale is 1 − <see cref="Factor"/>.</summary>
    public SceneObject? shapeMask;

    private bool executing;
    private bool ready;
    private float duration;
    private float time;
    private float factor;
    private Action? callback;
    private bool loadingNewScene;
    private bool listening;

    public bool Executing => executing;

    /// <summary>0: the shape at full size; 1: shrunk to nothing.</summary>
    public float Factor => factor;

    /// <summary>Starts the transition; false when one runs.</summary>
    public bool Execute(float duration, Action? callback = null, bool loadingNewScene = false)
    {
        if (executing)
        {
            return false;
        }

        factor = 0f;
        time = 0f;
        this.duration = duration;
        executing = true;
        ready = false;
        overlay?.SetActive(true);
        this.callback = callback;
        this.loadingNewScene = loadingNewScene;
        return true;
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
            factor = TransitionMath.SmoothStep(0f, 1f, a);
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

                factor = 1f;
            }
        }
        else
        {
            factor = TransitionMath.SmoothStep(1f, 0f, a);
            if (time > half)
            {
                executing = false;
                overlay?.SetActive(false);
            }
        }

        if (shapeMask.IsAlive())
        {
            var s = 1f - factor;
            shapeMask.Transform.LocalScale = new Vec3(s, s, s);
        }

        time += Time.DeltaTime;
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
        if (listening && SceneObject.World is { } world)
        {
            listening = false;
            world.Scenes.SceneLoaded -= OnSceneLoaded;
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
