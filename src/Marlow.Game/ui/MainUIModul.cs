/*
 * Builds the layer's panels as its children, lets them initialise, then hands the redeem and
 * history panels to an account reader. UIManager.InitManager calls InitMainUI right after creating
 * the layer; a panel field stays null if its resource or component is missing.
 */
using Marlow.Game.Redeem;

namespace Marlow.Game.UI;

/// <summary>The layer of the full panels: redeem, slots, wheel, menus.</summary>
public sealed class MainUIModul : UILayer
{
    public FruitPanel? fruitPanel;
    public RedeemPanel? redeemPanel;
    public TransactionPanel? transactionPanel;
    public EvaluatePanel? evaluatePanel;
    public Turntable.TurntablePanel? turntablePanel;
    public SettingPanel? settingPanel;
    public MenuPanel? menuPanel;
    public Marlow.Game.Health.GetBallPanel? getBallPanel;
    public Slots.SlotTwoDPanel? slotTwoDPanel;
    public Slots.SlotsOncemore? slotsOncemorePanel;
    /// <summary>Reads the withdrawals and balances while the redeem screens are in use.</summary>
    public AccountRefresh? accountRefresh;

    public void InitMainUI()
    {
        // Creation order becomes sibling order, so later panels draw over earlier ones:
        // getBallPanel covers fruitPanel when both are open, and Esc reaches it first.
        fruitPanel = CreatePanel<FruitPanel>(RedeemPrefabs.FruitPath);
        redeemPanel = CreatePanel<RedeemPanel>(RedeemPrefabs.RedeemPath);
        slotTwoDPanel = CreatePanel<Slots.SlotTwoDPanel>(Slots.SlotTwoDPanel.ResourceName);
        slotsOncemorePanel = CreatePanel<Slots.SlotsOncemore>(Slots.SlotsOncemore.ResourceName);
        evaluatePanel = CreatePanel<EvaluatePanel>(MenuPrefabs.EvaluatePath);
        turntablePanel = CreatePanel<Turntable.TurntablePanel>(Turntable.TurntablePanel.ResourceName);
        transactionPanel = CreatePanel<TransactionPanel>(RedeemPrefabs.TransactionPath);
        settingPanel = CreatePanel<SettingPanel>(MenuPrefabs.SettingPath);
        menuPanel = CreatePanel<MenuPanel>(MenuPrefabs.MenuPath);
        getBallPanel = CreatePanel<Marlow.Game.Health.GetBallPanel>(Marlow.Game.Health.GetBallPanel.ResourceName);
        // Runs after the last CreatePanel, because it visits just the panels that exist now; one
        // created later would miss its InitElement call.
        InitElements();
        accountRefresh = GameObject.AddComponent<AccountRefresh>();
        accountRefresh.redeem = redeemPanel;
        accountRefresh.history = transactionPanel;
        // Skips watching when the history panel is missing or its _data is still null at this
        // point.
        if (transactionPanel?._data is { } history) accountRefresh.Watch(history);
    }
}
