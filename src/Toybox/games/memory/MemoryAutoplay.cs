using System;
using System.Collections.Generic;
using Toybox.Autoplay;
using Toybox.Engine;
using Toybox.Shell;
using static Toybox.Games.Memory.CardUI;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Games.Memory;

/// <summary>
/// Plays memory as a child does: turns a card, looks at it, and remembers where it saw which
/// picture, but not perfectly: a remembered match is sometimes missed, so some pairs come out
/// wrong. When the cards are blocked, turning, or covered by the crossfade it waits; a new deck
/// makes it forget the old one.
/// </summary>
public sealed class MemoryAutoplay : IAutoplayPlan
{
    /// <summary>Chance that a card seen before is recalled when it would make a pair.</summary>
    public const float RecallChance = 0.7f;

    private readonly Dictionary<CardData, Sprite?> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<CardUI> faceDown = [];
    private readonly List<CardUI> faceUp = [];
    private CardUI? target;
    private CardSide targetSide;

    /// <summary>Cards tapped so far.</summary>
    public int Taps { get; private set; }

    public bool Next(World world, AutoplayFinger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        var game = SceneObject.FindFirst<MemCardGame>();
        if (!game.IsAlive() || !game.IsActiveAndEnabled || !Ready(game))
        {
            return false;
        }

        Forget(game);
        target = Choose(game, finger.Random);
        if (target is null)
        {
            return false;
        }

        finger.Tap(this, Centre(target), finger.Random.Range(0.3f, 0.5f), finger.Random.Range(0.08f, 0.15f));
        return true;
    }

    public bool StillValid(World world)
    {
        var game = SceneObject.FindFirst<MemCardGame>();
        return target.IsAlive() && game.IsAlive() && Ready(game) && target.CardActive && target.CurrentCardSide == targetSide;
    }

    public void FillPath(World world, Vec2 pressWorld, List<Vec2> path)
    {
    }

    public void Finished(World world)
    {
        // The child watched the card turn: its picture is remembered.
        if (target.IsAlive() && target.CardData is { } card && targetSide == CardSide.Back)
        {
            seen[card] = (target as SpriteCardUI)?.FrontSprite;
            Taps++;
        }

        target = null;
    }

    // Cards take taps, none is turning, and nothing covers them.
    private static bool Ready(MemCardGame game)
    {
        if (!game.AreCardsClickable)
        {
            return false;
        }

        var crossfade = SceneObject.FindFirst<Crossfade>();
        if (crossfade.IsAlive() && crossfade.Executing)
        {
            return false;
        }

        foreach (var view in game.OnboardViews)
        {
            if (!view.IsAlive() || view.AnimationRoutine is not null || (view.CardActive && view.Transform.LocalScale != Vec3.One))
            {
                return false;
            }
        }

        return true;
    }

    // A new deck brings cards never seen; the old ones are forgotten.
    private void Forget(MemCardGame game)
    {
        foreach (var card in seen.Keys)
        {
            if (!game.OnboardCards.ContainsKey(card))
            {
                seen.Clear();
                return;
            }
        }
    }

    private CardUI? Choose(MemCardGame game, Rng random)
    {
        faceDown.Clear();
        faceUp.Clear();
        foreach (var view in game.OnboardViews)
        {
            if (view.CardActive)
            {
                (view.CurrentCardSide == CardSide.Front ? faceUp : faceDown).Add(view);
            }
        }

        // Cards left face up beside the pair in play (a turn that ended while the cards were
        // blocked leaves one up) are turned down first, as a child tidies the table.
        if (faceUp.Count > 1 || (faceUp.Count == 1 && faceDown.Count == 0))
        {
            targetSide = CardSide.Front;
            return faceUp[random.Range(0, faceUp.Count)];
        }

        targetSide = CardSide.Back;
        if (faceDown.Count == 0)
        {
            return null;
        }

        var up = faceUp.Count == 1 ? faceUp[0] : null;

        if (up is not null)
        {
            // One card is up: its partner if remembered, else a card not seen yet, else any.
            var picture = seen.TryGetValue(up.CardData!, out var p) ? p : null;
            return Recall(picture, null, random) ?? Unseen(random) ?? faceDown[random.Range(0, faceDown.Count)];
        }

        // Nothing up: a pair remembered whole, else a card not seen yet, else any.
        foreach (var view in faceDown)
        {
            if (seen.TryGetValue(view.CardData!, out var picture) && Recall(picture, view, random) is not null)
            {
                return view;
            }
        }

        return Unseen(random) ?? faceDown[random.Range(0, faceDown.Count)];
    }

    // A face-down card remembered with this picture (other than one), if memory serves.
    private CardUI? Recall(Sprite? picture, CardUI? other, Rng random)
    {
        if (picture is null)
        {
            return null;
        }

        foreach (var view in faceDown)
        {
            if (view != other && seen.TryGetValue(view.CardData!, out var p) && p == picture)
            {
                return random.Value() < RecallChance ? view : null;
            }
        }

        return null;
    }

    private CardUI? Unseen(Rng random)
    {
        var count = 0;
        foreach (var view in faceDown)
        {
            if (!seen.ContainsKey(view.CardData!))
            {
                count++;
            }
        }

        if (count == 0)
        {
            return null;
        }

        var pick = random.Range(0, count);
        foreach (var view in faceDown)
        {
            if (!seen.ContainsKey(view.CardData!) && pick-- == 0)
            {
                return view;
            }
        }

        return null;
    }

    private static Vec2 Centre(Component view)
    {
        var r = view.GetComponent<RectTransform>()!.ScreenRect;
        return new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f));
    }
}
