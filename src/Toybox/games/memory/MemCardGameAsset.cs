using System;
using Toybox.Engine;
using CardData = Toybox.Games.Memory.DeckManager.CardData;

namespace Toybox.Games.Memory;

/// <summary>The memory game's content: the card template, one picture per pair, and the frames and back of the cards.</summary>
public sealed class MemCardGameAsset : Component
{
    public const string NotEnoughSpritesMessage = "Seems the number of sprite is not enough to create cards, please add more sprites.";

    internal SceneObject? cardUITemplate;
    internal Sprite[] frontSprites = [];
    internal Sprite? frontCardSprites;
    internal Sprite? backSprite;
    internal Sprite? backCardSprite;

    /// <summary>The pictures, one per pair: pair n shows the picture at n - 1.</summary>
    public Sprite[] FrontSprites
    {
        get => frontSprites;
        set => frontSprites = value ?? [];
    }

    /// <summary>Puts the pictures in a new random order (a deck with fewer pairs shows a random few of them).</summary>
    public void ShuffleCards()
    {
        var random = World.Random;
        var n = frontSprites.Length;
        var keys = new int[n];
        var order = new Sprite[n];
        for (var i = 0; i < n; i++)
        {
            keys[i] = random.Range(0, int.MaxValue);
            order[i] = frontSprites[i];
        }

        // Insertion sort: stable for equal keys, and a handful of pictures.
        for (var i = 1; i < n; i++)
        {
            var k = keys[i];
            var s = order[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
            }

            keys[j + 1] = k;
            order[j + 1] = s;
        }

        frontSprites = order;
    }

    /// <summary>Clones the card template under <paramref name="root"/> and fills it for <paramref name="card"/>, face down.</summary>
    public CardUI CreateCardUIObject(CardData card, Transform root, Action<CardData, CardUI.CardSide> buttonAction)
    {
        ArgumentNullException.ThrowIfNull(card);
        var template = cardUITemplate ?? throw new InvalidOperationException("The memory game has no card template.");
        var view = SceneObject.Instantiate(template, root).GetComponent<SpriteCardUI>()
            ?? throw new InvalidOperationException("The card template has no SpriteCardUI.");
        var i = card.pairIndex - 1;
        if (i >= 0 && i < frontSprites.Length)
        {
            view.FrontSprite = frontSprites[i];
        }
        else
        {
            // Said once for the whole deck by the game, which deals it (see MemCardGame.InstantiateCardViews).
            view.FallbackUI(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        view.FrontCardSprite = frontCardSprites;
        view.BackSprite = backSprite;
        view.BackCardSprite = backCardSprite;
        view.CurrentSprite = backSprite;
        view.CurrentCardSprite = backCardSprite;
        view.InitCardClickable(card, buttonAction);
        return view;
    }
}
