using System;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>
/// The seasonal deck's pictures: the tree and one gift picked at random, picked anew after every
/// solved deck. Sits beside the game and its content.
/// </summary>
public sealed class RandomChristmasGift : Component
{
    internal Sprite? christmasTree;
    internal Sprite[] christmasGifts = [];

    private MemCardGame? game;
    private Action? picked;

    /// <summary>Gives the deck the tree and a random gift as its pictures.</summary>
    public void NewGiftPicked()
    {
        var gift = christmasGifts[World.Random.Range(0, christmasGifts.Length)];
        var asset = GetComponent<MemCardGameAsset>() ?? throw new InvalidOperationException("The seasonal pictures need a MemCardGameAsset beside them.");
        asset.FrontSprites = [christmasTree!, gift];
    }

    // Without gifts the pick fails with an index error before anything is changed.
    protected override void Awake() => NewGiftPicked();

    protected override void Start()
    {
        game = GetComponent<MemCardGame>();
        if (game is not null)
        {
            picked ??= NewGiftPicked;
            game.DeckManager.OnSolveDeck += picked;
        }
    }

    protected override void OnDestroy()
    {
        if (game is not null && picked is not null)
        {
            game.DeckManager.OnSolveDeck -= picked;
        }
    }
}
