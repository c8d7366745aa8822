using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Tests.Net;
using Marlow.Game.Tests.UI;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Turntable;

/// <summary>
/// The started game with its wheel panel, a pointer driver, and the game's reports caught before they
/// leave, so a test can read what the wheel told the server. Tables can be replaced by hand.
/// </summary>
public sealed class WheelFixture : IDisposable
{
    public const string TurnButton = "MainUI/Turntable/root/turnBtn";
    public const string CloseButton = "MainUI/Turntable/bgRoot/closeBtn";

    public WheelFixture(bool catchReports = true)
    {
        Ui = new UiPanelHarness();
        Panel = Ui.Mgr.mainUI!.turntablePanel!;
        GameRandom.Seed(21);
        UIManager.RegisterCMD(UICommands.CheckRoundOverEnd, _ => RoundOverEnds++);
        UIManager.RegisterCMD(UICommands.GetSlotFloatAward, a => Awards.Add(a));
        UIManager.RegisterCMD(UICommands.ShowNotice, a => Notices.Add((string)a[0]));
        // The server scripts the first wheel prizes of a new player; these tests script their own.
        Manager.fixedAwardModul!._turntableFixedAwardsQu = null;
        if (catchReports)
        {
            Manager.innerMessageCenter = new InnerMessageCenter(Reports) { DestoryBlockCountSource = () => Stats.DestoryBlockCount };
            // Reports leave the outbox once an account is known, as after a login.
            Manager.innerMessageCenter.Reports!.Open(Reports.GetUserID());
            Manager.HearDraws(Manager.innerMessageCenter);
            Manager.innerMessageCenter.Reports.OnWritten += e =>
            {
                if (e.Url != RequestUrl.DrawSpin) Written.Add(e);
                // The fixture plays the server: a spin's draw is answered on the next frame.
                else ValueTweens.DelayedCall(0f, Serve);
            };
            // Its draws are the fixture's own, checked against no promise and no tables.
            if (Manager.slotsModul?.slotsData is { } slots)
            {
                slots.serverDraw.PromisedHash = null;
                slots.drawTables = null;
            }
        }
    }

    /// <summary>What the fixture's server draws: the prize the wheel shows when it opens, unless a test names one.</summary>
    public TurnData? NextPrize { get; set; }

    /// <summary>The draws the wheel asked for, by kind.</summary>
    public List<string> Draws { get; } = new();

    private int _answered;

    /// <summary>Answers every report sent so far, in order: a draw with the prize and filler sectors, any other report with success.</summary>
    public void Serve()
    {
        while (_answered < Reports.Sent.Count)
        {
            var (url, args) = Reports.Sent[_answered++];
            if (!args.TryGetValue(ReportId.Param, out var id)) continue;
            JsonObject data = new();
            if (url == RequestUrl.DrawSpin)
            {
                var prize = NextPrize ?? Panel.rewardData!;
                Draws.Add(args["kind"]);
                var sectors = new JsonArray(Row((int)prize.reward_type, prize.reward_value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                for (var i = 0; i < 7; i++) sectors.Add(Row(3, (10 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                data = new JsonObject
                {
                    ["draw_id"] = Draws.Count, ["kind"] = args["kind"], ["reward_type"] = (int)prize.reward_type,
                    ["reward_value"] = prize.reward_value.ToString(System.Globalization.CultureInfo.InvariantCulture), ["step"] = prize.step,
                    ["seed"] = "fixture", ["hash"] = Marlow.Rules.Draws.DrawRandom.Commit("fixture"), ["client_seed"] = args["client_seed"],
                    ["user_money"] = "0", ["next_hash"] = Marlow.Rules.Draws.DrawRandom.Commit("fixture"), ["sectors"] = sectors,
                };
            }
            Manager.innerMessageCenter!.DealSuccessfulMessage(new OrvanRequestMsg(url) { reportId = id, code = 0, data = data, time = "0" });
        }
    }

    public UiPanelHarness Ui { get; }
    public TurntablePanel Panel { get; }
    public FakeUtil Reports { get; } = new(new List<string>());
    public GameManager Manager => GameManager.Instance!;
    public StatisticModul Stats => Manager.statisticModul!;
    public HeadlessHost Host => Ui.Host;
    public int RoundOverEnds { get; private set; }
    public List<object[]> Awards { get; } = new();
    public List<string> Notices { get; } = new();

    /// <summary>The reports the game wrote to its outbox, in order (the outbox sends them one at a time as replies come).</summary>
    public List<OutboxEntry> Written { get; } = new();

    /// <summary>What the wheel reported, by request.</summary>
    public List<Dictionary<string, string>> Sent(RequestUrl url) =>
        Written.Where(e => e.Url == url).Select(e => new Dictionary<string, string>(e.Args)).ToList();

    public static JsonObject Row(int type, object value, int reward = 0, int show = 10) =>
        new() { ["reward_type"] = type, ["reward_value"] = JsonValue.Create(value), ["reward_weight"] = reward, ["show_weight"] = show };

    /// <summary>Eight coin rows to show and, first, the one row that can be the prize; the same on both wheels, no fruits.</summary>
    public void OnlyPrize(int type, object value)
    {
        JsonArray Band() => new(new JsonObject
        {
            ["user_money"] = 0,
            ["configs"] = new JsonArray(new[] { Row(type, value, reward: 1, show: 0) }.Concat(Enumerable.Range(0, 8).Select(i => Row(3, 10 * (i + 1)))).ToArray()),
        });
        Panel.turntableData!.DealMsg(new InnerMsg(new JsonObject
        {
            ["active_turntable_data"] = Band(),
            ["turntable_fruits_data"] = new JsonArray(),
            ["turntable_data"] = Band(),
        }) { msgType = InnerMessageType.Turntable });
    }

    public void OpenPerfect(bool firstFree)
    {
        TestManager.TurntableFirstFree = firstFree;
        UIManager.CallUICmd(UICommands.OpenTurnTable, Stats);
        Ui.Seconds(TurntablePanel.MaskFadeSeconds);
    }

    public void OpenLuckyFree(int status, int count = 100, int condition = 100)
    {
        Stats.InitLuckyFreeData(count, 1, status, condition);
        UIManager.CallUICmd(UICommands.OpenTurnTable_LuckyFree);
        Ui.Seconds(TurntablePanel.MaskFadeSeconds);
    }

    public void Click(string path) => Ui.Ui.Click(path);

    /// <summary>Runs until the disc rests on the prize, then until the prize is paid and the panel has closed.</summary>
    public void SpinToPayment()
    {
        var landed = false;
        Panel.OnLanded += () => landed = true;
        Assert.True(Host.RunUntil(() => landed, 60 * 15), "the wheel did not stop");
        Assert.True(Host.RunUntil(() => !Panel.GameObject.ActiveSelf, 120), "the wheel did not pay and close");
    }

    /// <summary>Lets every display's flight land.</summary>
    public void LetAwardsLand() => Ui.Seconds(3f);

    public void Dispose() => Ui.Dispose();
}
