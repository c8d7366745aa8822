namespace Marlow.Game.Net;

/// <summary>
/// The game server's protocol as the request layer and the reply router speak it, in one place: the
/// request table (path, method, token, whether it changes the player's state), the parameter names
/// of the requests, the envelope and the reply fields the router reads. The reply codes and the
/// report ids, which the server reads by the same rules, are in Marlow.Rules.Protocol. The slices
/// handed to the modules are read by the modules with their own keys.
/// </summary>
public static class OrvanProtocol
{
    public static readonly string urlCheckVersionUpdate = "/api/upgrade/check";
    public static readonly string urlGuestLogin = "/api/user/guest";
    public static readonly string urlOldLogin = "/api/user/auto_login";
    public static readonly string urlWatchVideoAddHealth = "/api/ad/add_healthy_by_watch_ad";
    public static readonly string urlWatchVideoUpload = "/api/ad/watch_ad";
    public static readonly string urlUserMoneyChange = "/api/money/add";
    public static readonly string urlConfigData = "/api/config/get";
    public static readonly string urlSaveIDFA = "/api/support/idfa_appsflyer_id";
    public static readonly string urlUserItemChange = "/api/item/add";
    public static readonly string urlWebCashout = "/api/withdraw/verify";
    public static readonly string urlNewbieLevelPass = "/api/user/novice_level";
    public static readonly string urlAddSpinTime = "/api/slots/add_key";
    public static readonly string urlUploadNoOrginc = "/api/support/set_user_organic";
    public static readonly string urlWithdrawHistory = "/api/cash/apply_history";
    public static readonly string urlTurntableFree = "/api/turntable/close";
    public static readonly string urlDrawSpin = "/api/draw/spin";
    public static readonly string urlVideoTicket = "/api/ad/ticket";
    /// <summary>Defined by the server and never requested.</summary>
    public static readonly string urlReductSpinTime = "/api/slots/reduct_key";

    /// <summary>
    /// One row of the request table: the path, GET or POST, whether the stored token is sent, and
    /// whether the request changes the player's state (a report: it goes through the outbox and
    /// carries a report id).
    /// </summary>
    public readonly record struct RequestRoute(string Path, bool IsGet, bool SendsToken, bool IsReport = false);

    private static readonly Dictionary<RequestUrl, RequestRoute> Routes = new()
    {
        [RequestUrl.checkVersion] = new(urlCheckVersionUpdate, true, false),
        [RequestUrl.guestLogin] = new(urlGuestLogin, false, false),
        [RequestUrl.oldLogin] = new(urlOldLogin, false, true),
        [RequestUrl.watchVideoAddHealth] = new(urlWatchVideoAddHealth, false, true, IsReport: true),
        [RequestUrl.watchVideoUpload] = new(urlWatchVideoUpload, false, true, IsReport: true),
        [RequestUrl.userMoneyChange] = new(urlUserMoneyChange, false, true, IsReport: true),
        [RequestUrl.getConfig] = new(urlConfigData, false, true),
        [RequestUrl.saveIDFA] = new(urlSaveIDFA, false, true),
        [RequestUrl.userItemChange] = new(urlUserItemChange, false, true, IsReport: true),
        [RequestUrl.webCashout] = new(urlWebCashout, true, true),
        [RequestUrl.newbieLevelPass] = new(urlNewbieLevelPass, false, true, IsReport: true),
        [RequestUrl.AddSpinTime] = new(urlAddSpinTime, false, true, IsReport: true),
        [RequestUrl.UploadNoOrginc] = new(urlUploadNoOrginc, false, true),
        [RequestUrl.WithdrawHistory] = new(urlWithdrawHistory, false, true),
        [RequestUrl.TurntableFree] = new(urlTurntableFree, false, true, IsReport: true),
        [RequestUrl.DrawSpin] = new(urlDrawSpin, false, true, IsReport: true),
        [RequestUrl.VideoTicket] = new(urlVideoTicket, false, true, IsReport: true),
    };

    /// <summary>The row of a request; false for the analytics request and for codes outside the table.</summary>
    public static bool TryGetRoute(RequestUrl url, out RequestRoute route) => Routes.TryGetValue(url, out route);

    /// <summary>Whether the request changes the player's state on the server (see <see cref="RequestRoute.IsReport"/>).</summary>
    public static bool IsReport(RequestUrl url) => Routes.TryGetValue(url, out var r) && r.IsReport;

