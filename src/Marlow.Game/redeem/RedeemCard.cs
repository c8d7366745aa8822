using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// One card of the redeem screen. It shows what the card pays and how near the player is to its price;
/// pressed, it opens the signed cash-out page when the price is met and says what is missing otherwise.
/// </summary>
public sealed class RedeemCard : Component
{
    public const string DollarIcon = "Common/dollar_icon";
    public const string CoinIcon = "Common/coin_icon";
    public const string FruitIcon = "Common/fruit_icon";
    public const string SlotsIcon = "Common/slots_icon";
    public const int CoinsShortTextId = 30003;
    public const int DollarsShortTextId = 30004;
    public const int FruitsShortTextId = 32001;
    public const int SlotsCardTextId = 32003;

    /// <summary>The card backgrounds by the card's artwork name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Backgrounds = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AMAZON"] = "MainUI/Redeem/Card_1",
        ["PAYPAL"] = "MainUI/Redeem/Card_2",
        ["MONEY"] = "MainUI/Redeem/Card_3",
    };

    public Image? icon, card;
    public Text? moneyText, tip, outText;
    /// <summary>The price line under the balance (the card's cost in words).</summary>
    public Text? priceText;
    public Button? cardBtn;
    public int fruitNum;
    public decimal userMoney, userGolds;
    public GiftCardData? _data;

    public GiftCardData? Data => _data;

    /// <summary>Finds the card's parts; the builder of the card resource puts them at these names.</summary>
    public void Bind()
    {
        if (cardBtn != null) return;
        icon = Transform.Find<Image>("chip/icon");
        card = GetComponent<Image>();
        moneyText = Transform.Find<Text>("chip/moneyText");
        tip = Transform.Find<Text>("tip");
        outText = Transform.Find<Text>(PartNames.PayoutText);
        priceText = Transform.Find<Text>(PartNames.PriceText);
        cardBtn = GetComponent<Button>();
        cardBtn?.OnClick.AddListener(Claim);
    }

    public void Init(GiftCardData data)
    {
        Bind();
        _data = data;
        SetText(tip, data.name);
        SetText(outText, decimal.TryParse(data.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var payout) ? HudNumbers.DollarAmount(payout) : "$" + data.value);
        var (iconPath, shown) = data.cardType switch
        {
            GiftCardData.Dollars => (DollarIcon, HudNumbers.Dollars(userMoney)),
            GiftCardData.Coins => (CoinIcon, HudNumbers.Coins(userGolds)),
            GiftCardData.TwentyFruits or GiftCardData.AllFruits => (FruitIcon, data.cost),
            GiftCardData.Slots => (SlotsIcon, data.cost),
            _ => ((string?)null, data.cost),
        };
        if (icon != null && iconPath != null) icon.Sprite = SpriteGetter.GetSprite(iconPath);
        SetText(moneyText, shown);
        if (card != null && Backgrounds.TryGetValue(data.icon, out var background)) card.Sprite = SpriteGetter.GetSprite(background);
        SetText(priceText, PriceLine(data));
    }

    /// <summary>Fruit kinds owned: fruit cards show them against the kinds they need.</summary>
    public int hasFruitNum
    {
        get => fruitNum;
        set
        {
            fruitNum = value;
            if (_data?.IsFruitCard == true)
                SetText(moneyText, "Fruits:" + value.ToString(CultureInfo.InvariantCulture) + "/" + _data.FruitKindsNeeded.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The dollar balance: dollar cards show it.</summary>
    public decimal money
    {
        get => userMoney;
        set
        {
            userMoney = value;
            if (_data?.cardType == GiftCardData.Dollars) SetText(moneyText, HudNumbers.Dollars(value));
        }
    }

    /// <summary>The coin balance: coin cards show it.</summary>
    public decimal golds
    {
        get => userGolds;
        set
        {
            userGolds = value;
            if (_data?.cardType == GiftCardData.Coins) SetText(moneyText, HudNumbers.Coins(value));
        }
    }

    /// <summary>The card button: a notice of what is missing, or the cash-out page.</summary>
    public void Claim()
    {
        var data = _data;
        if (data == null) return;
        if (data.IsFruitCard && fruitNum < data.FruitKindsNeeded)
        {
            Notice(string.Format(CultureInfo.CurrentCulture, TextGetter.Get(FruitsShortTextId), data.FruitKindsNeeded - fruitNum));
            return;
        }
        if (data.cardType == GiftCardData.Slots)
        {
            Notice(TextGetter.Get(SlotsCardTextId));
            return;
        }
        // A fruit card's price is its fruit kinds, checked above; dollar and coin cards check the balance.
        if (!data.IsFruitCard)
        {
            if (!data.TryExactPrice(out var price))
            {
                CorvidDebug.Log("cash card has no price: " + data, Color.Red);
                return;
            }
            var isDollars = data.cardType == GiftCardData.Dollars;
            var balance = isDollars ? userMoney : userGolds;
            if (balance < price)
            {
                // The price less the balance as shown, so the two figures on screen and the notice agree.
                var shown = isDollars ? HudNumbers.Cents(balance) : Math.Floor(balance);
                var missing = price - shown;
                if (isDollars) Notice(string.Format(CultureInfo.CurrentCulture, TextGetter.Get(DollarsShortTextId), HudNumbers.Dollars(missing)));
                else if (data.cardType == GiftCardData.Coins) Notice(string.Format(CultureInfo.CurrentCulture, TextGetter.Get(CoinsShortTextId), HudNumbers.Coins(Math.Ceiling(missing))));
                return;
            }
        }
        CashoutLink.Open(GameManager.Instance?.util);
    }

    /// <summary>What the card costs, in words.</summary>
    public static string PriceLine(GiftCardData data) => data.cardType switch
    {
        GiftCardData.Dollars when data.TryExactPrice(out var p) => "Price: " + HudNumbers.DollarAmount(p),
        GiftCardData.Coins when data.TryExactPrice(out var p) => "Price: " + HudNumbers.Coins(p) + " coins",
        GiftCardData.TwentyFruits or GiftCardData.AllFruits => "Price: " + data.FruitKindsNeeded.ToString(CultureInfo.InvariantCulture) + " kinds of fruit",
        GiftCardData.Slots => "Hit 777 in the slot machine",
        _ => "",
    };

    private static void Notice(string text) => UIManager.CallUICmd(UICommands.ShowNotice, text);

    private static void SetText(Text? t, string content)
    {
        if (t != null) t.Content = content;
    }
}
