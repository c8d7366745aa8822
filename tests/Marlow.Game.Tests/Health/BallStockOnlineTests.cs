/*
 * Plays the ball stock through a whole game against the reference server, so launches, offers and
 * grants all pass through real requests and replies. The first test empties the stock launch by
 * launch, tries the offer, then boots a second game on the same data directory. The video tests
 * use HouseAdGame, which scripts the ad network, opens the offer and clicks its button. Replies
 * arrive while the game runs, so each test waits on a condition before it asserts. The stock, the
 * UI manager and the native bridge are reached through statics, so only one game can be live at a
 * time.
 */
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Health;
using Marlow.Game.Support;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.UI;
using Marlow.Game.Autoplay;

namespace Marlow.Game.Tests.Health;

/// <summary>The ball stock against the reference server: launches, the offer at zero, videos, a restart.</summary>
public sealed class BallStockOnlineTests
{
    /// <summary>
    /// Looked up on every read, so after the restart it gives the running game's handler and not
    /// the earlier one.
    /// </summary>
    private static HealthHandler Stock => HealthHandler.Instance!;
    private static string Counter => Marlow.Game.UI.UIManager.Instance!.hud!.health!.fill_text!.Content;

    [Fact]
    public void The_stock_runs_down_with_launches_an_empty_one_offers_a_video_and_a_restart_finds_the_servers_stock()
    {
        // Both games share this directory, which is what makes the second one a restart of the
        // same player. The first game is disposed at the end of its block, before the second opens
        // it.
        var dataDir = Directory.CreateTempSubdirectory("marlow-game-").FullName;
        using (var f = new RoundFixture(dataDir: dataDir))
        {
            Assert.Equal("5/5", Counter);
            // Five launches take the counter from 4/5 to 0/5. The counter has to drop at the
            // launch itself, before the round's report is answered.
            for (var left = 4; left >= 0; left--)
            {
                f.ShootAhead();
                Assert.Equal(GameState.Ing, f.Manager.GameState);
                Assert.Equal($"{left}/5", Counter);
                f.UntilNextRound(1500);
                // With no launch left unreported, the next assertion reads a stock that the
                // server's answer has already counted.
                Assert.True(f.Game.RunUntilOnline(() => Stock.unreportedLaunches == 0), "the round report was not answered");
                Assert.Equal(left, Stock.curHealth);
            }
            Assert.Equal(5, f.Manager.RoundsCompleted);

            // No ball: the touch opens the offer instead of aiming, and nothing is launched.
            var panel = UIManager.Instance!.mainUI!.getBallPanel!;
            f.ShootAhead();
            Assert.Equal(GameState.Pre, f.Manager.GameState);
            Assert.True(panel.IsOpen);
            Assert.Equal("Watch a short video to get 3 balls!", panel.getBallDes1Text!.Content);
            Assert.Equal("Videos left today: 10", panel.getBallDes2Text!.Content);
            Assert.True(Marlow.Game.UI.UIManager.Instance!.hud!.health!.right_icon!.GameObject.ActiveSelf, "the + shows on an empty stock");
            // Only the start of the text is fixed, since the time left depends on how long the
            // rounds took; the leading 0 means under ten minutes.
            Assert.StartsWith("Next ball in 0", Marlow.Game.UI.UIManager.Instance!.hud!.health!.recover_text!.Content);
            // Nothing is ready on this bridge: the notice, and the offer stays.
            new UiTestDriver(f.Host).Click("GetBallPanel/root/panel/getBall_btn");
            Assert.True(panel.IsOpen);
            Assert.Contains(f.Bridge.TrackedEvents, e => e == "ball_add_ad_only");
            new UiTestDriver(f.Host).Click("GetBallPanel/root/noThanks_btn");
            f.Host.RunSeconds(0.3f);
            Assert.False(panel.GameObject.ActiveSelf);
            Assert.Equal(0, UIManager.MaskCount);
            Assert.Equal(0, f.Game.World.Log.ErrorCount);
        }

        using var again = new GameHarness(dataDir: dataDir);
        try
        {
            again.UntilGameStarted();
            // Nothing was launched in this game, so the zero can only have been carried over from
            // the first one.
            Assert.Equal(0, Stock.curHealth);
            Assert.Equal("0/5", Counter);
        }
        finally { Directory.Delete(dataDir, true); }
    }

