using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Economy;

/// <summary>
/// The player's coin and dollar balances, the sums the destroyed blocks pay in a round, the record of
/// the last ten rounds with the perfect count (kept in a local file), the difficulty derived from that
/// record, and the coin-block count toward the daily free wheel spin.
/// </summary>
public sealed class StatisticModul : Component, IInnerMsgDealer
{
    public const int ScoreRecordLength = 10;
    public const int DefaultLuckyFreeCondition = 100;
    public const string LuckyFreeEarnedEvent = "turntable_daily";
    public const string LuckyFreeUsedEvent = "turntable_daily_ed";

    /// <summary>The old score file: a bare list of scores, read once, then deleted.</summary>
    public string scoreFileName = "Score Record.txt";
    /// <summary>The score file: the score list and the perfect count.</summary>
    public string scoreFileName2 = "StatisticData.txt";

    /// <summary>The server's difficulty rules: dollar threshold text → list of rules. Shared by every instance.</summary>
    public static JsonObject diffConfigDic = new();

    private Queue<int>? _scoreQu;
    public int PerfectCount;
    public List<bool> PerfectList = new();
    public int ComboCount;
    public float ComboTimeCountDown;
    public float ADRatio = 1f;
    public bool LastRoundIsPerfect;
    private Currency? _coin;
    private Currency? _dollar;

    /// <summary>The player's shown coins and dollars; the top bar binds to it.</summary>
    public PlayerBalance Balance { get; } = new();
    public int DestoryBlockCount;
    public int LuckyFreeMode;
    public int LuckyFreeStatus;
    public int GetLuckFreeCondition = DefaultLuckyFreeCondition;
    public float RoundCurrencyCoinAdd;
    public float RoundCurrencyDollarAdd;
    private Vector2[] _adRatios = Array.Empty<Vector2>();
    private float _adRatioTotalWeight;

    /// <summary>The scores of the last rounds, oldest first (a perfect round is -1).</summary>
    public int[] ScoreArray => (_scoreQu ??= new Queue<int>()).ToArray();
    public int RealComboCount => ComboCount - 1;
    public float ComboRatio => 1f;
    /// <summary>The ad-ratio table: x the ratio, y the weight.</summary>
    public IReadOnlyList<Vector2> AdRatios => _adRatios;

    public Currency Coin { get => _coin ??= new Currency(Balance, CurrencyType.coin); set { } }
    public Currency Dollar { get => _dollar ??= new Currency(Balance, CurrencyType.dollar); set { } }

    // Totals of the whole run, for the run report.
    /// <summary>Blocks that started dying since start-up, of every type.</summary>
    public int BlocksDestroyedTotal { get; private set; }
    /// <summary>Coins added through <see cref="AddCurrency"/> since start-up (payouts of every kind).</summary>
    public decimal CoinsEarnedTotal { get; private set; }
    /// <summary>Dollars added through <see cref="AddCurrency"/> since start-up.</summary>
    public decimal DollarsEarnedTotal { get; private set; }
    /// <summary>Rounds recorded through <see cref="OnRoundOver"/> since start-up.</summary>
    public int RoundsPlayed => PerfectList.Count;

    // ---- set-up ----

