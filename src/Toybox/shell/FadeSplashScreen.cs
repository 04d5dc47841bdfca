using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The opening of the application: a full screen of <see cref="splashScreenColor"/> that clears in
/// 0.15 s and then raises <see cref="ApplicationLoaded"/>. Copies made later (in a reloaded first
/// scene) stay idle until asked.
/// </summary>
public sealed class FadeSplashScreen : Component
{
    /// <summary>True until the current world's opening fade has been played (true without a world).</summary>
    public static bool veryFirstCallInApp
    {
        get => Opening.Local.ValueIfRunning?.VeryFirst ?? true;
        // Without a world there is nothing to set (a test resetting after its world is gone).
        set => Opening.Local.ValueIfRunning?.VeryFirst = value;
    }

    public Rgba splashScreenColor = Rgba.White;

    private Texture2D? white;
    private bool executing;
    private float duration;
    private float alpha = 1f;
    private float time;

    public bool Executing => executing;

    public float Alpha => alpha;

    /// <summary>Starts a fade from the splash colour; false when one runs.</summary>
    public bool Execute(float duration)
    {
        if (executing)
        {
            return false;
        }

        this.duration = duration;
        alpha = 1f;
        time = 0f;
        executing = true;
        return true;
    }

    protected override void Awake()
    {
        white ??= Texture2D.Solid(2, 2, Rgba.White, "white");
        if (World.State(Opening.Make).VeryFirst && !executing)
        {
            time = 0f;
            duration = 0.15f;
            alpha = 1f;
            executing = true;
        }
    }

    protected override void Update()
    {
        if (!executing)
        {
            return;
        }

        alpha = TransitionMath.Lerp(1f, 0f, duration > 0f ? time / duration : 1f);
        if (time > duration)
        {
            executing = false;
            alpha = 0f;
            Events.Raise(new ApplicationLoaded());
            World.State(Opening.Make).VeryFirst = false;
        }

        time += World.Time.DeltaTime;
    }

    protected override void OnGui()
    {
        if (executing)
        {
            var c = splashScreenColor;
            World.Gui.DrawTexture(new Rect(0f, 0f, World.ScreenWidth, World.ScreenHeight), white, new Rgba(c.r, c.g, c.b, alpha));
        }
    }

    // A splash is built with every shell scene, so its texture goes with it rather than piling up.
    protected override void OnDestroy()
    {
        white?.Release();
        white = null;
    }

    // Whether one world's opening fade is still to come.
    private sealed class Opening
    {
        public static readonly System.Func<Opening> Make = static () => new Opening();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<Opening> Local = new(Make);

        public bool VeryFirst = true;
    }

}
