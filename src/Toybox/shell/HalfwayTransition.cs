using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The timing shared by the transitions that cover the screen, act while it is covered and then
/// uncover it: the first half of the duration covers, the callback runs, and the second half
/// uncovers — at once, or after the next single-mode scene load when a new scene is on its way,
/// so the new scene is never seen half built.
/// </summary>
internal sealed class HalfwayTransition
{
    private bool executing;
    private bool ready;
    private float duration;
    private float time;
    private Action? callback;
    private bool loadingNewScene;

    // Set while waiting for a load; also what the handler has to come off again, so stopping
    // needs no world at hand.
    private SceneManager? listeningTo;

    public bool Executing => executing;

    /// <summary>Starts a run; false when one runs.</summary>
    public bool Start(float duration, Action? callback, bool loadingNewScene)
    {
        if (executing)
        {
            return false;
        }

        this.duration = duration;
        time = 0f;
        this.callback = callback;
        executing = true;
        ready = false;
        this.loadingNewScene = loadingNewScene;
        return true;
    }

    /// <summary>
    /// Advances a running transition by <paramref name="deltaTime"/> and returns how much of the
    /// screen is covered, 0 to 1; <paramref name="eased"/> eases in and out instead of moving evenly.
    /// </summary>
    public float Step(World world, float deltaTime, bool eased)
    {
        var half = duration * 0.5f;
        var a = half > 0f ? time / half : 1f;
        float cover;
        if (!ready)
        {
            cover = eased ? TransitionMath.SmoothStep(0f, 1f, a) : TransitionMath.Lerp(0f, 1f, a);
            if (time > half)
            {
                if (loadingNewScene)
                {
                    Listen(world.Scenes);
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

                cover = 1f;
            }
        }
        else
        {
            cover = eased ? TransitionMath.SmoothStep(1f, 0f, a) : TransitionMath.Lerp(1f, 0f, a);
            if (time > half)
            {
                executing = false;
            }
        }

        time += deltaTime;
        return cover;
    }

    /// <summary>Stops waiting for a scene load; the owner calls it when destroyed.</summary>
    public void StopListening()
    {
        if (listeningTo is { } scenes)
        {
            listeningTo = null;
            scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    private void Listen(SceneManager scenes)
    {
        if (listeningTo is null)
        {
            listeningTo = scenes;
            scenes.SceneLoaded += OnSceneLoaded;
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
