using System;
using System.Collections;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Freezes the picture on screen, runs a callback that changes what is behind it, and fades the
/// frozen picture out over the new content. Survives scene loads; callers find it by search.
/// One at a time: a request while one runs is refused.
/// </summary>
public sealed class Crossfade : Component
{
    private Texture2D? tex;
    private bool executing;
    private bool ready;
    private float duration;
    private float alpha;
    private float time;
    private Action? callback;
    private bool listening;

    public bool Executing => executing;

    /// <summary>Opacity of the frozen picture.</summary>
    public float Alpha => alpha;

    /// <summary>The frozen picture while it is shown.</summary>
    public Texture2D? Capture => tex;

    /// <summary>Starts a crossfade; false when one runs. With <paramref name="loadingNewScene"/>, the fade waits for the next scene load of either mode.</summary>
    public bool Execute(float duration, Action? callback = null, bool loadingNewScene = false)
    {
        if (executing)
        {
            return false;
        }

        this.duration = duration;
        alpha = 1f;
        time = 0f;
        executing = true;
        if (loadingNewScene)
        {
            ready = false;
            Listen();
        }
        else
        {
            ready = true;
        }

        this.callback = callback;
        StartRoutine(Fade());
        return true;
    }

    protected override void Awake() => SceneObject.MarkSurviveSceneLoads();

    protected override void OnGui()
    {
        if (executing && tex is not null)
        {
            World.Gui.DrawTexture(new Rect(0f, 0f, World.ScreenWidth, World.ScreenHeight), tex, new Rgba(1f, 1f, 1f, alpha));
        }
    }

    protected override void OnDestroy()
    {
        StopListening();
        tex?.Release();
        tex = null;
    }

    private IEnumerator Fade()
    {
        // The frame in which the request came has to be drawn before it can be frozen.
        yield return Wait.EndOfFrame;
        tex = ScreenCapture.CaptureScreenshotAsTexture(World);
        if (callback is { } c)
        {
            callback = null;
            c();
        }

        yield return null;
        while (true)
        {
            if (ready)
            {
                alpha = TransitionMath.Lerp(1f, 0f, duration > 0f ? time / duration : 1f);
                time += World.Time.DeltaTime;
                if (time > duration)
                {
                    executing = false;
                    tex?.Release();
                    tex = null;
                }
            }

            if (!executing)
            {
                yield break;
            }

            yield return null;
        }
    }

    private void Listen()
    {
        if (!listening)
        {
            listening = true;
            World.Scenes.SceneLoaded += OnSceneLoaded;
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
        ready = true;
        StopListening();
    }
}
