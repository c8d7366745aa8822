/*
 * Drives the report outbox through the message center that fills it: a report is written to disk,
 * sent once Open has named the account, and removed when the server's answer settles it. Tests on
 * _net.Center() pass through the fake transport and wait with RunUntil. Tests that put an
 * InnerMessageCenter on a FakeUtil play the server themselves, handing replies to
 * DealSuccessfulMessage or DealFailureMessage. Both kinds share the outbox file in _net.DataDir,
 * so a second center built in the same test stands for the next start of the game and finds what
 * the first one left.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Net;

/// <summary>The reports that change the player's state: written down first, sent in order, kept until answered.</summary>
public sealed class OutboxTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The centers read and write this same path, so a test can inspect the file, forge it, or load
    /// it again with a fresh ReportOutbox.
    /// </summary>
    private string OutboxFile => Path.Combine(_net.DataDir, ReportOutbox.FileName);

    /// <summary>
    /// Cuts at the first equals sign only, so "a=1&amp;b=2=3" gives b the value "2=3". Values stay
    /// as they were sent, with no URL decoding, which the signature check below relies on. A
    /// parameter that came twice would make ToDictionary throw and fail the test.
    /// </summary>
    private static Dictionary<string, string> Pairs(string form) =>
        form.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// Reports one round with a fixed 0.01 in money. The coins vary so that tests can tell reports
    /// apart; they travel as the "chips" parameter.
    /// </summary>
    private static void Round(InnerMessageCenter center, string coins) => center.UploadUserMoneyInfo("0.01", coins, "0", "0", "0", false, "0");

    [Fact]
    public void Reports_wait_for_the_login_then_go_oldest_first_one_at_a_time_and_leave_the_file_only_when_answered()
    {
        var center = _net.Center();
        Round(center, "10");
        Round(center, "20");
        center.UploadUserItemInfo("0", "1", "0", "0", false, "0");
        // Leaves time for a send that started too early to reach the transport; without the pause
        // the empty check could pass merely by coming first.
        Thread.Sleep(50);
        Assert.Empty(_net.Transport.Seen);

        // Written before anything is sent: user-only, unsigned, each with its id.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OutboxFile));
        var kept = JsonNode.Parse(File.ReadAllText(OutboxFile))!["reports"]!.AsArray();
        Assert.Equal(3, kept.Count);
        // The signature is computed from the token in use at sending time, so one stored with the
        // report would be wrong after a new login.
        Assert.DoesNotContain("signature", kept.ToJsonString());
        var ids = kept.Select(r => (string)r!["report_id"]!).ToList();

        var inFlight = 0;
        _net.Transport.Answer = r =>
        {
            // Holds a request open for 20 ms. If a second one started meanwhile, Increment would
            // return 2 instead of 1.
            Assert.Equal(1, Interlocked.Increment(ref inFlight));
            Thread.Sleep(20);
            Interlocked.Decrement(ref inFlight);
            return FakeTransport.Reply("{\"code\":0,\"message\":\"ok\",\"data\":{},\"tag\":{},\"time\":1}");
        };
        _net.Util.SetAuthorization("tok");
        // Sending starts here, so the transport's answer and the token must be in place before.
        // The name has to match the account the reports were written under, since reports of
        // another account are dropped.
        center.Reports!.Open("empty");
        _net.RunUntil(() => center.Reports.IsSettled, "the outbox did not empty");

        var sent = _net.Transport.Seen.ToList();
        Assert.Equal(["/api/money/add", "/api/money/add", "/api/item/add"], sent.Select(r => r.Path));
        // The ids read from the file before sending must come back in the same order, which shows
        // both that the oldest goes first and that no new id is made for the sending.
        Assert.Equal(ids, sent.Select(r => Pairs(r.Body)["report_id"]));
        Assert.Equal("10", Pairs(sent[0].Body)["chips"]);
        // The emptied file still holds a "reports" array; it is not deleted.
        Assert.Empty(JsonNode.Parse(File.ReadAllText(OutboxFile))!["reports"]!.AsArray());
        Assert.Equal(3, center.Reports.Counts.Accepted);
    }

    [Fact]
    public void A_restarted_game_sends_a_waiting_report_again_with_its_id_signed_with_the_token_of_the_time()
    {
        // An exception in the transport counts as a failed try, and the report stays in the file
        // for the next center to find.
        _net.Transport.Answer = _ => throw new HttpRequestException("connection refused");
        _net.Util.SetAuthorization("old-token");
        var first = _net.Center();
        first.Reports!.Open("empty");
        Round(first, "30");
        // The first try has to be over before the next center opens the same file; otherwise its
        // request could be mistaken for the resend.
        _net.RunUntil(() => first.Reports.Counts.Failed == 1, "the report was not tried");
        var id = Pairs(_net.Transport.Seen.Single().Body)["report_id"];

        // The next start: a new login gave a new token for the same account.
        var seen = _net.Transport.Seen.Count;
        _net.Transport.Answer = _ => FakeTransport.Reply("{\"code\":0,\"message\":\"already applied\",\"data\":{},\"tag\":{},\"time\":1}");
        _net.Util.SetAuthorization("new-token");
        var again = _net.Center();
        // The entry is loaded when the center is built, before Open allows any sending.
        Assert.Single(again.Reports!.Outbox.Entries);
        again.Reports.Open("empty");
        _net.RunUntil(() => again.Reports.IsSettled, "the waiting report was not sent");

        // Skips what the first center sent. Single then demands exactly one further request.
        var resent = _net.Transport.Seen.Skip(seen).Single();
        var pairs = Pairs(resent.Body);
        Assert.Equal(id, pairs["report_id"]);
        Assert.Equal("new-token", resent.Authorization);
        // Rebuilds the signed text: the pairs without the signature itself, sorted by key in
        // ordinal order and joined with "&". For pairs b=2 and a=1 the hash covers the token, then
        // "a=1&b=2", then the key.
        var unsigned = string.Join("&", pairs.Where(p => p.Key != "signature").OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("new-token" + unsigned + NetWorld.Key))), pairs["signature"]);
        // One report raises all three counters: it was sent again, the server said it was already
        // applied, and that answer still counts as accepted.
        Assert.Equal((1, 1, 1), (again.Reports.Counts.Resent, again.Reports.Counts.AlreadyApplied, again.Reports.Counts.Accepted));
    }

    /// <summary>
    /// When the key is reported again in the same run, the login came before it and cannot include
    /// it, so it is added once. After a restart the login came later and may include it, so nothing
    /// is added.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_key_answered_as_already_applied_counts_once_only_when_the_login_could_not_have_held_it(bool fromEarlierRun, int keysAdded)
    {
        _net.Util.SetAuthorization("tok");
        var first = _net.Center();
        _net.Transport.Answer = _ => throw new HttpRequestException("connection refused");
        first.Reports!.Open("empty");
        first.SendReport(RequestUrl.AddSpinTime, new Dictionary<string, string>());
        _net.RunUntil(() => first.Reports.Counts.Failed == 1, "the key was not tried");

        // The server had applied it; only its answer was lost. Earlier run: the login's key count already holds it.
        var center = fromEarlierRun ? _net.Center() : first;
        var added = 0;
        center.OnAddSpinTime += () => added++;
        _net.Transport.Answer = _ => FakeTransport.Reply("{\"code\":0,\"message\":\"already applied\",\"data\":{\"slots_key\":4},\"tag\":{},\"time\":1}");
        // Only the restarted center needs opening. In the same run the center is already open and
        // tries again by itself after its one-second wait, which RunUntil has to outlast.
        if (fromEarlierRun) center.Reports!.Open("empty");
        _net.RunUntil(() => center.Reports!.IsSettled, "the key was not sent again");
        Assert.Equal(keysAdded, added);
    }

    /// <summary>
    /// Both replies have code 0, so the message alone decides. "ok" means the pass was applied just
    /// now, after this run's login, and is announced; "already applied" means the login could
    /// already reflect it, and nothing is raised.
    /// </summary>
    [Theory]
    [InlineData("ok", 1)]
    [InlineData("already applied", 0)]
    public void A_newbie_pass_of_an_earlier_run_applied_after_the_login_is_announced(string message, int announced)
    {
        _net.Util.SetAuthorization("tok");
        var first = _net.Center();
        _net.Transport.Answer = _ => throw new HttpRequestException("connection refused");
        first.Reports!.Open("empty");
        first.SendReport(RequestUrl.newbieLevelPass, new Dictionary<string, string>());
        _net.RunUntil(() => first.Reports.Counts.Failed == 1, "the pass was not tried");

        var next = _net.Center();
        var seen = 0;
        // Subscribed before Open, because Open starts the sending whose answer raises the event.
        next.OnNewbiePassOfEarlierRun += () => seen++;
        _net.Transport.Answer = _ => FakeTransport.Reply("{\"code\":0,\"message\":\"" + message + "\",\"data\":{\"current_level\":2},\"tag\":{},\"time\":1}");
        next.Reports!.Open("empty");
        _net.RunUntil(() => next.Reports.IsSettled, "the pass was not sent again");
        Assert.Equal(announced, seen);
    }

    /// <summary>
    /// Codes 1004, 1005, 1006 and 4012 are final and remove the report. The other rows, among them
    /// -1 for a transport failure, leave it in the outbox for another try.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(5000, false)]
    [InlineData(5003, false)]
    [InlineData(1001, false)]
    [InlineData(1002, false)]
    [InlineData(1003, false)]
    [InlineData(1004, true)]
    [InlineData(1005, true)]
    [InlineData(1006, true)]
    [InlineData(1007, false)]
    [InlineData(4012, true)]
    public void A_report_refused_for_good_is_dropped_with_a_warning_and_any_other_failure_is_sent_again(int code, bool dropped)
    {
        var util = new FakeUtil(new List<string>());
        var center = new InnerMessageCenter(util);
        center.Reports!.Open("empty");
        Round(center, "40");
        var (url, args) = Assert.Single(util.Sent);
        // The reply carries the report's id, which ties the failure to its outbox entry.
        center.DealFailureMessage(new OrvanRequestMsg(url) { reportId = args[ReportId.Param], code = code, message = "no" });

        Assert.Equal(dropped ? 0 : 1, center.Reports.Outbox.Entries.Count);
        Assert.Equal(dropped, _net.Lines.Any(l => l.level == LogLevel.Warning && l.text.Contains("refused by the server")));
        // Runs just past the first wait of one second: a kept report has then gone out twice, a
        // dropped one still once.
        _net.Host.RunSeconds(1.1f);
        Assert.Equal(dropped ? 1 : 2, util.Sent.Count);
    }

    [Fact]
    public void Sending_again_waits_one_second_then_twice_as_long_each_time_up_to_a_minute_and_a_reply_ends_the_wait()
    {
        var util = new FakeUtil(new List<string>());
        var center = new InnerMessageCenter(util);
        center.Reports!.Open("empty");
        Round(center, "50");
        // Starts with the time of the first send, so nine times give the eight waits checked
        // below.
        var sentAt = new List<float> { Time.UnscaledTime };
        while (sentAt.Count < 9)
        {
            var (url, args) = util.Sent[^1];
            center.DealFailureMessage(new OrvanRequestMsg(url) { reportId = args[ReportId.Param], code = -1 });
            // FakeUtil records sends without answering them, so the next one appears only after
            // enough frames have been stepped.
            var before = util.Sent.Count;
            while (util.Sent.Count == before) _net.Host.Step();
            sentAt.Add(Time.UnscaledTime);
        }
        // Pairs each send with the one after it: sends at 0, 1 and 3 seconds give waits of 1 and
        // 2. Rounding absorbs the frame on which a send actually falls.
        var waits = sentAt.Zip(sentAt.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60], waits);

        // An answer starts the count again: the next report's first failure waits one second.
        var (u, a) = util.Sent[^1];
        // Success also frees the single sending slot, so the report of 60 coins goes out at once
        // and is the last entry in Sent.
        center.DealSuccessfulMessage(new OrvanRequestMsg(u) { reportId = a[ReportId.Param], data = new JsonObject() });
        Round(center, "60");
        var (u2, a2) = util.Sent[^1];
        center.DealFailureMessage(new OrvanRequestMsg(u2) { reportId = a2[ReportId.Param], code = -1 });
        var count = util.Sent.Count;
        // Had the earlier count carried on, the wait would be a minute and nothing would be sent
        // in these 1.1 seconds.
        _net.Host.RunSeconds(1.1f);
        Assert.Equal(count + 1, util.Sent.Count);
    }

    [Fact]
    public void Reports_of_another_account_are_dropped_with_a_warning_and_never_sent_for_the_new_one()
    {
        var util = new FakeUtil(new List<string>()) { UserId = "7" };
        var before = new InnerMessageCenter(util);
        Round(before, "70");
        // The account comes from the util's UserId at the time of writing, even though Open was
        // not called.
        Assert.Equal("7", before.Reports!.Outbox.Entries.Single().Account);

        // The pair is coins first, then dollars. A report written in this run counts as pending
        // straight away.
        Assert.Equal((70m, 0.01m), before.Reports.PendingMoney());

        // The next start: the token of account 7 was refused and the guest login made account 8.
        var after = new InnerMessageCenter(util);
        // A report of an earlier run counts in the balance only once the server has answered it.
        Assert.Equal((0m, 0m), after.Reports!.PendingMoney());
        // Open compares its account with that of the waiting entries. Reading the file again below
        // shows that the drop reached the disk and not just memory.
        after.Reports.Open("8");
        Assert.Empty(util.Sent);
        Assert.Empty(after.Reports.Outbox.Entries);
        Assert.Empty(new ReportOutbox(OutboxFile).Entries);
        Assert.Contains(_net.Lines, l => l.level == LogLevel.Warning && l.text.Contains("belongs to account 7"));
    }

    [Fact]
    public void A_login_reply_without_a_user_id_keeps_the_reports_and_the_login_is_tried_again()
    {
        var util = new FakeUtil(new List<string>()) { UserId = "7" };
        var center = new InnerMessageCenter(util);
        Round(center, "70");

        // The reply has a token but no user_id. Opening without a known account would make the
        // report of account 7 look foreign and lose it, so Account stays null and a login retry is
        // scheduled instead.
        center.DealSuccessfulMessage(new OrvanRequestMsg(RequestUrl.oldLogin) { data = JsonNode.Parse("{\"authorization\":\"tok\"}") });

        Assert.Null(center.Reports!.Account);
        Assert.Equal("7", Assert.Single(center.Reports.Outbox.Entries).Account);
        Assert.Single(util.Resends);
    }

    /// <summary>
    /// The first three rows make the whole file unusable: cut short, not an object, a key given
    /// twice. The last two are readable files with one bad entry: an id of the wrong form, and a
    /// request that is not a report.
    /// </summary>
    [Theory]
    [InlineData("{\"reports\": [{\"report_id\":")]
    [InlineData("[]")]
    [InlineData("{\"version\":1,\"reports\":[],\"reports\":[]}")]
    [InlineData("{\"reports\":[{\"report_id\":\"xyz\",\"request\":\"userMoneyChange\",\"account\":\"1\",\"args\":{}}]}")]
    [InlineData("{\"reports\":[{\"report_id\":\"0123456789abcdef0123456789abcdef\",\"request\":\"getConfig\",\"account\":\"1\",\"args\":{\"report_id\":\"0123456789abcdef0123456789abcdef\"}}]}")]
    public void A_damaged_outbox_is_logged_and_kept_aside_and_the_game_goes_on(string content)
    {
        File.WriteAllText(OutboxFile, content);
        var outbox = new ReportOutbox(OutboxFile);
        Assert.Empty(outbox.Entries);
        Assert.Contains(_net.Lines, l => l.level == LogLevel.Error && l.text.Contains(ReportOutbox.FileName));
        // The prefix picks out the two rows with a bad entry, for which no copy is checked. The
        // first row has a space after its colon, so it does not match and its copy is compared.
        if (!content.StartsWith("{\"reports\":[")) Assert.Equal(content, File.ReadAllText(OutboxFile + ".corrupt"));
    }

    [Fact]
    public void A_report_changed_or_added_in_the_file_by_hand_does_not_check_and_is_dropped_with_a_warning_and_never_sent()
    {
        var util = new FakeUtil(new List<string>()) { UserId = "7" };
        var before = new InnerMessageCenter(util);
        Round(before, "10");
        Round(before, "20");
        Round(before, "30");
        var keyFile = Path.Combine(_net.DataDir, ReportOutbox.KeyFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var key = File.ReadAllText(keyFile);
        // The check on an entry depends on this key, so the key must not appear in the file that
        // the check protects.
        Assert.DoesNotContain(key, File.ReadAllText(OutboxFile));

        // The player edits the file: a pay-out raised, one taken away and given its check, five made up.
        var root = JsonNode.Parse(File.ReadAllText(OutboxFile))!;
        var reports = root["reports"]!.AsArray();
        reports[0]!["args"]!["chips"] = "20000";
        reports[1]!["args"]!["money"] = "10";
        var untouched = (string)reports[2]!["report_id"]!;
        for (var i = 0; i < 5; i++)
        {
            // A JsonNode can have only one parent, so the entry is cloned before it is added. The
            // clone brings along the check of the untouched report, which does not fit the new
            // values.
            var made = reports[2]!.DeepClone();
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            made["report_id"] = id;
            // The id is changed in both places, so the two copies agree and a mismatch between
            // them cannot be the reason for the drop.
            made["args"]!["report_id"] = id;
            made["args"]!["money"] = "10";
            reports.Add(made);
        }
        File.WriteAllText(OutboxFile, root.ToJsonString());

        var after = new InnerMessageCenter(util);
        Assert.Equal(untouched, Assert.Single(after.Reports!.Outbox.Entries).Id);
        // Two edited reports and five made-up ones give seven warnings.
        Assert.Equal(7, _net.Lines.Count(l => l.level == LogLevel.Warning && l.text.Contains("was changed or added outside the game")));
        after.Reports.Open("7");
        Assert.Equal(untouched, util.Sent.Single().args["report_id"]);
    }

    [Fact]
    public void In_fast_forward_the_changes_of_a_frame_reach_the_file_together_once_the_frame_has_run()
    {
        // With this flag Add and Remove change the entries in memory, and the file is written when
        // the host steps a frame.
        var outbox = new ReportOutbox(OutboxFile) { FlushOncePerFrame = true };
        OutboxEntry Entry(string coins)
        {
            var id = ReportId.New();
            return new OutboxEntry
            {
                Id = id, Url = RequestUrl.userMoneyChange, Account = "7",
                Args = new Dictionary<string, string> { [ReportId.Param] = id, [OrvanProtocol.Param.Chips] = coins },
            };
        }
        // Reads the file itself rather than the outbox. No file counts as nothing kept, since none
        // exists before the first frame has run.
        string[] Kept() => File.Exists(OutboxFile)
            ? JsonNode.Parse(File.ReadAllText(OutboxFile))!["reports"]!.AsArray().Select(r => (string)r!["args"]![OrvanProtocol.Param.Chips]!).ToArray()
            : [];

        var first = Entry("10");
        outbox.Add(first);
        outbox.Add(Entry("20"));
        outbox.Add(Entry("30"));
        Assert.Empty(Kept());
        _net.Host.Step();
        Assert.Equal(["10", "20", "30"], Kept());

        // An answered report and a new one in the next frame: one write again, with both.
        outbox.Remove(first);
        outbox.Add(Entry("40"));
        Assert.Equal(["10", "20", "30"], Kept());
        _net.Host.Step();
        Assert.Equal(["20", "30", "40"], Kept());

        // What the last frame changed is written when the game quits.
        outbox.Add(Entry("50"));
        // No frame is stepped after the last Add, so without this flush the entry of 50 coins
        // would exist only in memory.
        _net.World.GetSystem<OutboxFlusher>()!.FlushAll();
        // Loading through a new ReportOutbox shows that the written entries also pass its checks.
        Assert.Equal(["20", "30", "40", "50"], new ReportOutbox(OutboxFile).Entries.Select(e => e.Args[OrvanProtocol.Param.Chips]));
    }
}
