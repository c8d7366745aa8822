using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;
using P = Marlow.Game.Net.OrvanProtocol.Param;

namespace Marlow.Game.Net;

// The game's side of the server protocol: the requests of the start-up chain and the reports sent
// during play. Every parameter is a string; numbers in the invariant culture.
public sealed partial class InnerMessageCenter
{
    public const string PREF_TESSARO_UPDATE = "Tessaro_Update";
    public const float VersionCheckProgressMin = 0.7f;
    public const float VersionCheckProgressMax = 0.9f;
    public const float VersionCheckProgressSeconds = 6.0f;

    /// <summary>The request and device facade; null only for a bus used on its own.</summary>
    public readonly IOrvanUtil? util;

    public InnerMessageCenter(IOrvanUtil? util = null)
    {
        this.util = util;
        if (util != null) Reports = new ReportSender(util, ReportOutbox.InDataFolder());
    }

    /// <summary>The outbox of the reports that change the player's state, and its sending; null without a facade.</summary>
    public readonly ReportSender? Reports;

    /// <summary>Where "knock_brick_num" of a money report is read at send time (the statistics module's count).</summary>
    public Func<int>? DestoryBlockCountSource;

    /// <summary>What a round's report adds about its board and shot, read at send time (the grid's account of the round).</summary>
    public Func<Dictionary<string, string>>? RoundFieldsSource;

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Send(RequestUrl url, Dictionary<string, string> args)
    {
        if (util == null)
        {
            Debug.LogWarning("No request facade; " + url + " not sent.");
            return;
        }
        util.SendRequestMessage(new OrvanRequestMsg(url), args);
    }

    /// <summary>
    /// Sends a request that changes the player's state on the server (currency, items, keys, the wheel,
    /// passes, ad grants). Each carries a fresh report id, signed with the other parameters, so the
    /// server applies it once; it is written to the outbox first and leaves it only when the server has
    /// answered, so a lost connection or a restart cannot lose it. Every such request goes through here.
    /// </summary>
    public void SendReport(RequestUrl url, Dictionary<string, string> args)
    {
        if (Reports == null)
        {
            Debug.LogWarning("No request facade; " + url + " not sent.");
            return;
        }
        Reports.Write(url, args);
    }

    private string Version => util?.GetCommunicateVersionCode() ?? OrvanUtil.CommunicateVersionCode;

    /// <summary>Sends the version check, then moves the loading bar part of the way while it runs.</summary>
    public void CheckUpgrade()
    {
        Send(RequestUrl.checkVersion, new Dictionary<string, string>
        {
            [P.BundleId] = util?.GetPackageName() ?? "",
            [P.Timestamp] = util?.GetTimeStamp() ?? "",
            [P.Udid] = util?.GetUUID() ?? "",
            [P.Version] = Version,
        });
        UIManager.CallUICmd(UICommands.LoadingProgress, PresentationRandom.Range(VersionCheckProgressMin, VersionCheckProgressMax), VersionCheckProgressSeconds);
    }

    /// <summary>Logs in with the stored token when there is one, as a guest otherwise.</summary>
    public void Loggin()
    {
        var args = new Dictionary<string, string>
        {
            [P.BundleId] = util?.GetPackageName() ?? "",
            [P.DeviceInfo] = util?.GetDeviceInfo() ?? "",
            [P.Language] = util?.GetLanguage() ?? "",
            [P.Timestamp] = util?.GetTimeStamp() ?? "",
            [P.Timezone] = util?.GetTimezone() ?? "",
            [P.Udid] = util?.GetUUID() ?? "",
            [P.Version] = Version,
        };
        var token = util?.GetAuthorization() ?? "";
        Send(token.Length > 0 ? RequestUrl.oldLogin : RequestUrl.guestLogin, args);
    }

    public void GetConfig() => Send(RequestUrl.getConfig, new Dictionary<string, string> { [P.Version] = Version });

    /// <summary>The reward of a completed ball video, naming the ticket it started with; the balls come back in the reply's tag.</summary>
    public void WatchVideoAddHealth(string ticket) =>
        SendReport(RequestUrl.watchVideoAddHealth, new Dictionary<string, string> { [P.Ticket] = ticket });

    /// <summary>A rewarded video started: the server notes its ticket (the game's own id) and the time, by its clock.</summary>
    public void VideoTicket(string ticket, ADType type) =>
        SendReport(RequestUrl.VideoTicket, new Dictionary<string, string> { [P.Ticket] = ticket, [P.Type] = Num((int)type) });

