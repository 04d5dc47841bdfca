using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>The demo's card: its pair number in text on the front, "Card" on the back.</summary>
public sealed class TextCardDemoUI : CardUI
{
    public const string BackText = "Card";

    internal Text? cardTextCom;

    public override void UIUpdate(CardSide currentCardSide)
    {
        if (cardTextCom is not null)
        {
            cardTextCom.text = currentCardSide == CardSide.Front ? CardContent : BackText;
        }
    }

    public override void SetUIActive(bool flag) => cardTextCom?.SceneObject.SetActive(flag);

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        cardTextCom = MapComponent(context, cardTextCom);
    }
}
