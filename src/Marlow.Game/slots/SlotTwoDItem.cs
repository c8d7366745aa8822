using Marlow.Engine;

namespace Marlow.Game.Slots;

/// <summary>One symbol cell of a reel page: a background, the symbol and a line of text.</summary>
public sealed class SlotTwoDItem : Component
{
    public const string ResourceName = "MainUI/SlotTwoD/SlotTwoDItem";
    public const string ObjectName = "singleSlotItem";

    public int ID;
    public Image? bg;
    public Image? iconImg;
    public Text? mainText;

    /// <summary>The symbol the cell shows.</summary>
    public SlotsRewardType Symbol { get; private set; } = SlotsRewardType.none;

    public void InitItem()
    {
        bg = Transform.Find<Image>("bg");
        iconImg = Transform.Find<Image>("icon");
        mainText = Transform.Find<Text>("mainText");
    }

    public void SetIcon(Sprite? sprite)
    {
        if (iconImg != null) iconImg.Sprite = sprite;
    }

    /// <summary>The symbol and its sprite together, so the cell can say what it shows.</summary>
    public void SetSymbol(SlotsRewardType symbol, Sprite? sprite)
    {
        Symbol = symbol;
        SetIcon(sprite);
    }

    /// <summary>While its reel races, the symbol is drawn stretched along the scroll and a little faded, as a blur.</summary>
    public void SetBlur(bool on)
    {
        if (iconImg == null) return;
        iconImg.Transform.LocalScale = new System.Numerics.Vector3(1f, on ? BlurStretch : 1f, 1f);
        iconImg.Color = Color.White.WithAlpha(on ? BlurAlpha : 1f);
    }

    public const float BlurStretch = 1.3f;
    public const float BlurAlpha = 0.75f;

    public void SetBG(Sprite? sprite)
    {
        if (bg != null) bg.Sprite = sprite;
    }

    public void SetText(string text)
    {
        if (mainText != null) mainText.Content = text;
    }
}
