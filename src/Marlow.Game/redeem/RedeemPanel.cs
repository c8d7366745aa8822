using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// The redeem screen: the player's coins and dollars at the top and a scrolling list of cash-out cards
/// made from one template card. It opens from the top bar, the menu and the fruit collection, and leads
/// to the withdrawal history.
/// </summary>
public sealed class RedeemPanel : RedeemScreen
{
    public const int TipTextId = 33001;
    public const string CardResource = "MainUI/RedeemCard";

    public MainUIModul? Mgr;
    public Text? coinText, dollarText, tipsText;
    public Button? backBtn, historyBtn;
    public ScrollRect? scrollView;
    /// <summary>The cards in list order; the first is the template the others are made from.</summary>
    public List<RedeemCard> cardItems = new();
    public RedeemData? redeemData;
    public int hasFruitNum;

    // The balances as the last refresh of the top bar gave them.
    private decimal _coins, _dollars;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        coinText = Transform.Find<Text>("root/root/" + PartNames.CoinTextPath);
        dollarText = Transform.Find<Text>("root/root/" + PartNames.DollarTextPath);
        backBtn = Transform.Find<Button>("root/" + PartNames.BackButton);
        historyBtn = Transform.Find<Button>("root/histroyBtn");
        tipsText = Transform.Find<Text>("broot/tipText");
        scrollView = Transform.Find<ScrollRect>("root/ScrollView");
        if (tipsText != null) tipsText.Content = TextGetter.Get(TipTextId);
        var template = Transform.Find<RedeemCard>("root/ScrollView/Viewport/Content/CardItem");
        if (template != null)
        {
            template.Bind();
            cardItems.Add(template);
        }

        redeemData = GameObject.GetOrAddComponent<RedeemData>();
        redeemData.redeemPanel = this;
        redeemData.Init();

        backBtn?.OnClick.AddListener(Close);
        historyBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenTransactionPanel, Transform.GetSiblingIndex()));
        RegisterCMD(UICommands.OpenCashOut_Coin, Open);
        RegisterCMD(UICommands.OpenCashOut_Dollar, Open);
        RegisterCMD(UICommands.RefreshHUDTopBar, RefreshBalance);
        RegisterCMD(UICommands.RefreshAllFruitNum, a =>
        {
            hasFruitNum = UiArgs.Int(a, 0);
            RefreshOpenCards();
        });
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows the cards: the template takes the first, the cards already made take the next ones, and
    /// copies of the template are made only for the rest; cards beyond the list are hidden.
    /// </summary>
    public void SetCashList(IReadOnlyList<GiftCardData> cards)
    {
        if (cardItems.Count == 0)
        {
            CorvidDebug.Log("redeem panel has no template card; the cash list is not shown", Color.Red);
            return;
        }
        var content = cardItems[0].Transform.Parent;
        var prefab = ResLoad.GetUI<Prefab>(CardResource);
        for (var i = cardItems.Count; i < cards.Count && prefab != null; i++)
        {
            var copy = Instantiate(prefab, content).GetComponent<RedeemCard>()!;
            copy.Bind();
            cardItems.Add(copy);
        }
        for (var i = 0; i < cardItems.Count; i++)
        {
            var item = cardItems[i];
            var shown = i < cards.Count;
            item.GameObject.SetActive(shown);
            if (!shown) continue;
            item.Init(cards[i]);
            RefreshCard(item);
        }
    }

    /// <summary>The cards that show a card of the list.</summary>
    public IEnumerable<RedeemCard> ShownCards => cardItems.Where(c => c.GameObject.ActiveSelf && c.Data != null);

    /// <summary>Opens (optionally just above the panel that asked), with the cards showing the current balances and fruits.</summary>
    public void Open(object[] args)
    {
        // The balances may have moved in the browser since: they are read again at once.
        Mgr?.accountRefresh?.Refresh();
        foreach (var card in ShownCards) RefreshCard(card);
        if (scrollView != null) scrollView.VerticalNormalizedPosition = 1f;
        Show(args);
    }

    private void RefreshCard(RedeemCard card)
    {
        card.hasFruitNum = hasFruitNum;
        card.money = _dollars;
        card.golds = _coins;
    }

    /// <summary>The coin or dollar text at once.</summary>
    private void RefreshBalance(object[] args)
    {
        var type = UiArgs.Int(args, 0);
        var total = UiArgs.Has(args, 1) ? ExactMoney.Of(args[1]) : 0m;
        if (type == (int)CurrencyType.coin)
        {
            _coins = total;
            if (coinText != null) coinText.Content = HudNumbers.Coins(total);
        }
        else if (type == (int)CurrencyType.dollar)
        {
            _dollars = total;
            if (dollarText != null) dollarText.Content = HudNumbers.Dollars(total);
        }
        else return;
        RefreshOpenCards();
    }

    // While the screen is open its cards follow the balances and fruits, so a claim judges what is shown.
    private void RefreshOpenCards()
    {
        if (!GameObject.ActiveSelf) return;
        foreach (var card in ShownCards) RefreshCard(card);
    }
}
