/*
 * Tests that the balances a player saw and the server's records agree after lost replies, a
 * refused line, a killed game and a stopped server. Requests of the game go through a fault proxy
 * whose mode the tests switch in mid-play, while the server's own files are read directly through
 * its data folder. A test plays rounds under a fault, lets the line pass again, waits until the
 * client is settled, and then compares the balances and the number of distinct report ids. Client
 * and server folders outlive a restart within a test, so the outbox, the user id and the records
 * carry over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Net;
using Marlow.Server.Hosting;
using Xunit.Abstractions;
using Marlow.Game.Autoplay;

namespace Marlow.EndToEnd.Tests;

/// <summary>The coins a player saw land reach the server once, whatever happens to the line or to the game.</summary>
public sealed class LostConnectionTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Real time, not game time, and it applies to each wait separately, so a test with several
    /// waits may take longer than this.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Shared by successive clients of a test and by the game process: the preferences and the
    /// outbox file in it are what a restarted game picks up. xUnit builds a new instance for each
    /// test case, so cases don't share it.
    /// </summary>
    private readonly string _clientDir = Directory.CreateTempSubdirectory("marlow-e2e-client-").FullName;
    private readonly string _serverDir = Directory.CreateTempSubdirectory("marlow-e2e-server-").FullName;
    private const string Key = "CutKeyCutKeyCutKeyCutKeyCutKey12";
    private EmbeddedServer? _server;
    private FaultProxy? _proxy;

    /// <summary>
    /// The server comes first because the proxy is built on the port the server got.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await StartServerAsync();
        _proxy = new FaultProxy(FaultProxy.PortOf(_server.GameBaseUrl));
    }

    /// <summary>
    /// Also called in mid-test to bring a stopped server back: the data folder, signing key and
    /// token secret are the same each time, so it resumes on the records it had.
    /// </summary>
    private Task<EmbeddedServer> StartServerAsync() =>
        MarlowServerHost.StartEmbeddedAsync(new ServerOptions
        {
            DataDir = _serverDir, SigningKey = Key, TokenSecret = "cut-token-secret-0123456789", ConfigDir = ConfigWithBalls(),
        });

    private readonly string _configDir = Directory.CreateTempSubdirectory("marlow-e2e-config-").FullName;

    // The streams of rounds here are longer than a stock of five; the stock is not what they test.
    private string ConfigWithBalls() => new TestConfig(_configDir).BallStock(50).Dir;

    /// <summary>
    /// The proxy and server go before the folders they work on are deleted. Either may be null
    /// here, when start-up failed or a test ended while its server was stopped. A folder that is
    /// still in use is left behind rather than failing the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_proxy != null) await _proxy.DisposeAsync();
        if (_server != null) await _server.DisposeAsync();
        GameStatics.Reset();
        World.Reset();
        foreach (var dir in new[] { _clientDir, _serverDir, _configDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Autoplay is set before the constructor because the constructor boots the game. Booting also
    /// resets the world, so an earlier client is over once this is called. Only game requests pass
    /// the proxy; analytics goes straight to the server.
    /// </summary>
    private HeadlessClient Client(bool autoplay)
    {
        LaunchOptions.Autoplay = autoplay;
        var client = new HeadlessClient(_clientDir, _proxy!.Url, _server!.AnalyticsBaseUrl, Key);
        client.Connect();
        return client;
    }

    /// <summary>
    /// Read from the preferences of the world now running, so a client must have been booted and
    /// have received its id first.
    /// </summary>
    private static long UserId => long.Parse(PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY), CultureInfo.InvariantCulture);

    private ServerRecords Records => new(_serverDir);

    /// <summary>
    /// Counts on from the rounds already completed: with 2 done and 3 asked for, it waits for 5. On
    /// a timeout the last 80 log lines are printed without the money traffic, which would crowd out
    /// the rest.
    /// </summary>
    private void PlayRounds(HeadlessClient client, int rounds)
    {
        var target = client.Manager.RoundsCompleted + rounds;
        var ok = client.RunUntil(() => client.Manager.RoundsCompleted >= target, Patience);
        if (!ok) foreach (var l in client.Log.Where(l => !l.line.Contains("money/add") && !l.line.Contains("userMoneyChange")).TakeLast(80)) output.WriteLine(l.time + " " + l.line);
        Assert.True(ok, $"only {client.Manager.RoundsCompleted} of {target} rounds");
    }

    private static void Between(HeadlessClient client) =>
        Assert.True(client.RunUntil(() => client.Manager.GameState == Marlow.Game.Gameplay.GameState.Pre, Patience), "the round did not end");

    [Fact]
    public void A_line_cut_in_a_stream_of_round_reports_and_a_restart_of_the_game_lose_nothing_and_count_nothing_twice()
    {
        // Seeded before the client boots, so that draws made during its start follow the seed too.
        GameRandom.Seed(21);
        var first = Client(autoplay: true);
        Assert.True(first.RunUntil(() => first.GameStarted, Patience), "the game did not start");
        PlayRounds(first, 2);

        // The server acts on the reports but its answers are lost, then the line is down altogether.
        _proxy!.Current = FaultProxy.Mode.DropReplies;
        // Replies are dropped before the line is refused, so that some reports are already applied
        // on the server while the client still holds them as unanswered.
        PlayRounds(first, 2);
        _proxy.Current = FaultProxy.Mode.Refuse;
        PlayRounds(first, 3);
        // Waiting for Settled would time out here, since it needs every report answered and the
        // line is refusing.
        Between(first);
        // Taken before the second client boots: Shown and Reports read the one current
        // GameManager, not a copy kept by this client.
        var shown = first.Shown;
        var waiting = first.Reports.Waiting;
        Assert.True(waiting >= 3, $"only {waiting} reports waited");
        Assert.True(_proxy.DroppedReplies > 0, "no reply was dropped");

        // The player quits and starts again; the line is back.
        _proxy.Current = FaultProxy.Mode.Pass;
        // The line passes again before this boot, as the start itself needs the server. Without
        // autoplay no new rounds are played, so the balances move only through what was left over.
        var again = Client(autoplay: false);
        Assert.True(again.RunUntil(() => again.GameStarted, Patience), "the second start did not reach the game");
        Assert.True(again.RunUntil(() => again.Settled, Patience), "the waiting reports were not answered");

        var server = Records.Balance(UserId);
        output.WriteLine($"shown {shown}, after the restart {again.Shown}, server {server}; {waiting} waited, " +
                         $"resent {again.Reports.Counts.Resent}, already applied {again.Reports.Counts.AlreadyApplied}, replies dropped {_proxy.DroppedReplies}");
        // A spin whose draw could not reach the server showed no prize; the second run pays it when the server answers.
        var (lateCoins, lateDollars) = LatePrizes(again);
        // If 100 coins were shown and a late spin paid 20, the server must hold 120: less means a
        // lost report, more means one counted twice.
        Assert.Equal(shown.Coins + lateCoins, server.Coins, 3);
        Assert.Equal(shown.Dollars + lateDollars, server.Dollars, 4);
        Assert.Equal(server.Coins, again.Shown.Coins, 3);
        Assert.Equal(server.Dollars, again.Shown.Dollars, 4);
        Assert.True(again.Reports.Counts.AlreadyApplied > 0 || first.Reports.Counts.AlreadyApplied > 0, "no report reached the server twice");
        var (rows, distinct) = Records.MoneyReports(UserId);
        // Equal counts mean that no report id was recorded in two rows.
        Assert.Equal(rows, distinct);
    }

    /// <summary>The coins and dollars of the spins the client paid only once their draw got through.</summary>
    private static (double Coins, double Dollars) LatePrizes(HeadlessClient client)
    {
        double coins = 0, dollars = 0;
        foreach (var (_, line) in client.Log)
        {
            // The pattern needs the reward's value directly after its type, as the log writes
            // them; other lines are skipped.
            var m = System.Text.RegularExpressions.Regex.Match(line, "waited for the server is drawn: .*\"reward_type\":(\\d+),\"reward_value\":([0-9.]+)");
            if (!m.Success) continue;
            var (type, value) = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            // A line with type 4 and value 20 adds 20 coins, one with type 7 and value 0.5 adds
            // half a dollar; types outside both ranges add nothing.
            if (type is >= 3 and <= 5) coins += value;
            if (type is >= 6 and <= 8) dollars += value;
        }
        return (coins, dollars);
    }

    /// <summary>Starts the game program headless and autoplaying against the server, as a player's process.</summary>
    private Process StartGameProcess(Action onFirstRound)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Uses the same data folder as the in-process clients, so a client booted after the kill
        // finds this process's outbox and user id.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marlow.dll"), "--headless", "--autoplay", "--verbose", "--seed", "5",
                     "--server", _proxy!.Url, "--analytics", _server!.AnalyticsBaseUrl, "--data-dir", _clientDir })
            psi.ArgumentList.Add(a);
        psi.Environment[ClientSettings.SigningKeyEnv] = Key;
        var p = Process.Start(psi)!;
        var started = 0;
        p.OutputDataReceived += (_, e) =>
        {
            // Output arrives on a worker thread and the line can recur; the exchange lets only its
            // first occurrence run the callback.
            if (e.Data?.Contains("Change 2 pre state") == true && Interlocked.Exchange(ref started, 1) == 0) onFirstRound();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine("game: " + e.Data); };
        // Both streams are drained in the background, since a full pipe would block the game.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// The oldest report of the outbox file, as soon as it holds one: the one the game sends first, and
    /// sends again while its answer is lost (a round's pay-out, or the key of a ball through the gate).
    /// </summary>
    private (string Id, double Coins)? FirstWrittenReport()
    {
        // The game may be writing the file at this moment, so a missing, locked or half-written
        // file and an empty list all give null, and the caller polls again. A report without chips
        // counts as 0 coins.
        var file = Path.Combine(_clientDir, ReportOutbox.FileName);
        if (!File.Exists(file)) return null;
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
        if (root?["reports"]?.AsArray() is not [{ } r, ..]) return null;
        var coins = r["args"]?["chips"] is { } chips ? double.Parse((string)chips!, CultureInfo.InvariantCulture) : 0;
        return ((string)r["report_id"]!, coins);
    }

    /// <summary>
    /// With Refuse the report is applied 0 times at the kill and once after the restart; with
    /// DropReplies it is applied once at the kill and must stay at once when sent again.
    /// </summary>
    [Theory]
    [InlineData(FaultProxy.Mode.Refuse)]
    [InlineData(FaultProxy.Mode.DropReplies)]
    public void A_game_killed_right_after_writing_a_report_sends_it_at_the_next_start_and_the_server_counts_it_once(FaultProxy.Mode line)
    {
        // Once the game plays, its reports are written but never answered: they stay in the file when it is killed,
        // either unheard by the server or acted on with the answer lost.
        (string Id, double Coins)? written = null;
        using (var game = StartGameProcess(() => _proxy!.Current = line))
        {
            var until = DateTime.UtcNow + Patience;
            while (!game.HasExited && DateTime.UtcNow < until)
            {
                // Keeps the first report found, so later polls can't swap it for another.
                written ??= FirstWrittenReport();
                // With replies dropped, the kill waits until the server has recorded the report;
                // with the line refused, having it in the file is enough.
                if (written != null && (line == FaultProxy.Mode.Refuse || Records.TimesApplied(written.Value.Id) == 1)) break;
                Thread.Sleep(1);
            }
            // A kill gives the game no chance to tidy up or flush. Waiting for the exit keeps two
            // games from using the data folder at once.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        Assert.True(written != null, "the game wrote no report");
        var atKill = Records.TimesApplied(written.Value.Id);
        Assert.Equal(line == FaultProxy.Mode.Refuse ? 0 : 1, atKill);

        _proxy!.Current = FaultProxy.Mode.Pass;
        var again = Client(autoplay: false);
        Assert.True(again.RunUntil(() => again.GameStarted, Patience), "the next start did not reach the game");
        Assert.True(again.RunUntil(() => again.Settled, Patience), "the waiting reports were not answered");

        Assert.Equal(1, Records.TimesApplied(written.Value.Id));
        var server = Records.Balance(UserId);
        output.WriteLine($"{line}: report {written.Value.Id} ({written.Value.Coins} coins) applied {atKill} times when the game was killed; " +
                         $"after the next start: shown {again.Shown}, server {server}, resent {again.Reports.Counts.Resent}, already applied {again.Reports.Counts.AlreadyApplied}");
        Assert.True(again.Reports.Counts.Resent >= 1);
        // Checks both ways: a resend after lost answers must be recognised as applied, and after a
        // refused line none may be.
        Assert.Equal(line == FaultProxy.Mode.DropReplies, again.Reports.Counts.AlreadyApplied >= 1);
        // Only a lower bound, because other reports may have added coins as well.
        Assert.True(server.Coins >= written.Value.Coins);
        Assert.Equal(server.Coins, again.Shown.Coins, 3);
        Assert.Equal(server.Dollars, again.Shown.Dollars, 4);
        var (rows, distinct) = Records.MoneyReports(UserId);
        Assert.Equal(rows, distinct);
        Assert.DoesNotContain(again.Log, l => l.line.Contains("corrected to the server's figure"));
    }

    [Fact]
    public async Task A_run_of_5000_autoplay_frames_with_the_server_stopped_twice_ends_with_the_client_s_balances_equal_to_the_server_s()
    {
        GameRandom.Seed(7);
        var client = Client(autoplay: true);
        // Frames of game time (60 a second) at which the server stops and starts again (5 and 6 s), and
        // from when its answers are lost on the way, until one has been.
        var stops = new[] { (From: 1200, To: 1500), (From: 3400, To: 3760) };
        // Lies between the first restart at 1500 and the second stop at 3400, so a server is up to
        // act on the reports whose answers are lost.
        const int losing = 2300;
        var resumes = 0;
        for (var frame = 0; frame < 5000; frame++)
        {
            if (stops.Any(s => s.From == frame))
            {
                // Cleared after disposal so that the clean-up doesn't dispose the same server
                // again if the test fails before the restart.
                await _server!.DisposeAsync();
                _server = null;
            }
            if (stops.Any(s => s.To == frame))
            {
                _server = await StartServerAsync();
                // The new server may listen on another port; the client keeps the proxy's address
                // and only the proxy's target moves.
                _proxy!.TargetPort = FaultProxy.PortOf(_server.GameBaseUrl);
                resumes++;
            }
            if (frame == losing) _proxy!.Current = FaultProxy.Mode.DropReplies;
            // One lost reply is enough to force a resend of something already applied, so the line
            // is restored on the first frame that sees one.
            if (frame > losing && _proxy!.Current == FaultProxy.Mode.DropReplies && _proxy.DroppedReplies > 0) _proxy.Current = FaultProxy.Mode.Pass;
            // Game time stands still while requests are out, so the frame numbers above don't
            // depend on how fast the server answers.
            HttpTransport.WaitForReplies(HttpTransport.Timeout);
            client.Host.Step();
        }
        Assert.Equal(2, resumes);
        Assert.True(client.GameStarted, "the game did not start");
        // The last round ends and every report is answered.
        Assert.True(client.RunUntil(() => client.Settled, Patience), $"{client.Reports.Waiting} reports still wait");

        var counts = client.Reports.Counts;
        var server = Records.Balance(UserId);
        var (rows, distinct) = Records.MoneyReports(UserId);
        output.WriteLine($"rounds {client.Manager.RoundsCompleted}; reports written {counts.Written}, sent {counts.Sent}, resent {counts.Resent}, " +
                         $"failed sendings {counts.Failed}, answered {counts.Accepted}, of them already applied (duplicates refused) {counts.AlreadyApplied}, " +
                         $"refused {counts.Refused}; replies lost {_proxy!.DroppedReplies}; money reports on the server {rows} ({distinct} distinct)");
        output.WriteLine($"client shows {client.Shown.Coins} coins ${client.Shown.Dollars}; server holds {server.Coins} coins ${server.Dollars}");
        Assert.Equal(server.Coins, client.Shown.Coins, 3);
        Assert.Equal(server.Dollars, client.Shown.Dollars, 4);
        // Guards against an empty success: equal balances prove little unless sendings failed,
        // were repeated and met an already applied report.
        Assert.True(counts.Failed > 0 && counts.Resent > 0 && counts.AlreadyApplied > 0, "the stops and the lost answers did not reach the reports");
        Assert.Equal(0, counts.Refused);
        Assert.Equal(rows, distinct);
        Assert.DoesNotContain(client.Log, l => l.line.Contains("corrected to the server's figure"));
    }
}
