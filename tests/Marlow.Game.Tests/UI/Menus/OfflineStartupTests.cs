/*
 * Checks how startup behaves when the server cannot be reached or refuses the game. Two tests boot
 * the whole game against a loopback port where nothing listens and watch the loading panel, whose
 * StartupProgress counts failures and decides when the offline card is due. The third feeds
 * StartupProgress failures and a success directly, without a game. RunUntilOnline runs the game
 * until its condition holds and returns false if it never does, hence the asserts around it.
 */
using System.Net;
using System.Net.Sockets;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Server.Hosting;

namespace Marlow.Game.Tests.UI.Menus;

public sealed class OfflineStartupTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before
    /// returning, so connections are refused and a server can later bind the same port.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task An_unreachable_server_is_named_on_the_loading_screen_and_Retry_starts_the_game_once_it_is_up()
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        using var game = new GameHarness(serverUrl: url);
        game.UntilMainScene();
        var loading = UIManager.Instance!.noticeModul!.loadingPanel!;
        Assert.True(game.RunUntilOnline(() => loading.Startup.Offline), "the offline card never came");
        Assert.True(loading.offlineCard!.ActiveInHierarchy);
        Assert.Equal(StartupProgress.UnreachableText, loading.offlineReason!.Content);
        // The bar has not gone past the first step, and the retries do not creep it on.
        var bar = loading.Value;
        Assert.True(bar < StartupProgress.StepFractions[1], $"bar at {bar}");
        var ui = new UiTestDriver(game.Host);
        Assert.True(UiTestDriver.IsShown("LoadingPanel/root/offline/retryBtn"));
        Assert.True(UiTestDriver.IsShown("LoadingPanel/root/offline/quitBtn"));

        // The quiet retries go on meanwhile.
        var failures = loading.Startup.Failures;
        // Nothing is clicked here, so a higher failure count after the resend delay can only come
        // from the automatic retries.
        game.Host.RunSeconds(OrvanUtil.ResendDelaySeconds + 0.5f);
        Assert.True(game.RunUntilOnline(() => loading.Startup.Failures > failures));
        game.Host.RunSeconds(6f);
        // The bar may still finish moving to the first step's mark, but no further; 1e-4 absorbs
        // float rounding.
        Assert.True(loading.Value <= Math.Max(bar, StartupProgress.StepFractions[0]) + 1e-4f, $"bar crept from {bar} to {loading.Value}");

        // The server starts on the very address the game has been failing on, with an empty data
        // folder, so Retry has to carry the startup through to a ball and a laid board.
        var dir = Directory.CreateTempSubdirectory("marlow-late-server-").FullName;
        await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
        {
            DataDir = dir, Urls = url, SigningKey = LoopbackServer.Instance.SigningKey,
        });
        ui.Click("LoadingPanel/root/offline/retryBtn");
        Assert.True(game.RunUntilOnline(() => GameManager.Instance?.MainBall != null), "the game did not start: " + string.Join(" | ", game.Errors));
        Assert.True(game.RunUntilOnline(() => !loading.GameObject.ActiveSelf, 5));
        Assert.True(GameManager.Instance!.mapModul!.fullNodes.Count > 0, "no board");
        Assert.False(loading.Startup.Offline);
    }

    [Fact]
    public void Retry_on_a_server_still_down_says_it_is_trying_for_a_moment_then_the_card_goes_back_to_its_quiet_retries()
    {
        using var game = new GameHarness(serverUrl: $"http://127.0.0.1:{FreePort()}");
        game.UntilMainScene();
        var loading = UIManager.Instance!.noticeModul!.loadingPanel!;
        Assert.True(game.RunUntilOnline(() => loading.Startup.Offline), "the offline card never came");
        // Taken before the click, so that a larger count proves another attempt has failed.
        var failures = loading.Startup.Failures;

        new UiTestDriver(game.Host).Click("LoadingPanel/root/offline/retryBtn");
        Assert.True(game.RunUntilOnline(() => loading.Startup.Failures > failures), "the try did not fail");
        // The refusal came back at once; the card still says it is trying, and Retry rests.
        Assert.Equal(LoadingPanel.ConnectingText, loading.offlineStatus!.Content);
        Assert.False(loading.retryBtn!.Interactable);
        // The extra 0.2 seconds carries the clock past the trying period, after which the text
        // changes back and Retry can be pressed again.
        game.Host.RunSeconds(LoadingPanel.TryingSeconds + 0.2f);
        Assert.Equal(LoadingPanel.RetryingText, loading.offlineStatus.Content);
        Assert.True(loading.retryBtn.Interactable);
    }

    /// <summary>
    /// The code alone does not settle the problem: 1004 gives VersionRefused when the message
    /// speaks of the version and Refused when it speaks of the udid.
    /// </summary>
    [Theory]
    [InlineData(-1, "", StartupProblem.Unreachable)]
    [InlineData(1001, "signature does not match", StartupProblem.SigningKey)]
    [InlineData(1003, "request timestamp is too old", StartupProblem.Clock)]
    [InlineData(1004, "version is too long", StartupProblem.VersionRefused)]
    [InlineData(1004, "udid is missing", StartupProblem.Refused)]
    public void A_failure_is_told_by_what_went_wrong(int code, string message, StartupProblem expected)
    {
        var startup = new StartupProgress();
        startup.OnFailure(new OrvanRequestMsg(RequestUrl.checkVersion) { code = code, message = message });
        Assert.Equal(expected, startup.Problem);
        // One failure already names the problem but does not count as offline; the second in a row
        // does. A single success then clears Offline and completes the first step.
        Assert.False(startup.Offline);
        startup.OnFailure(new OrvanRequestMsg(RequestUrl.checkVersion) { code = code, message = message });
        Assert.True(startup.Offline);
        if (expected == StartupProblem.SigningKey) Assert.Contains("this game and the server do not share a signing key", startup.Reason);
        startup.OnSuccess(new OrvanRequestMsg(RequestUrl.checkVersion));
        Assert.False(startup.Offline);
        Assert.Equal(1, startup.StepsDone);
    }
}
