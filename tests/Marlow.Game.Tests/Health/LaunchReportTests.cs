using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Health;
using Marlow.Game.Net;
using Marlow.Game.Tests.Net;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Health;

/// <summary>
/// A launched ball stays off the counter until the server has answered its round's report; the answers
/// to the other reports (slot prizes, the wheel) do not count it, since the server spends balls only on rounds.
/// </summary>
public sealed class LaunchReportTests : FreshWorld
{
    private const long Now = 1_700_000_000; // the fake facade's clock
    private readonly FakeUtil _util = new(new List<string>());
    private readonly GameManager _gm;
    public LaunchReportTests() : base("marlow-launch-")
    {
        _gm = new GameObject("GameManager").AddComponent<GameManager>();
        _gm.InitInstance();
        _gm.util = _util;
        _gm.innerMessageCenter = new InnerMessageCenter(_util);
        _gm.innerMessageCenter.Reports!.Open(_util.GetUserID());
        _gm.InitHealth();
        Stock.SetHealthData(new JsonObject
        {
            ["max_physical_strength"] = 5, ["recovery_interval_time"] = 360, ["dice_lifestamp"] = Now - 1800,
            ["dice_extra"] = 0, ["opportunity_ad_healthy"] = 10, ["recovery_num"] = 3,
        });
    }

    private HealthHandler Stock => _gm.healthHandler!;

    // The server's stock before the round's report spends its ball, and after.
    private static JsonObject Full => new() { ["dice_lifestamp"] = Now - 1800, ["dice_extra"] = 0 };
    private static JsonObject Spent => new() { ["dice_lifestamp"] = Now - 1440, ["dice_extra"] = 0 };

    private string LastReportId => _util.Sent[^1].args[ReportId.Param];

    private void Answer(JsonObject tag) =>
        _gm.OnReceiveSuccessTask(new OrvanRequestMsg(RequestUrl.userMoneyChange) { reportId = LastReportId, time = Now.ToString(), tag = tag, data = new JsonObject() });

    private void Refuse() =>
        _gm.OnReceiveFailureTask(new OrvanRequestMsg(RequestUrl.userMoneyChange) { reportId = LastReportId, code = 1004, message = "no" });

    [Fact]
    public void Only_the_answer_to_the_rounds_report_lets_the_counter_follow_the_server_again()
    {
        _gm.RoundStart();
        Assert.Equal(4, Stock.CalcHealth());

        // A slot prize won before the launch is answered while the ball runs: the server has not spent it yet.
        _gm.innerMessageCenter!.UploadUserMoneyInfo("0", "5", "1", "1", "0", false, "0");
        Answer(Full);
        Assert.Equal(4, Stock.CalcHealth());
        _gm.innerMessageCenter.UploadUserMoneyInfo("0", "5", "1", "1", "0", false, "0");
        Refuse();
        Assert.Equal(1, Stock.unreportedLaunches);

        _gm.innerMessageCenter.UploadUserMoneyInfo("0", "20", "0", "0", "0", false, "0");
        Answer(Spent);
        Assert.Equal(0, Stock.unreportedLaunches);
        Assert.Equal(4, Stock.CalcHealth());

        // A round report refused for good spends nothing on the server either.
        _gm.RoundStart();
        _gm.innerMessageCenter.UploadUserMoneyInfo("0", "20", "0", "0", "0", false, "0");
        Refuse();
        Assert.Equal(0, Stock.unreportedLaunches);
    }
}
