/*
 * Checks what InnerMessageCenter does with server replies, from the version check through login
 * and configuration to the start of the game, and which parameters it sends. The constructor
 * connects bus messages, UI commands, center events and the FakeUtil's sends to one list, _trace,
 * so a test can compare the order of effects across all of them. Bus payloads are kept beside it
 * in _bus and loading-bar calls in _progress. Tests feed the center through Succeed and Fail, then
 * read these records; a scheduled retry runs when the test invokes the callback kept in
 * _util.Resends.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Net;

public sealed class ServerApiTests : FreshWorld
{
    /// <summary>
    /// Entries have the form "source:detail", such as "bus:Login" or "send:getConfig". Most tests
    /// compare the full list, so an extra or reordered effect fails them.
    /// </summary>
    private readonly List<string> _trace = new();
    /// <summary>
    /// Payloads by message type, in order of arrival. A null payload is stored too, so a message
    /// sent with null can be told from one that was never sent.
    /// </summary>
    private readonly Dictionary<InnerMessageType, List<JsonNode?>> _bus = new();
    /// <summary>
    /// Arguments of the loading-bar command, kept out of the trace because they hold floats and a
    /// callback that tests check or invoke themselves.
    /// </summary>
    private readonly List<object[]> _progress = new();
    private readonly HeadlessHost _host;
    private readonly FakeUtil _util;
    private readonly InnerMessageCenter _center;

    /// <summary>
    /// Writes the message to the shared trace and its payload to _bus; one instance serves all
    /// message types.
    /// </summary>
    private sealed class Recorder(ServerApiTests t) : IInnerMsgDealer
    {
        public void DealMsg(InnerMsg msg)
        {
            t._trace.Add("bus:" + msg.msgType);
            if (!t._bus.TryGetValue(msg.msgType, out var list)) t._bus[msg.msgType] = list = new();
            list.Add(msg.data);
        }
    }

    public ServerApiTests() : base("marlow-api-")
    {
        _host = new HeadlessHost(World);
        var recorder = new Recorder(this);
        // Registers for the whole enum, so a message that a test does not expect still shows up in
        // the trace.
        foreach (var type in Enum.GetValues<InnerMessageType>()) InnerMessageCenter.RegisterInnerMsgDealer(type, recorder);
        // A command with arguments is written as "ui:GlobalLoading:False", with commas between
        // several; one without has no trailing colon, as in "ui:LoadingPanelClose".
        foreach (var cmd in new[] { UICommands.UpdateVersion, UICommands.ShowNotice, UICommands.SetWithdrawNoticeEnable,
                     UICommands.LoadingPanelClose, UICommands.UpdateNoOrgincResult, UICommands.GlobalLoading })
            UIManager.RegisterCMD(cmd, args => _trace.Add("ui:" + cmd + (args.Length > 0 ? ":" + string.Join(",", args) : "")));
        UIManager.RegisterCMD(UICommands.LoadingProgress, args => _progress.Add(args));

        // The fake writes "send:" and "token:" lines to the same list, which lets tests check that
        // a token is stored before a later request goes out.
        _util = new FakeUtil(_trace);
        _center = new InnerMessageCenter(_util);
        _center.OnServerOrganic += v => _trace.Add("organic:" + v);
        _center.OnHealthData += d => _trace.Add("health:" + d?.ToJsonString());
        _center.OnPerfectShowTurntable += () => _trace.Add("perfectShowTurntable");
        _center.OnTurntableFirstFree += v => _trace.Add("turntableFirstFree:" + v);
        _center.OnAddSpinTime += () => _trace.Add("addSpinTime");
        _center.OnAttributionResult += r => _trace.Add("attribution:" + r);
        _center.OnStartGame += () => _trace.Add("startGame");
    }

    /// <summary>
    /// Skips the envelope and hands over parsed data directly. The text "null" parses to a null
    /// node, which stands for a reply without data.
    /// </summary>
    private void Succeed(RequestUrl url, string data) =>
        _center.DealSuccessfulMessage(new OrvanRequestMsg(url) { data = JsonNode.Parse(data) });

    /// <summary>
    /// The message ends up as the text of the notice, hence "nope" in the expected lines further
    /// down.
    /// </summary>
    private void Fail(RequestUrl url, int code, string message = "nope") =>
        _center.DealFailureMessage(new OrvanRequestMsg(url) { code = code, message = message });

    /// <summary>
    /// Numbers appear both bare and as text (chips 10, money "1.5", is_turntable_open "1"), so a
    /// login made from this reply also shows that both forms are read.
    /// </summary>
    private const string FullLogin = """
        {"user_id":42,"is_organic":"1","balance":{"chips":10,"money":"1.5"},"authorization":"tok-1",
         "ad_unit":{"video":{"custom":{"X":["rv1","rv2"]}},"inter":{"custom":{"X":["in1"]}}},
         "physical_strength":{"max_physical_strength":5},"abtest_tags":{"healthy":"A"},"fruits":[1],
         "horse_race_lamp":1,"notice_light":{"big_ratio":1},"fixed_reward_data":{"slot":[]},"is_turntable_open":"1"}
        """;

    /// <summary>
    /// Verdict 2 opens the panel with True even if that version was offered before. Verdict 3 opens
    /// it with False, unless the stored version equals the one in the reply. The other values go
    /// straight to the login.
    /// </summary>
    [Theory]
    [InlineData(0, "", "2.0", "send:guestLogin")]
    [InlineData(1, "", "2.0", "send:guestLogin")]
    [InlineData(2, "2.0", "2.0", "ui:UpdateVersion:True,http://store/x,2.0")]
    [InlineData(3, "", "2.0", "ui:UpdateVersion:False,http://store/x,2.0")]
    [InlineData(3, "1.9", "2.0", "ui:UpdateVersion:False,http://store/x,2.0")]
    [InlineData(3, "2.0", "2.0", "send:guestLogin")]
    [InlineData(4, "", "2.0", "send:guestLogin")]
    [InlineData(-1, "", "2.0", "send:guestLogin")]
    public void The_upgrade_verdict_decides_between_the_login_and_the_update_panel(int upgrade, string offered, string version, string expected)
    {
        // The preference holds the version already offered: with "1.9" stored and 2.0 in the
        // reply, verdict 3 asks again; with "2.0" stored it does not.
        PlayerPrefs.SetString(InnerMessageCenter.PREF_TESSARO_UPDATE, offered);
        // The verdict is sent as text here. The doubled dollar sign makes single braces literal
        // JSON, so only double braces insert a value.
        Succeed(RequestUrl.checkVersion, $$"""{"upgrade":"{{upgrade}}","version":"{{version}}","url":"http://store/x"}""");
        Assert.Equal(new[] { expected }, _trace);
    }

    [Fact]
    public void The_version_check_and_the_logins_carry_their_parameters_and_the_bar_moves_part_way()
    {
        _center.CheckUpgrade();
        var (url, args) = Assert.Single(_util.Sent);
        Assert.Equal(RequestUrl.checkVersion, url);
        Assert.Equal(["bundle_id", "timestamp", "udid", "version"], args.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("15", args["version"]);
        var progress = Assert.Single(_progress);
        // The bar moves only part of the way, over six seconds; the configuration reply later
        // takes it to 1.
        Assert.InRange((float)progress[0], 0.7f, 0.9f);
        Assert.Equal(6.0f, (float)progress[1]);

        // The stored token selects the kind of login. The first call finds none and logs in as a
        // guest; the second finds "stored" and uses the token login. Sent[0] is the version check.
        _center.Loggin();
        _util.Token = "stored";
        _center.Loggin();
        Assert.Equal(RequestUrl.guestLogin, _util.Sent[1].url);
        Assert.Equal(RequestUrl.oldLogin, _util.Sent[2].url);
        Assert.Equal(["bundle_id", "device_info", "language", "timestamp", "timezone", "udid", "version"],
            _util.Sent[2].args.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_login_reply_runs_its_steps_in_order_and_the_advertising_ids_follow_beside_the_configuration()
    {
        Succeed(RequestUrl.guestLogin, FullLogin);
        // The ad set-up receives the first id of each array, so rv2 does not appear. The token is
        // stored before the group report and the configuration request are sent.
        Assert.Equal(new[]
        {
            "organic:1", "bus:Balance", "token:tok-1", "InitMopubSDK:rv1,in1", "SetAdsManagerVideoID:rv1,in1",
            "health:{\"max_physical_strength\":5}", "send:uploadBackStageABTestTag", "bus:Login", "bus:Fruit",
            "ui:SetWithdrawNoticeEnable:True", "bus:NoticeLight", "bus:FixedAward", "turntableFirstFree:True", "send:getConfig",
        }, _trace);
        // The numeric user id of the reply is stored as text.
        Assert.Equal("42", PlayerPrefs.GetString("user_id"));
        Assert.Equal("{\"big_ratio\":1}", _bus[InnerMessageType.NoticeLight][0]!.ToJsonString());

        // The advertising ids are sent on the next frame, which is why they are missing from the
        // list above and come after the configuration request.
        _host.Step();
        Assert.Equal("send:saveIDFA", _trace[^1]);
        Assert.Equal(["appsflyer_id", "idfa"], _util.Sent[^1].args.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_login_reply_without_its_optional_keys_sends_the_defaults()
    {
        // Leaves out notice_light, fixed_reward_data, horse_race_lamp and is_turntable_open. The
        // notice_level given here does not replace the default notice light.
        Succeed(RequestUrl.oldLogin, """{"user_id":"7","is_organic":"-1","authorization":"t","ad_unit":{},"notice_level":5}""");
        Assert.Equal("""{"min_time":5,"max_time":10,"paid":[]}""", _bus[InnerMessageType.NoticeLight][0]!.ToJsonString());
        Assert.Equal("{}", _bus[InnerMessageType.FixedAward][0]!.ToJsonString());
        // Not all missing keys get a default: for these two nothing is sent, while the two bus
        // messages above go out with a fallback payload.
        Assert.DoesNotContain(_trace, t => t.StartsWith("ui:SetWithdrawNoticeEnable") || t.StartsWith("turntableFirstFree"));
        // The ad set-up is skipped, and the rest goes on up to the configuration request.
        Assert.DoesNotContain(_trace, t => t.StartsWith("InitMopubSDK"));
        Assert.Equal("send:getConfig", _trace[^1]);
    }

    /// <summary>
    /// One case for each way to miss the ids: no "inter" part, an empty array, a plain string in
    /// place of an array, and an ad_unit that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"video":{"custom":{"X":["rv"]}}}""")]
    [InlineData("""{"video":{"custom":{"X":[]}},"inter":{"custom":{"X":["in"]}}}""")]
    [InlineData("""{"video":{"custom":{"X":"rv"}},"inter":{"custom":{"X":["in"]}}}""")]
    [InlineData("""[1]""")]
    public void Ad_units_without_both_arrays_skip_the_ad_set_up_only(string adUnit)
    {
        Succeed(RequestUrl.guestLogin, $$"""{"user_id":1,"authorization":"t","ad_unit":{{adUnit}}}""");
        Assert.DoesNotContain(_trace, t => t.StartsWith("InitMopubSDK") || t.StartsWith("SetAdsManagerVideoID"));
        Assert.Contains("bus:Login", _trace);
        Assert.Equal("send:getConfig", _trace[^1]);
    }

    [Fact]
    public void The_ab_groups_report_known_tests_in_order_and_perfect_b_sets_the_wheel_flag()
    {
        // The center knows the tests it may report, each with a fixed number. The unknown name is
        // skipped without a request and does not disturb the one next to it.
        _center.HandelABTestTagsData(JsonNode.Parse("""{"perfect":"B","colour_of_sky":"A"}""")!.AsObject());
        var (url, args) = Assert.Single(_util.Sent);
        Assert.Equal(RequestUrl.uploadBackStageABTestTag, url);
        Assert.Equal(new Dictionary<string, string> { ["test_no"] = "002", ["test_name"] = "perfect", ["test_group"] = "B", ["test_group_name"] = "" }, args);
        Assert.Equal(new[] { "send:uploadBackStageABTestTag", "perfectShowTurntable" }, _trace);

        _util.Sent.Clear();
        _center.HandelABTestTagsData(JsonNode.Parse("""{"horse_race_lamp":2,"healthy":null,"perfect":"A"}""")!.AsObject());
        // The reports follow the order of the keys in the reply, not that of their numbers.
        Assert.Equal(["007", "001", "002"], _util.Sent.Select(s => s.args["test_no"]));
        Assert.Equal("2", _util.Sent[0].args["test_group"]);
        // A null group is still reported, but without the test_group parameter. The numeric group
        // 2 above goes out as text.
        Assert.False(_util.Sent[1].args.ContainsKey("test_group"));
        // The trace was not cleared, so the single entry is the one from group B; group A added
        // none.
        Assert.Single(_trace, "perfectShowTurntable");
    }

    [Fact]
    public void The_configuration_reply_dispatches_in_order_then_the_bar_completes_and_the_game_starts()
    {
        Succeed(RequestUrl.getConfig, """
            {"buff":1,"grid_refresh":2,"cash":3,"diffuculty":4,"notice_level":{"a":1},"ad_double":[1,2],
             "ball_configs":[5],"special_level":{"levels_data":[]}}
            """);
        // SlotsRefresh and Turntable are sent although the reply has no key of either name, so
        // eight keys lead to ten messages. The order is fixed and ends with the special event.
        Assert.Equal(new[]
        {
            "bus:BuffData", "bus:GridRefresh", "bus:SlotsRefresh", "bus:Turntable", "bus:CashList", "bus:Difficulty",
            "bus:Newbie", "bus:AdRatio", "bus:BallConfig", "bus:SpecialEvent",
        }, _trace);
        // A special level present in the reply is passed on as it is; the built-in level is used
        // only when the key is missing.
        Assert.Equal("""{"levels_data":[]}""", _bus[InnerMessageType.SpecialEvent][0]!.ToJsonString());
        // The arguments are the fill, a time, the callback to run at the end and a second time.
        var progress = Assert.Single(_progress);
        Assert.Equal(1.0f, progress[0]);
        Assert.Equal(0.3f, progress[1]);
        Assert.Equal(0.3f, progress[3]);

        // The reply alone does not start the game; the bar does so through this callback. The
        // registered handler only records it, so the test invokes it in the bar's place.
        _trace.Clear();
        ((Action)progress[2])();
        Assert.Equal(new[] { "ui:LoadingPanelClose", "startGame" }, _trace);
    }

    [Fact]
    public void A_configuration_reply_without_its_optional_keys_sends_the_defaults()
    {
        Succeed(RequestUrl.getConfig, """{"buff":{},"grid_refresh":{},"cash":[],"diffuculty":{},"notice_level":"not an object"}""");
        Assert.Equal("[]", _bus[InnerMessageType.AdRatio][0]!.ToJsonString());
        // A missing ball_configs sends no message at all, unlike ad_double, which falls back to an
        // empty array.
        Assert.False(_bus.ContainsKey(InnerMessageType.BallConfig));
        Assert.Null(Assert.Single(_bus[InnerMessageType.Newbie])); // present but not an object

        // Without special_level the center builds a level of its own. The checks below pin it
        // down, since there is no reply data to compare it with.
        var special = _bus[InnerMessageType.SpecialEvent][0]!.AsObject();
        var level = Assert.Single(special["levels_data"]!.AsArray())!.AsObject();
        Assert.Equal(201, (int)level["level_id"]!);
        Assert.Equal(1, (int)level["pass_condition"]!);
        var blocks = level["datalist"]!.AsArray().Select(b => b!.AsObject()).ToList();
        Assert.Equal(19, blocks.Count);
        Assert.All(blocks, b =>
        {
            Assert.Equal(7, (int)b["block_type"]!);
            Assert.Equal(0.01, (double)b["award"]!);
            Assert.Equal("dollarcoin", (string)b["model"]!);
            Assert.Equal(1, (int)b["statistic_type"]!);
        });
        var cells = blocks.Select(b => ((int)b["pointx"]!, (int)b["pointy"]!)).ToList();
        Assert.Equal(19, cells.Distinct().Count());
        // Five columns by four rows make 20 cells; leaving out (3, 4) gives the 19 counted above.
        // The list runs from (1, 1) to (5, 4).
        Assert.DoesNotContain((3, 4), cells);
        Assert.Equal((1, 1), cells[0]);
        Assert.Equal((5, 4), cells[^1]);
    }

    [Fact]
    public void Without_a_loading_bar_the_game_still_starts_once_after_the_bar_time()
    {
        // Removes the loading-bar handler, so nobody would run the callback that starts the game.
        // The center then has to start it by its own timer.
        UIManager.ClearRegistry();
        _center.ConfigDataReceiveResult(new JsonObject());
        // The bar's two times of 0.3 seconds add up to 0.6, so nothing may happen at 0.5 and the
        // start must have come by 0.7.
        _host.RunSeconds(0.5f);
        Assert.DoesNotContain("startGame", _trace);
        _host.RunSeconds(0.2f);
        Assert.Single(_trace, "startGame");
        // A second configuration reply after the start must not start the game again, even after
        // more than the bar time.
        _center.ConfigDataReceiveResult(new JsonObject());
        _host.RunSeconds(1f);
        Assert.Single(_trace, "startGame");
    }

    /// <summary>
    /// Expected effects are separated by "|", and a null last value means that no step is retried.
    /// For the token login only code 1002 clears the token and asks for a guest login at once; the
    /// other codes keep the account and retry. Failed money and item reports leave no trace here.
    /// </summary>
    [Theory]
    [InlineData(RequestUrl.checkVersion, 5001, "ui:ShowNotice:nope|resend", RequestUrl.checkVersion)]
    [InlineData(RequestUrl.guestLogin, -1, "ui:ShowNotice:nope|resend", RequestUrl.guestLogin)]
    [InlineData(RequestUrl.getConfig, -1, "ui:ShowNotice:nope|resend", RequestUrl.getConfig)]
    [InlineData(RequestUrl.getConfig, 5001, "ui:ShowNotice:nope|resend", RequestUrl.getConfig)]
    [InlineData(RequestUrl.oldLogin, -1, "ui:ShowNotice:nope|resend", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.oldLogin, 5000, "ui:ShowNotice:nope|resend", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.oldLogin, 1001, "ui:ShowNotice:nope|resend", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.oldLogin, 1003, "ui:ShowNotice:nope|resend", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.oldLogin, 1005, "ui:ShowNotice:nope|resend", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.oldLogin, 4012, "ui:ShowNotice:nope|resend", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.oldLogin, 1002, "token:|send:guestLogin", null)]
    [InlineData(RequestUrl.userMoneyChange, 5001, "", null)]
    [InlineData(RequestUrl.userItemChange, -1, "", null)]
    public void Failures_show_the_notice_and_retry_the_start_up_step_and_only_a_refused_token_falls_back_to_a_guest(
        RequestUrl url, int code, string expected, RequestUrl? resent)
    {
        _util.Token = "stored";
        Fail(url, code);
        // Splitting an empty string gives one empty entry rather than none, so that case needs its
        // own empty list.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), _trace);
        if (resent is { } step)
        {
            // The token login is tried again with the token it had: the account is kept.
            if (url == RequestUrl.oldLogin) Assert.Equal("stored", _util.Token);
            // A login retry chooses its kind by the token at that moment. With "stored" left in
            // place, the retried guest login would go out as a token login.
            _util.Token = url == RequestUrl.oldLogin ? "stored" : "";
            // The fake keeps retries as callbacks; invoking the single one plays the end of the
            // wait.
            Assert.Single(_util.Resends)();
            Assert.Equal(step, _util.Sent[^1].url);
        }
    }

    [Fact]
    public void Failing_logins_back_off_from_one_second_to_a_minute_and_their_line_is_logged_once_a_minute()
    {
        var lines = new List<string>();
        World.Log.AddSink(new Lines(lines));
        _util.Token = "stored";
        for (var i = 0; i < 9; i++) Fail(RequestUrl.oldLogin, -1, "no network");
        // The wait doubles with each failure and stops at 60 where the next doubling would give
        // 64.
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f, 60f], _util.ResendWaits);
        // No frame is stepped between the nine failures, so they fall within the same minute and
        // share one line.
        Assert.Single(lines, l => l.Contains("requestUrl:oldLogin"));

        // A login that goes through starts the waits again from one second.
        Succeed(RequestUrl.oldLogin, FullLogin);
        // The success in between resets the count, so this failure waits one second and not
        // another minute.
        Fail(RequestUrl.guestLogin, -1, "no network");
        Assert.Equal(1f, _util.ResendWaits[^1]);
    }

    /// <summary>
    /// The second guest row fails after its token was already taken over, so the retry is a token
    /// login. The first has no token and is retried as a guest. Both show that the retry depends on
    /// how far the reply was processed.
    /// </summary>
    [Theory]
    [InlineData(RequestUrl.checkVersion, """{"upgrade":"soon"}""", RequestUrl.checkVersion)]
    [InlineData(RequestUrl.checkVersion, """[0]""", RequestUrl.checkVersion)]
    [InlineData(RequestUrl.guestLogin, """{"user_id":1,"balance":{}}""", RequestUrl.guestLogin)]
    [InlineData(RequestUrl.guestLogin, """{"user_id":1,"authorization":"t","horse_race_lamp":"on"}""", RequestUrl.oldLogin)]
    [InlineData(RequestUrl.getConfig, "null", RequestUrl.getConfig)]
    public void A_reply_whose_data_cannot_be_used_is_routed_as_a_transport_failure(RequestUrl url, string data, RequestUrl retried)
    {
        Succeed(url, data);
        Assert.Contains(_trace, t => t.StartsWith("ui:ShowNotice:"));
        Assert.Single(_util.Resends)();
        Assert.Equal(retried, _util.Sent[^1].url);
        if (url == RequestUrl.guestLogin && !data.Contains("authorization"))
            Assert.DoesNotContain("bus:Balance", _trace); // nothing of a login without a token is applied
    }

    /// <summary>
    /// Only a value of 0 gives noOrganic; 1 and a missing key both give organic. The event comes
    /// before the UI command, so whoever reacts to the command can already read the result.
    /// </summary>
    [Theory]
    [InlineData("""{"is_organic":"0"}""", "attribution:noOrganic")]
    [InlineData("""{"is_organic":1}""", "attribution:organic")]
    [InlineData("""{}""", "attribution:organic")]
    public void The_attribution_report_reply_settles_the_result_before_the_top_bar_hears_of_it(string data, string expected)
    {
        Succeed(RequestUrl.UploadNoOrginc, data);
        Assert.Equal(new[] { expected, "ui:UpdateNoOrgincResult" }, _trace);
    }

    [Fact]
    public void The_small_replies_reach_their_targets()
    {
        Succeed(RequestUrl.watchVideoAddHealth, "{}");
        Succeed(RequestUrl.AddSpinTime, "{}");
        Succeed(RequestUrl.WithdrawHistory, "[{\"id\":1}]");
        // The history has to be an array. An object still sends the message, but with a null
        // payload, as the last check shows.
        Succeed(RequestUrl.WithdrawHistory, "{\"id\":1}");
        Assert.Equal(new[] { "ui:GlobalLoading:False", "addSpinTime", "bus:WithdrawHistory", "bus:WithdrawHistory" }, _trace);
        Assert.Null(_bus[InnerMessageType.WithdrawHistory][1]);
    }

    [Fact]
    public void Reports_carry_their_parameters_as_text()
    {
        _center.DestoryBlockCountSource = () => 12;
        // Opened before the uploads, so the first report goes out at once and the second has to
        // wait for its answer.
        _center.Reports!.Open("7");
        _center.UploadUserMoneyInfo("0.5", "30", "0", "0", "0", true, "0");
        _center.UploadUserItemInfo("101", "1", "1", "2", false, "1");
        // One report is out at a time; both wait in the outbox with their own ids, the rest of the parameters fixed.
        var (url, first) = Assert.Single(_util.Sent);
        Assert.Equal(RequestUrl.userMoneyChange, url);
        // Copies the parameters, because the ids are removed from them below and the outbox's own
        // entries must stay as they are.
        var written = _center.Reports.Outbox.Entries.Select(e => new Dictionary<string, string>(e.Args)).ToList();
        // Each sending says how long the report has waited, by the clock it was written by.
        Assert.Equal("0", first[ReportId.AgeParam]);
        // The age is added to the sent copy alone, so it is taken out before comparing with what
        // is stored.
        Assert.Equal(written[0], first.Where(p => p.Key != ReportId.AgeParam).ToDictionary());
        var ids = written.Select(a => a[ReportId.Param]).ToList();
        Assert.All(ids, id => Assert.True(ReportId.IsWellFormed(id), id));
        Assert.NotEqual(ids[0], ids[1]);
        // The ids differ from run to run; with them gone the rest can be compared exactly.
        foreach (var a in written) a.Remove(ReportId.Param);
        Assert.Equal(new Dictionary<string, string>
        {
            ["money"] = "0.5", ["chips"] = "30", ["type"] = "0", ["method"] = "0", ["fixed"] = "0", ["is_oncemore"] = "1",
            ["is_knock_brick_turntable"] = "0", ["knock_brick_num"] = "12", ["version"] = "15",
        }, written[0]);
        // Flags are written as "1" and "0". Unlike a money report, an item report carries no
        // knock_brick_num.
        Assert.Equal(new Dictionary<string, string>
        {
            ["method"] = "101", ["num"] = "1", ["type"] = "1", ["fixed"] = "2", ["is_oncemore"] = "0",
            ["is_knock_brick_turntable"] = "1", ["version"] = "15",
        }, written[1]);
    }

    [Fact]
    public void A_round_payout_is_a_round_report_with_dollars_as_money_and_its_board_beside()
    {
        _center.DestoryBlockCountSource = () => 3;
        // These fields are merged into the report's own parameters, next to money and chips.
        _center.RoundFieldsSource = () => new() { ["shot"] = "s" };
        _center.Reports!.Open("7");
        // The float amounts become plain text, 30 as "30" and 0.25 as "0.25", while type, method
        // and the flags are filled with "0".
        _center.ReportRoundPayout(coins: 30f, dollars: 0.25f);
        var written = new Dictionary<string, string>(Assert.Single(_center.Reports.Outbox.Entries).Args);
        written.Remove(ReportId.Param);
        Assert.Equal(new Dictionary<string, string>
        {
            ["money"] = "0.25", ["chips"] = "30", ["type"] = "0", ["method"] = "0", ["fixed"] = "0", ["is_oncemore"] = "0",
            ["is_knock_brick_turntable"] = "0", ["knock_brick_num"] = "3", ["version"] = "15", ["shot"] = "s",
        }, written);
    }

    /// <summary>
    /// Collects the text of each log line whatever its level, so that a test can count repeated
    /// lines.
    /// </summary>
    private sealed class Lines(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
