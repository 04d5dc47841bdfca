using Toybox.Engine;
using Toybox.Scenery;
using static Toybox.Games.Memory.CardUI;

namespace Toybox.Games.Memory;

/// <summary>
/// A child who waits while the cards can be turned sees a face-down card glow, a hand tapping
/// it; each new hint takes the next face-down card, so the glow never gives a pair away.
/// </summary>
public sealed class MemoryHint : IdleHint
{
    public MemCardGame? game;

    // Counts the hints shown, to take a different card each time.
    private int turn;

    protected override bool OverCanvas => true;

    protected override bool CanHint() =>
        game.IsAlive() && game!.AreCardsClickable && game.FlipCardPairCount == 0 && FlippingCards == 0 && !ShellBusy;

    protected override bool Choose(ref HintGesture hint)
    {
        if (game is null)
        {
            return false;
        }

        var waiting = 0;
        foreach (var view in game.OnboardCards.Values)
        {
            waiting += IsFaceDown(view) ? 1 : 0;
        }

        if (waiting == 0)
        {
            return false;
        }

        var pick = turn++ % waiting;
        foreach (var view in game.OnboardCards.Values)
        {
            if (!IsFaceDown(view) || pick-- > 0)
            {
                continue;
            }

            var rect = view.GetComponent<RectTransform>()!.ScreenRect;
            var centre = new Vec3(rect.x + (rect.width / 2f), rect.y + (rect.height / 2f), 0f);
            hint = HintGesture.Tap(centre, System.MathF.Max(rect.width, rect.height) * 1.35f);
            return true;
        }

        return false;
    }

    private static bool IsFaceDown(CardUI view) =>
        view.IsAlive() && view.CardActive && view.CurrentCardSide == CardSide.Back && view.GetComponent<RectTransform>() is not null;
}
