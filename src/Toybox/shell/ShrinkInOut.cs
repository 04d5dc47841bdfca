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

    private readonly HalfwayTransition transition = new();
    private float factor;

    public bool Executing => transition.Executing;

    /// <summary>0: the shape at full size; 1: shrunk to nothing.</summary>
    public float Factor => factor;

    /// <summary>Starts the transition; false when one runs.</summary>
    public bool Execute(float duration, Action? callback = null, bool loadingNewScene = false)
    {
        if (!transition.Start(duration, callback, loadingNewScene))
        {
            return false;
        }

        factor = 0f;
        overlay?.SetActive(true);
        return true;
    }

    protected override void Update()
    {
        if (!transition.Executing)
        {
            return;
        }

        factor = transition.Step(World, World.Time.DeltaTime, eased: true);
        if (!transition.Executing)
        {
            overlay?.SetActive(false);
        }

        if (shapeMask.IsAlive())
        {
            var s = 1f - factor;
            shapeMask.Transform.LocalScale = new Vec3(s, s, s);
        }
    }

    protected override void OnDestroy() => transition.StopListening();
}
