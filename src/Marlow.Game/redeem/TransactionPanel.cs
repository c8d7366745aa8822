using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// The withdrawal history, asked of the server at each opening: one row per withdrawal, made from the
/// template row, or the no-history picture when there is none.
/// </summary>
public sealed class TransactionPanel : RedeemScreen
{
    public const string RowResource = "MainUI/TransactionItem";

    public TransactionItem? itemPrefab;
    public Button? closeBtn;
    public GameObject? noHistoryImg;
    public List<TransactionItem> _currentItemList = new();
    public TransactionData? _data;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        itemPrefab = Transform.Find<TransactionItem>("root/Scroll View/Viewport/Content/CardItem");
        closeBtn = Transform.Find<Button>("root/" + PartNames.BackButton);
        noHistoryImg = Transform.Find("root/nohistory")?.GameObject;
        if (itemPrefab != null)
        {
            itemPrefab.Bind();
            itemPrefab.GameObject.SetActive(false);
            _currentItemList.Add(itemPrefab);
        }
        _data = new TransactionData();
        _data.OnRecieveTransactionData += ShowRecords;
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.WithdrawHistory, _data);

        closeBtn?.OnClick.AddListener(Close);
        RegisterCMD(UICommands.OpenTransactionPanel, Open);
        GameObject.SetActive(false);
    }

    /// <summary>Opens above the panel that asked, showing the no-history picture until the server's history arrives.</summary>
    public void Open(object[] args)
    {
        foreach (var row in _currentItemList) row.GameObject.SetActive(false);
        noHistoryImg?.SetActive(true);
        var refresh = UIManager.Instance?.mainUI?.accountRefresh;
        if (refresh != null) refresh.Refresh();
        else CorvidDebug.Log("withdrawal history not asked: no account reading", Color.Red);
        Show(args);
    }

    /// <summary>One row per record, in order, copies of the template made as needed; rows beyond the records are hidden.</summary>
    public void ShowRecords(List<TransactionDataArg> records)
    {
        if (records.Count == 0)
        {
            foreach (var row in _currentItemList) row.GameObject.SetActive(false);
            return;
        }
        if (itemPrefab == null) return;
        noHistoryImg?.SetActive(false);
        var prefab = ResLoad.GetUI<Prefab>(RowResource);
        while (_currentItemList.Count < records.Count && prefab != null)
            _currentItemList.Add(Instantiate(prefab, itemPrefab.Transform.Parent).GetComponent<TransactionItem>()!);
        for (var i = 0; i < _currentItemList.Count; i++)
        {
            var row = _currentItemList[i];
            var shown = i < records.Count;
            row.GameObject.SetActive(shown);
            if (shown) row.Fill(records[i]);
        }
    }

    /// <summary>The rows showing a record.</summary>
    public IEnumerable<TransactionItem> ShownRows => _currentItemList.Where(r => r.GameObject.ActiveSelf);
}
