using System;
using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Shell;

/// <summary>
/// Shown over everything when the window's close is asked for while the grown-up lock is on: a
/// dimmed screen with one big close button to hold down. Holding it ends the program; a tap
/// beside it, or a few seconds without a press, puts the game back as it was.
/// </summary>
public sealed class GrownUpCloseScreen : Component
{
    public const string ObjectName = "Grown-up Close";

    /// <summary>Seconds the screen waits for a press before it goes away by itself.</summary>
    public float idleSeconds = 6f;

    public HoldToConfirm? closeButton;

    private float idle;

    /// <summary>Shows the close screen of <paramref name="world"/>, making it on first use.</summary>
    public static GrownUpCloseScreen Show(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var gate = GrownUpGate.For(world);
        var screen = gate.CloseScreen.IsAlive() ? gate.CloseScreen : Build(world);
        gate.CloseScreen = screen;
        screen.idle = 0f;
        screen.SceneObject.SetActive(true);
        return screen;
    }

    /// <summary>Puts the game back without closing.</summary>
    public void Hide() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (World.Ui.Pressed is not null)
        {
            idle = 0f;
            return;
        }

        idle += World.Time.DeltaTime;
        if (idle >= idleSeconds)
        {
            Hide();
        }
    }

    private static GrownUpCloseScreen Build(World world)
    {
        var palette = Palette.Load(world.Content, world.Log);
        var root = UiBuild.Canvas(ObjectName, null, 1000);
        root.MarkSurviveSceneLoads();
        var screen = root.AddComponent<GrownUpCloseScreen>();

        var dim = UiBuild.Element("Backdrop", root, new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<Image>(i =>
        {
            i.sprite = world.Content.LoadSprite("shell/transition_overlay");
            i.color = palette.Get("outline", Rgba.FromHex(0x2B244D)).WithAlpha(0.6f);
        });
        dim.AddComponent<Button>().onClick.AddPersistentListener(screen.Hide);

        var gate = GrownUpGate.For(world);
        screen.closeButton = UiBuild.GrownUpButton(
            "Close Button",
            root,
            new Vec2(0.5f, 0.5f),
            Vec2.Zero,
            300f,
            world.Content.LoadSprite("shell/button_close"),
            world.Content.LoadSprite("shell/hold_bead"),
            24,
            palette.Get("yellow", Rgba.FromHex(0xFFD33D)),
            () => gate.CloseConfirmed = true,
            alwaysHold: true);
        return screen;
    }
}
