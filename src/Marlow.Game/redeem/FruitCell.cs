using Marlow.Engine;

namespace Marlow.Game.Redeem;

/// <summary>One cell of the fruit grid: the fruit's picture and how many the player has.</summary>
public sealed class FruitCell : Component
{
    public Image? iconImage;
    public Text? numText;

    public void Bind()
    {
        iconImage = Transform.Find<Image>("Image");
        numText = Transform.Find<Text>("Text");
    }
}
