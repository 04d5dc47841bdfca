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

    /// <summary>
    /// Gives the deck the tree and a random gift as its pictures. A picture that is missing is left
    /// out (it was named when it was looked for), and the card it would have been on shows a text.
    /// </summary>
    public void NewGiftPicked()
    {
        var asset = GetComponent<MemCardGameAsset>() ?? throw new InvalidOperationException("The seasonal pictures need a MemCardGameAsset beside them.");
        var gift = christmasGifts.Length == 0 ? null : christmasGifts[World.Random.Range(0, christmasGifts.Length)];
        asset.FrontSprites = (christmasTree, gift) switch
        {
            ({ } tree, { } g) => [tree, g],
            ({ } tree, null) => [tree],
            (null, { } g) => [g],
            _ => [],
        };
    }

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