    /// <summary>A game whose native layer is the desktop's, with its house ad network scripted.</summary>
    private sealed class HouseAdGame : IDisposable
    {
        /// <summary>
        /// The order matters: the game is created unbooted so that the scripted bridge is in place
        /// before Boot, and the bridge is attached only afterwards. The notice command comes last,
        /// so Notices holds what is shown from then on.
        /// </summary>
        public HouseAdGame(AdScript script)
        {
            LaunchOptions.Reset();
            Game = new GameHarness(boot: false);
            Ads = new HouseAdNetwork(script, Game.World.Log);
            Bridge = new DesktopNativeBridge(new NativeSettings(), Game.DataDir, Game.World.Log, ads: Ads);
            OrvanUtils.Bridge = Bridge;
            Game.Boot();
            Bridge.Attach();
            Game.UntilGameStarted();
            UIManager.RegisterCMD(UICommands.ShowNotice, a => Notices.Add(UiArgs.Text(a, 0)));
        }

        public GameHarness Game { get; }
        public HouseAdNetwork Ads { get; }
        public DesktopNativeBridge Bridge { get; }
        public List<string> Notices { get; } = new();
        public GetBallPanel Panel => UIManager.Instance!.mainUI!.getBallPanel!;
        public bool Covered => UIManager.Instance!.noticeModul!.globalLoadingRing!.GameObject.ActiveSelf;

        /// <summary>
        /// Opens the offer by command instead of by a touch on an empty stock, so a video can be
        /// watched with all five balls in hand. The 0.3 s let the panel open before the click.
        /// </summary>
        public void Watch()
        {
            UIManager.CallUICmd(UICommands.GetBallPanelOpen);
            Game.Host.RunSeconds(0.3f);
            new UiTestDriver(Game.Host).Click("GetBallPanel/root/panel/getBall_btn");
        }

        /// <summary>
        /// Reads the event names back from the bridge's file, one JSON object per line; no file yet
        /// means no events.
        /// </summary>
        public string[] Tracked => File.Exists(Bridge.EventsFilePath)
            ? File.ReadAllLines(Bridge.EventsFilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
            : Array.Empty<string>();

        /// <summary>
        /// The bridge is static, so it is replaced before the game goes, and later tests do not
        /// inherit this one.
        /// </summary>
        public void Dispose()
        {
            OrvanUtils.Bridge = new NoNativeBridge();
            Game.Dispose();
        }
    }

    [Fact]
    public void A_watched_house_video_grants_balls_through_the_servers_reply()
    {
        using var g = new HouseAdGame(AdScript.Complete);
        g.Watch();
        Assert.NotNull(g.Ads.Showing);
        Assert.True(g.Covered, "the busy cover holds the game while the video plays");
        Assert.True(g.Game.RunUntilOnline(() => g.Ads.Showing == null && !g.Covered && Stock.healthData.dice_extra == 3), "no balls arrived");
        // Five recovered balls and three extras make 8; extras may lift the stock above its
        // maximum of 5.
        Assert.Equal(8, Stock.curHealth);
        Assert.Equal(9, Stock.healthData.opportunity_ad_healthy);
        Assert.Equal("8/5", Counter);
        Assert.False(g.Panel.GameObject.ActiveSelf);
        Assert.Equal(0, UIManager.MaskCount);
        Assert.Empty(g.Notices);
        // The first argument is the superset: these four names must be among the tracked events,
        // and others may be there too.
        Assert.Subset(g.Tracked.ToHashSet(), new HashSet<string> { "ball_add_ad_only", "ball_add_ad_click", "ad_watch", "ball_add_ad_complete" });
        Assert.Equal(0, g.Game.World.Log.ErrorCount);
    }

    [Theory]
    [InlineData(AdScript.Close, 30010)]
    [InlineData(AdScript.None, 30007)]
    public void A_video_that_is_closed_early_or_never_ready_grants_nothing_and_says_so(AdScript script, int notice)
    {
        using var g = new HouseAdGame(script);
        g.Watch();
        // The outcome of the wait is left to the assertions below. The further second gives a
        // second notice time to appear, so that Assert.Single means something.
        g.Game.RunUntilOnline(() => g.Notices.Count > 0 && g.Ads.Showing == null, 10);
        g.Game.Host.RunSeconds(1f);
        Assert.Equal(TextGetter.Get(notice), Assert.Single(g.Notices));
        Assert.False(g.Covered);
        Assert.Equal(0, Stock.healthData.dice_extra);
        Assert.Equal(10, Stock.healthData.opportunity_ad_healthy);
        // A video that never started leaves the offer open; one closed early has already taken it away.
        Assert.Equal(script == AdScript.None, g.Panel.IsOpen);
        Assert.DoesNotContain("ball_add_ad_complete", g.Tracked);
    }
}