    /// <summary>The protocol version every request names.</summary>
    public const string CommunicateVersionCode = "15";

    public const string AuthorizationHeader = "Authorization";

    /// <summary>Request parameter names.</summary>
    public static class Param
    {
        public const string Signature = "signature";
        public const string ReportId = Marlow.Rules.Protocol.ReportId.Param;
        public const string Version = "version";
        public const string BundleId = "bundle_id";
        public const string Timestamp = "timestamp";
        public const string Udid = "udid";
        public const string DeviceInfo = "device_info";
        public const string Language = "language";
        public const string Timezone = "timezone";
        public const string AppsflyerId = "appsflyer_id";
        public const string Idfa = "idfa";
        public const string Money = "money";
        public const string Chips = "chips";
        public const string Type = "type";
        public const string Method = "method";
        public const string Fixed = "fixed";
        public const string IsOncemore = "is_oncemore";
        public const string IsKnockBrickTurntable = "is_knock_brick_turntable";
        public const string KnockBrickNum = "knock_brick_num";
        // A round report's board: the seed it was dealt on, the cells broken ("column,row;…") and the rules version.
        public const string BoardSeed = "board_seed";
        public const string Broken = "broken";
        /// <summary>The round's shot as the rules replay it (the aim's and the gate's exact bits).</summary>
        public const string Shot = "shot";
        public const string Rules = "rules";
        public const string Num = "num";
        public const string IsOrganic = "is_organic";
        public const string MediaSource = "media_source";
        public const string TestNo = "test_no";
        public const string TestName = "test_name";
        public const string TestGroup = "test_group";
        public const string TestGroupName = "test_group_name";
        /// <summary>The kind of a server draw: "slot" or "oncemore".</summary>
        public const string DrawKind = "kind";
        /// <summary>The game's own seed of a draw.</summary>
        public const string ClientSeed = "client_seed";
        /// <summary>The server's draw a prize report names.</summary>
        public const string DrawId = "draw_id";
        /// <summary>The ticket a rewarded video started with, named by its reward.</summary>
        public const string Ticket = "ticket";
    }

    /// <summary>The reply envelope's members.</summary>
    public static class Envelope
    {
        public const string Code = "code";
        public const string Message = "message";
        public const string Data = "data";
        public const string Tag = "tag";
        public const string Time = "time";
        /// <summary>The server's Unix seconds, sent with every refusal.</summary>
        public const string ServerTime = "server_time";
    }

    /// <summary>Members of the replies' data that the router itself reads.</summary>
    public static class Reply
    {
        public const string Upgrade = "upgrade";
        public const string Version = "version";
        public const string Url = "url";
        public const string UserId = "user_id";
        public const string IsOrganic = "is_organic";
        public const string Balance = "balance";
        public const string Chips = "chips";
        public const string Money = "money";
        public const string Authorization = "authorization";
        public const string AdUnit = "ad_unit";
        public const string AdUnitVideo = "video";
        public const string AdUnitInter = "inter";
        public const string AdUnitCustom = "custom";
        public const string AdUnitIds = "X";
        public const string PhysicalStrength = "physical_strength";
        public const string AbTestTags = "abtest_tags";
        public const string Fruits = "fruits";
        public const string HorseRaceLamp = "horse_race_lamp";
        public const string NoticeLight = "notice_light";
        public const string FixedRewardData = "fixed_reward_data";
        public const string IsTurntableOpen = "is_turntable_open";
        public const string SlotsKey = "slots_key";
        public const string KnockBrickNum = "knock_brick_num";
        public const string KnockBrickTurntableStatus = "knock_brick_turntable_status";
        public const string Buff = "buff";
        public const string GridRefresh = "grid_refresh";
        public const string Cash = "cash";
        public const string Difficulty = "diffuculty";
        public const string NoticeLevel = "notice_level";
        public const string AdDouble = "ad_double";
        public const string BallConfigs = "ball_configs";
        public const string SpecialLevel = "special_level";
        // The server's board (login, round replies): what stands, the seed of the next deal, the seed of the round answered.
        public const string Board = "board";
        public const string BoardSeed = "board_seed";
        public const string PlayedSeed = "played_seed";
        /// <summary>The hash of the seed of the player's next draw (login), promised before the draw.</summary>
        public const string DrawHash = "draw_hash";
    }
}