    public void InitWithoutOther()
    {
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.AdRatio, this);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Balance, this);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Difficulty, this);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, this);
        // The numbered command stays for the panels that follow the balances by it (redeem, slots).
        Balance.Changed += c => UIManager.CallUICmd(UICommands.RefreshHUDTopBar, c.Type, c.New, c.Seconds, c.Old);
        Balance.Dropped += TellDrop;
        diffConfigDic = new JsonObject();
        LoadScoreFile();
    }

    /// <summary>Takes the balances, the difficulty rules, the ad-ratio table and the lucky-free counters.</summary>
    public void DealMsg(InnerMsg msg)
    {
        switch (msg.msgType)
        {
            case InnerMessageType.Balance:
                if (msg.data is not JsonObject balance) throw new FormatException("the balance is not an object");
                TakeServerBalance(balance, correcting: null);
                break;
            case InnerMessageType.Difficulty:
                diffConfigDic = msg.data as JsonObject ?? new JsonObject();
                break;
            case InnerMessageType.AdRatio:
                ReadAdRatios(msg.data as JsonArray ?? new JsonArray());
                break;
            case InnerMessageType.Login:
                ReadLogin(msg.data as JsonObject ?? throw new FormatException("the login data is not an object"));
                break;
        }
    }

    private void ReadAdRatios(JsonArray list)
    {
        var rows = new Vector2[list.Count];
        var total = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i] as JsonObject ?? throw new FormatException("an ad-ratio entry is not an object");
            rows[i] = new Vector2(JsonText.Float(entry["double"]), JsonText.Float(entry["weight"]));
            total += rows[i].Y;
        }
        _adRatios = rows;
        _adRatioTotalWeight = total;
    }

    private void ReadLogin(JsonObject data)
    {
        var count = IntOr(data[OrvanProtocol.Reply.KnockBrickNum], 0);
        var mode = IntOr(data["active_turntable"], 0);
        var status = IntOr(data[OrvanProtocol.Reply.KnockBrickTurntableStatus], 0);
        var raw = data["free_knock_brick_num"];
        var condition = raw == null ? DefaultLuckyFreeCondition : JsonText.Int(raw);
        Debug.Log("knock_brick_turntable_status : " + status.ToString(CultureInfo.InvariantCulture));
        Debug.Log("knock_brick_num : " + count.ToString(CultureInfo.InvariantCulture));
        if (raw != null) Debug.Log("free_knock_brick_num : " + JsonText.Text(raw));
        InitLuckyFreeData(count, mode, status, condition);
    }

    private static int IntOr(JsonNode? node, int fallback) => node == null ? fallback : JsonText.Int(node);

    // ---- the round ----

    public void RoundReady()
    {
        ADRatio = 1f;
        LastRoundIsPerfect = false;
        ComboCount = 0;
    }

    public void ResetCurrencyAdd()
    {
        RoundCurrencyCoinAdd = 0f;
        RoundCurrencyDollarAdd = 0f;
    }

    /// <summary>A block started dying: award blocks feed the combo count.</summary>
    public void KillABlock(BlockBase? block)
    {
        if (block == null) return;
        BlocksDestroyedTotal++;
        if (block.statisticType == BlockStatisticType.Award) ComboCount++;
    }

    /// <summary>Books what the dying block pays into the round's sums; coin blocks count toward the free spin.</summary>
    public void RoundAddCurrency(BlockBase? block)
    {
        if (block == null) return;
        switch (block.blockType)
        {
            case BlockType.Dollar:
            case BlockType.Dollarcoin:
                RoundCurrencyDollarAdd += block.awardValue;
                break;
            case BlockType.Coin:
                RoundCurrencyCoinAdd += block.awardValue;
                AddDestoryBlockCount(1);
                break;
        }
    }

    /// <summary>Records the finished round: its score (-1 when perfect) in the last ten, and the perfect count.</summary>
    public void OnRoundOver(bool isPerfect)
    {
        LastRoundIsPerfect = isPerfect;
        if (isPerfect) PerfectCount++;
        var queue = _scoreQu ??= new Queue<int>();
        if (queue.Count > ScoreRecordLength - 1) queue.Dequeue();
        queue.Enqueue(isPerfect ? -1 : ComboCount);
        SaveScoreFile();
        PerfectList.Add(isPerfect);
    }

    /// <summary>The round's payout of one currency: the blocks' sum times the ad ratio.</summary>
    public float CalcRoundAdd(CurrencyType ctype)
    {
        float result;
        switch (ctype)
        {
            case CurrencyType.dollar:
                result = RoundCurrencyDollarAdd * ADRatio;
                Debug.Log("本轮基础值" + "dollar" + ":" + F(RoundCurrencyDollarAdd) + ", adratio:" + F(ADRatio));
                break;
            case CurrencyType.coin:
                result = RoundCurrencyCoinAdd * ADRatio;
                Debug.Log("本轮基础值" + "coin" + ":" + F(RoundCurrencyCoinAdd) + ", combo ratio:" + 1 + ", perfect ratio:" + 1 + ", adratio:" + F(ADRatio));
                break;
            default:
                result = 0f;
                break;
        }
        Debug.Log("最终获得" + ctype + ":" + F(result));
        return result;
    }

    /// <summary>Draws the round's payout multiplier from the ad-ratio table; returns the row's index (1 for an empty table).</summary>
    public int GetRatio()
    {
        ADRatio = 1f;
        var r = GameRandom.Range(0f, _adRatioTotalWeight);
        Debug.Log("weight : " + F(r));
        var sum = 0f;
        for (var i = 0; i < _adRatios.Length; i++)
        {
            sum += _adRatios[i].Y;
            Debug.Log("weightadd : " + F(sum));
            if (r > sum) continue;
            ADRatio = _adRatios[i].X;
            Debug.Log("_adRatios[i].x : " + F(ADRatio));
            Debug.Log("ADRatio : " + F(ADRatio));
            return i;
        }
        return 1;
    }

    // ---- balances ----
    //
    // The balance class keeps the figures (the server's word, the outbox, the pay-outs on their way);
    // these are the operations the rules name, as thin adapters over it.

    /// <summary>Adds to a balance and has the HUD count from the old balance to the new one over changeTime seconds.</summary>
    public void AddCurrency(CurrencyType ctype, float amount, float changeTime)
    {
        var increment = ExactMoney.Of(amount);
        if (ctype is not (CurrencyType.coin or CurrencyType.dollar)) return;
        var credited = Balance.Credit(ctype, increment, changeTime);
        if (increment > 0 && credited < increment)
            Debug.LogWarning($"{ctype} {ExactMoney.Invariant(increment - credited)} not credited: the server refused that pay-out.");
        if (credited <= 0) return;
        if (ctype == CurrencyType.coin) CoinsEarnedTotal += credited;
        else DollarsEarnedTotal += credited;
    }

    /// <summary>Sets a balance and refreshes the HUD the same way.</summary>
    public void ChangeCurrencyToValue(CurrencyType ctype, float value, float changeTime) => Balance.Set(ctype, ExactMoney.Of(value), changeTime);

    /// <summary>Seconds the HUD takes to count to the server's figure when it moves (a refusal, a pay-out of an earlier run).</summary>
    public const float CorrectionSeconds = PlayerBalance.CorrectionSeconds;

    /// <summary>The balances the server last gave (login or a report's reply); null before any.</summary>
    public (decimal Coins, decimal Dollars)? ServerBalance => Balance.Server;

    /// <summary>Pay-outs reported whose award display has not landed yet: the HUD does not count them until it has.</summary>
    public bool HasUnlanded => Balance.HasUnlanded;

    /// <summary>A pay-out was reported: its display lands later, and the HUD counts it from then.</summary>
    public void PayoutReported(decimal coins, decimal dollars) => Balance.Reported(coins, dollars);

    /// <summary>The balance the HUD should show by the server's word.</summary>
    public decimal ExpectedBalance(CurrencyType ctype) => Balance.Expected(ctype);

    /// <summary>
    /// A report left the outbox: its reply's balances are the server's word; a refused currency report
    /// is taken back (before its display lands, the landing credits nothing).
    /// </summary>
    public void TakeReportReply(ReportReply reply)
    {
        if (reply.Refused) Balance.Refused(reply.Coins, reply.Dollars);
        var why = reply.Refused ? RefusedWhy : ServerWhy;
        if (reply.Data?[OrvanProtocol.Reply.Balance] is JsonObject balance) TakeServerBalance(balance, why);
        else Balance.Settle(why);
        if (reply.Settled && reply.Data != null) TakeServerCounters(reply.Data);
    }

    /// <summary>What the player is told when a figure goes down ({0}: the amount): after a refused pay-out, a cash-out, any other reply.</summary>
    public const string RefusedWhy = "{0} taken back: the server refused a pay-out";
    public const string CashOutWhy = "{0} went to your cash-out";
    public const string ServerWhy = "{0} taken back by the server";

    /// <summary>
    /// The account's balances as they stand (read with the withdrawal history): taken when nothing of
    /// this run is on its way to the server, so that a withdrawal made or settled in the browser shows
    /// at once; while reports wait the next reading comes soon enough.
    /// </summary>
    public void TakeAccountBalance(JsonObject balance)
    {
        var pending = Balance.Pending?.Invoke() ?? (0m, 0m);
        if (pending != (0m, 0m) || Balance.HasUnlanded) return;
        TakeServerBalance(balance, CashOutWhy);
    }

    /// <summary>
    /// The server's balances, read exactly. At login (<paramref name="correcting"/> null) the HUD is set
    /// to them at once; after a report it moves only when it disagrees.
    /// </summary>
    public void TakeServerBalance(JsonObject balance, string? correcting)
    {
        Balance.TakeServer(JsonText.Decimal(balance[OrvanProtocol.Reply.Chips]), JsonText.Decimal(balance[OrvanProtocol.Reply.Money]), correcting);
    }

    private static void TellDrop(BalanceDrop drop)
    {
        var taken = drop.Old - drop.New;
        var amount = drop.Type == CurrencyType.coin ? HudNumbers.Coins(taken) + " coins" : HudNumbers.DollarAmount(taken);
        var told = string.Format(CultureInfo.CurrentCulture, drop.Why, amount);
        // A cash-out is the player's own doing; anything else taking money back is worth a warning.
        if (drop.Why == CashOutWhy) Debug.Log($"The {drop.Type} balance went from {ExactMoney.Invariant(drop.Old)} to {ExactMoney.Invariant(drop.New)}: {told}.");
        else Debug.LogWarning($"<color=red>The {drop.Type} balance shown ({ExactMoney.Invariant(drop.Old)}) went to the server's figure ({ExactMoney.Invariant(drop.New)}): {told}.</color>");
        UIManager.CallUICmd(UICommands.ShowNotice, told);
    }

    /// <summary>
    /// Once every report is answered: the server's coin-block count (never below the round's own) and
    /// the free wheel's state, shown through the HUD's commands.
    /// </summary>
    private void TakeServerCounters(JsonObject data)
    {
        var changed = false;
        // The server's count holds every round it was told of, and starts again at 0 on a new day (its
        // free spin with it); only the coin blocks of a round not reported yet are added to it.
        if (JsonText.TryInt(data[OrvanProtocol.Reply.KnockBrickNum], out var count)
            && Math.Min(count + _coinBlocksUnreported, GetLuckFreeCondition) is var shown && shown != DestoryBlockCount)
        {
            DestoryBlockCount = shown;
            changed = true;
        }
        if (JsonText.TryInt(data[OrvanProtocol.Reply.KnockBrickTurntableStatus], out var status) && status != LuckyFreeStatus)
        {
            LuckyFreeStatus = status;
            UIManager.CallUICmd(UICommands.SetTruntableAnim_LuckyFree, status != 2);
            changed = true;
        }
        if (changed) UIManager.CallUICmd(UICommands.RefreshTurntableProgress, LuckyFreeProgress);
    }

    // ---- difficulty ----

    /// <summary>
    /// The difficulty the server's rules give for the dollar balance and the recent scores: the first
    /// rule of the balance's section that enough recent rounds meet; 1 when none does.
    /// </summary>
    public int GetDifficulty() =>
        Marlow.Rules.Boards.DifficultyRules.Difficulty(diffConfigDic, (decimal)(double)Dollar.CurrentCurrency, ScoreArray, Debug.LogWarning);

    // ---- the free wheel spin ----

    public void InitLuckyFreeData(int count, int mode, int status, int condition)
    {
        DestoryBlockCount = count;
        LuckyFreeMode = mode;
        LuckyFreeStatus = status;
        GetLuckFreeCondition = condition;
        UIManager.CallUICmd(UICommands.RefreshTurntableProgress, LuckyFreeProgress);
        UIManager.CallUICmd(UICommands.SetTruntableEntranceAvailable_LuckyFree, mode == 1);
        UIManager.CallUICmd(UICommands.SetTruntableAnim_LuckyFree, status != 2);
    }

    /// <summary>Coin blocks counted since the last round's report was written: no reply of the server holds them yet.</summary>
    private int _coinBlocksUnreported;

    /// <summary>The round's report is written: the server's next word on the count holds its coin blocks.</summary>
    public void RoundReported() => _coinBlocksUnreported = 0;

    /// <summary>Counts coin blocks up to the condition; reaching it earns the spin once.</summary>
    public void AddDestoryBlockCount(int add)
    {
        _coinBlocksUnreported += add;
        DestoryBlockCount += add;
        if (DestoryBlockCount >= GetLuckFreeCondition)
        {
            DestoryBlockCount = GetLuckFreeCondition;
            if (LuckyFreeStatus == 0)
            {
                OrvanUtils.TrackEvent(LuckyFreeEarnedEvent);
                LuckyFreeStatus = 1;
            }
        }
        UIManager.CallUICmd(UICommands.RefreshTurntableProgress, LuckyFreeProgress);
    }

    /// <summary>The free spin was taken.</summary>
    public void GetLuckyFree()
    {
        LuckyFreeStatus = 2;
        UIManager.CallUICmd(UICommands.SetTruntableAnim_LuckyFree, false);
        OrvanUtils.TrackEvent(LuckyFreeUsedEvent);
    }

    private float LuckyFreeProgress => GetLuckFreeCondition == 0 ? 1f : DestoryBlockCount / (float)GetLuckFreeCondition;

    // ---- the score file ----

    public void SaveScoreFile()
    {
        var scores = new JsonArray();
        foreach (var s in ScoreArray) scores.Add(s);
        var json = new JsonObject { ["ScoreList"] = scores, ["PerfectCount"] = PerfectCount };
        FileDealer.Save(json.ToJsonString(), scoreFileName2);
    }

    /// <summary>
    /// Reads the record at set-up. An old-format file is migrated once (its scores take the place of
    /// the new file's list; the perfect count is kept) and deleted; a damaged file is logged and kept
    /// aside, and its part of the record starts empty.
    /// </summary>
    public void LoadScoreFile()
    {
        _scoreQu = new Queue<int>();
        PerfectCount = 0;

        JsonObject? data = null;
        var text = FileDealer.LoadFile(scoreFileName2);
        if (!string.IsNullOrWhiteSpace(text))
        {
            data = Parse(text, scoreFileName2) as JsonObject;
            if (data == null)
            {
                // Kept aside before the next save overwrites it, so a damaged record can still be looked at.
                FileDealer.Save(text, scoreFileName2 + ".corrupt");
                Debug.LogError($"{scoreFileName2} is not a score record; kept as {scoreFileName2}.corrupt, the record starts empty.");
            }
        }
        if (data != null && data.ContainsKey("PerfectCount"))
        {
            if (JsonText.TryInt(data["PerfectCount"], out var perfect)) PerfectCount = perfect;
            else Debug.LogError($"{scoreFileName2}: PerfectCount '{JsonText.Text(data["PerfectCount"])}' is not a number.");
        }

        if (FileDealer.FileExist(scoreFileName))
        {
            var old = FileDealer.LoadFile(scoreFileName);
            var oldScores = string.IsNullOrWhiteSpace(old) ? new JsonArray() : Parse(old, scoreFileName) as JsonArray;
            if (oldScores != null)
            {
                AppendScores(oldScores);
                FileDealer.DeleteFile(scoreFileName);
                SaveScoreFile();
                return;
            }
            // A damaged old file has no scores to give: it is kept aside and the newer record keeps its own.
            FileDealer.Save(old, scoreFileName + ".corrupt");
            FileDealer.DeleteFile(scoreFileName);
            Debug.LogError($"{scoreFileName} holds no score list; kept as {scoreFileName}.corrupt, the scores of {scoreFileName2} stay.");
        }
        if (data?["ScoreList"] is JsonArray scores) AppendScores(scores);
        else if (data != null && data.ContainsKey("ScoreList"))
            Debug.LogError($"{scoreFileName2}: ScoreList '{JsonText.Text(data["ScoreList"])}' is not a list; the scores start empty.");
    }

    private void AppendScores(JsonArray list)
    {
        foreach (var item in list)
        {
            if (JsonText.TryInt(item, out var score)) _scoreQu!.Enqueue(score);
            else Debug.LogError($"Score '{JsonText.Text(item)}' is not a number; skipped.");
        }
        while (_scoreQu!.Count > ScoreRecordLength) _scoreQu.Dequeue();
    }

    private static JsonNode? Parse(string text, string fileName)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException e)
        {
            Debug.LogError($"{fileName} is not valid JSON ({e.Message}).");
            return null;
        }
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
