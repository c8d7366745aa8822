using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Slots;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// The fruit collection: the 25 fruit kinds with the count of each and how many kinds are owned. Won
/// fruits reach it through <see cref="RefreshFruitNum"/>, from the slot machine and the prize wheel.
/// </summary>
public sealed class FruitPanel : RedeemScreen
{
    public const string FirstWinPrefPrefix = "TrackEvent";
    public const int FruitKinds = 25;

    public MainUIModul? Mgr;
    public FruitData? fruitData;
    public FruitScrollView? scrollView;
    public Button? redeemBtn, closeBtn;
    public Text? numText;
    public int hasFruitNum;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        fruitData = GameObject.GetOrAddComponent<FruitData>();
        fruitData.Init();
        scrollView = Transform.Find<FruitScrollView>("root/ScrollView/Viewport");
        scrollView?.Init();
        redeemBtn = Transform.Find<Button>("broot/redeemBtn");
        closeBtn = Transform.Find<Button>("root/" + PartNames.BackButton);
        numText = Transform.Find<Text>("broot/numText");
        if (numText != null) numText.Content = "0/" + FruitKinds;

        redeemBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenCashOut_Coin, Transform.GetSiblingIndex()));
        closeBtn?.OnClick.AddListener(Close);
        RegisterCMD(UICommands.OpenFruitPanel, Open);
        RegisterCMD(UICommands.RefreshAllFruitNum, RefreshAllFruitNum);
        GameObject.SetActive(false);
    }

    /// <summary>Opens (optionally just above the panel that asked) with every cell showing its fruit's count.</summary>
    public void Open(object[] args)
    {
        if (fruitData != null) scrollView?.Refresh(fruitData);
        Show(args);
    }

    private void RefreshAllFruitNum(object[] args)
    {
        var count = UiArgs.Text(args, 0);
        if (numText != null) numText.Content = count + "/" + FruitKinds;
        hasFruitNum = UiArgs.Int(args, 0);
        if (GameObject.ActiveSelf && fruitData != null) scrollView?.Refresh(fruitData);
    }

    /// <summary>The fruit counts of the main layer's fruit panel, which owns them.</summary>
    internal static FruitData? Counts => UIManager.Instance?.mainUI?.fruitPanel?.fruitData;

    /// <summary>Counts won fruits and tracks the first win of each kind on this device, once.</summary>
    public static void RefreshFruitNum(SlotsRewardType type, float rewardValue)
    {
        Counts?.AddFruitNum(type, rewardValue);
        var eventName = "fruit" + ((int)type - 100).ToString(CultureInfo.InvariantCulture);
        var pref = FirstWinPrefPrefix + eventName;
        if (PlayerPrefs.HasKey(pref)) return;
        PlayerPrefs.SetInt(pref, 1);
        OrvanUtils.TrackEvent(eventName);
    }
}