    /// <summary>One paid video impression: the ad network's name and placement, and what the video paid for.</summary>
    public void WatchVideoUpload(string adSource, string networkId, ADType type) =>
        SendReport(RequestUrl.watchVideoUpload, new Dictionary<string, string>
        {
            ["ad_source"] = adSource ?? "",
            ["network_id"] = networkId ?? "",
            ["type"] = Num((int)type),
        });

    /// <summary>
    /// Asks for the advertising id without waiting; when it answers (next frame), the attribution and
    /// advertising ids go to the server. Nothing waits for this.
    /// </summary>
    public void SaveIDFA()
    {
        var queue = MainThread.instance_ ?? MainThread.Ensure();
        queue.PostTask_(null, _ =>
        {
            var id = OrvanUtils.GetGAID();
            var trackingEnabled = id.Length > 0;
            var error = trackingEnabled ? "" : "no advertising id";
            Debug.Log("advertisingId " + id + " " + trackingEnabled + " " + error);
            Send(RequestUrl.saveIDFA, new Dictionary<string, string>
            {
                [P.AppsflyerId] = util?.GetAppsflyerID() ?? "",
                [P.Idfa] = id,
            });
        });
    }

    /// <summary>
    /// A round's pay-out: the coins and dollars its blocks paid, with no prize method, step or flag. Its
    /// report carries the round's board and shot besides.
    /// </summary>
    public void ReportRoundPayout(float coins, float dollars) =>
        UploadUserMoneyInfo(Amount(dollars), Amount(coins), ReportCodes.Text(ReportCodes.MoneyRound), ReportCodes.Text(ReportCodes.RoundMethod),
            "0", false, "0");

    private static string Amount(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A currency change: dollars and coins added, the source kind and method, the fixed-reward step and the two flags.</summary>
    public void UploadUserMoneyInfo(string money, string chips, string type, string method, string step, bool isOncemore, string luckyFreeTurn,
        long drawId = 0)
    {
        var args = new Dictionary<string, string>
        {
            [P.Money] = money,
            [P.Chips] = chips,
            [P.Type] = type,
            [P.Method] = method,
            [P.Fixed] = step,
            [P.IsOncemore] = isOncemore ? "1" : "0",
            [P.IsKnockBrickTurntable] = luckyFreeTurn,
            [P.KnockBrickNum] = Num(DestoryBlockCountSource?.Invoke() ?? 0),
            [P.Version] = Version,
        };
        if (type == ReportCodes.Text(ReportCodes.MoneyRound) && RoundFieldsSource?.Invoke() is { } round)
            foreach (var (k, v) in round) args[k] = v;
        SendReport(RequestUrl.userMoneyChange, WithDrawId(drawId, args));
    }

    /// <summary>A slot prize names the server's draw that pays it.</summary>
    private static Dictionary<string, string> WithDrawId(long drawId, Dictionary<string, string> args)
    {
        if (drawId > 0) args[P.DrawId] = drawId.ToString(CultureInfo.InvariantCulture);
        return args;
    }

    /// <summary>Asks the server to draw a spin of the kind ("slot" or "oncemore") with the game's own seed.</summary>
    public void DrawSpin(string kind, string clientSeed) =>
        SendReport(RequestUrl.DrawSpin, new Dictionary<string, string> { [P.DrawKind] = kind, [P.ClientSeed] = clientSeed, [P.Version] = Version });

    /// <summary>An item change (balls, fruits): method, amount, source kind, step and the two flags.</summary>
    public void UploadUserItemInfo(string method, string num, string type, string step, bool isOncemore, string luckyFreeTurn, long drawId = 0)
    {
        SendReport(RequestUrl.userItemChange, WithDrawId(drawId, new Dictionary<string, string>
        {
            [P.Method] = method,
            [P.Num] = num,
            [P.Type] = type,
            [P.Fixed] = step,
            [P.IsOncemore] = isOncemore ? "1" : "0",
            [P.IsKnockBrickTurntable] = luckyFreeTurn,
            [P.Version] = Version,
        }));
    }

    /// <summary>One A/B group for the analytics server; a null group is left out of the report.</summary>
    public void UploadBackABTest(string test_no, string test_name, string? test_group, string test_group_name)
    {
        var args = new Dictionary<string, string> { [P.TestNo] = test_no, [P.TestName] = test_name };
        if (test_group != null) args[P.TestGroup] = test_group;
        args[P.TestGroupName] = test_group_name;
        Send(RequestUrl.uploadBackStageABTestTag, args);
    }

    /// <summary>The device's attribution verdict: result "1" organic, "0" not.</summary>
    public void UploadNoOrganic(string result, string media_source) =>
        Send(RequestUrl.UploadNoOrginc, new Dictionary<string, string> { [P.IsOrganic] = result, [P.MediaSource] = media_source ?? "" });
}
