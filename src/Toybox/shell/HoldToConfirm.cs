using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// A button that may ask to be held down. Tapped, it runs its action at once, unless a hold is
/// required (the grown-up lock is on, or <see cref="alwaysHold"/>): then the pointer must stay
/// down on it for <see cref="GrownUpGate.HoldSeconds"/> while a ring of beads around it fills,
/// and letting go or sliding off empties the ring. A mouse press works as a finger does.
/// </summary>
public sealed class HoldToConfirm : Component
{
    /// <summary>A hold is required whether the lock is on or not (the close button).</summary>
    public bool alwaysHold;

    /// <summary>The beads of the ring, clockwise from the top; shown as the hold goes on.</summary>
    public Image[] ring = [];

    /// <summary>The colour of a bead the hold has reached; the others show faintly.</summary>
    public Rgba filledColor = Rgba.White;

    public Rgba emptyColor = new(1f, 1f, 1f, 0.45f);

    /// <summary>What the button does.</summary>
    public Action? onConfirmed;

    private Button? button;
    private float held;
    private bool done;
    private int shown = -1;

    /// <summary>How far the current hold has come, 0 to 1.</summary>
    public float Progress => Math.Clamp(held / GrownUpGate.HoldSeconds, 0f, 1f);

    /// <summary>Whether a tap is not enough now.</summary>
    public bool RequiresHold => alwaysHold || GrownUpGate.For(World).Enabled;

    /// <summary>The button's click: acts at once unless a hold is required.</summary>
    public void Tap()
    {
        if (!RequiresHold)
        {
            onConfirmed?.Invoke();
        }
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        ShowRing(0);
    }

    protected override void OnDisable()
    {
        held = 0f;
        done = false;
        ShowRing(0);
    }

    protected override void Update()
    {
        var holding = RequiresHold && button.IsAlive() && World.Ui.Pressed == button && PointerOnButton();
        if (!holding)
        {
            held = 0f;
            done = false;
            ShowRing(0);
            return;
        }

        held += World.Time.DeltaTime;
        ShowRing(ring.Length == 0 ? 0 : (int)MathF.Floor(Progress * ring.Length));
        if (!done && held >= GrownUpGate.HoldSeconds)
        {
            // Once per press: the button must be let go before it acts again.
            done = true;
            onConfirmed?.Invoke();
        }
    }

    private bool PointerOnButton()
    {
        var input = World.Input;
        if (!input.PointerPresent)
        {
            return false;
        }

        for (var t = World.Ui.GraphicAt(input.PointerPosition)?.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Shows the first <paramref name="filled"/> beads filled; with none filled and no hold going on, the ring is hidden.</summary>
    private void ShowRing(int filled)
    {
        var state = held > 0f ? filled : -1;
        if (state == shown)
        {
            return;
        }

        shown = state;
        for (var i = 0; i < ring.Length; i++)
        {
            var bead = ring[i];
            if (!bead.IsAlive())
            {
                continue;
            }

            bead.Enabled = state >= 0;
            bead.color = i < filled ? filledColor : emptyColor;
        }
    }
}
