/*
 * Tests the house ad network on a clock the test supplies, so a video of many seconds plays in an
 * instant. Run starts one video, ticks the network and drains its callback queue after each tick,
 * turning the callbacks into a list of action and time that the theory compares as one string. The
 * last test puts the same network behind the native bridge and lets a headless host's frames move
 * it, listening at the game's end through the static events of OrvanUtils.
 */
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Tests;

public sealed class HouseAdNetworkTests : IDisposable
{
    private readonly World _world = World.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        World.Reset();
    }

    /// <summary>Plays one video at time 0, ticks every tenth of a second, and lists each callback with the tick that sent it.</summary>
    private static List<string> Run(HouseAdNetwork ads, bool rewarded, double until, double? viewerClosesAt = null)
    {
        var heard = new List<string>();
        ads.Tick(0);
        Assert.True(rewarded ? ads.PlayRewarded() : ads.PlayInterstitial());
        // Time comes from a whole-number counter, not from adding 0.1 repeatedly, so no rounding
        // error builds up. An until of 30 gives 301 ticks, from 0.0 to 30.0.
        for (var i = 0; i <= (int)(until * 10); i++)
        {
            var t = i / 10.0;
            ads.Tick(t);
            // The viewer closes after the tick and before the queue is drained, so the close is
            // listed under that same time.
            if (viewerClosesAt is { } at && Math.Abs(t - at) < 1e-9) ads.Close();
            while (ads.TryTakeCallback(out var text))
            {
                Assert.True(OrvanUtils.TryParseCallback(text, out var tag, out var value, out var action));
                Assert.Equal(("0", "pelto"), (tag, value));
                heard.Add(action + "@" + t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return heard;
    }

    /// <summary>
    /// Complete earns the reward at 15.0 and closes itself half a second later; Close leaves at 1.5
    /// without one. Player stays open until it is closed: at 20.0 the reward has already been sent,
    /// at 14.9 it has not, so 101 is missing.
    /// </summary>
    [Theory]
    [InlineData(AdScript.Complete, true, 30, null, "100@0.0 101@15.0 102@15.5")]
    [InlineData(AdScript.Close, true, 30, null, "100@0.0 102@1.5")]
    [InlineData(AdScript.Player, true, 60, null, "100@0.0 101@15.0")]
    [InlineData(AdScript.Player, true, 60, 20.0, "100@0.0 101@15.0 102@20.0")]
    [InlineData(AdScript.Player, true, 60, 14.9, "100@0.0 102@14.9")]
    [InlineData(AdScript.Complete, false, 30, null, "113@0.0 114@5.5")]
    [InlineData(AdScript.Close, false, 30, null, "113@0.0 114@1.5")]
    public void Videos_call_back_start_reward_and_close_as_their_viewer_acts(AdScript script, bool rewarded, double until, double? closesAt, string heard)
    {
        var ads = new HouseAdNetwork(script, _world.Log);
        Assert.Equal(heard, string.Join(" ", Run(ads, rewarded, until, closesAt)));
    }

    [Fact]
    public void Only_one_video_plays_at_a_time_and_none_is_ready_with_ads_off()
    {
        var ads = new HouseAdNetwork(AdScript.Player, _world.Log);
        Assert.True(ads.PlayRewarded());
        // One playing video blocks both kinds, the interstitial as well; closing it makes the
        // network ready again at once, with no tick between.
        Assert.False(ads.RewardedReady);
        Assert.False(ads.PlayInterstitial());
        ads.Close();
        Assert.True(ads.RewardedReady);

        var off = new HouseAdNetwork(AdScript.None, _world.Log);
        Assert.False(off.RewardedReady);
        Assert.False(off.PlayRewarded());
        Assert.False(off.TryTakeCallback(out _));
    }

    [Fact]
    public void The_pump_sends_the_callbacks_to_the_receiver_object_and_the_organic_answer_shortly_after_start()
    {
        var dir = Directory.CreateTempSubdirectory("marlow-native-").FullName;
        try
        {
            var host = new HeadlessHost(_world);
            var bridge = new DesktopNativeBridge(new NativeSettings(), dir, _world.Log, ads: new HouseAdNetwork(AdScript.Complete, _world.Log));
            new GameObject("receiver").AddComponent<ApplicationScene>();
            // The events are static, so handlers left by another test would still be called; they
            // are cleared before this test adds its own.
            OrvanUtils.ClearListeners();
            var heard = new List<string>();
            OrvanUtils.OnAppFlyerConversionData += (v, t) => heard.Add($"14:{t}:{v}");
            OrvanUtils.OnGetFreeRewardVideoClose += (_, k, _) => heard.Add("102:" + OrvanUtils.IsGetFreeUnlocked(k));
            bridge.Attach();

            // Brackets the answer between 1.4 and 1.6 seconds after the start: nothing may arrive
            // before, and exactly one message by then.
            host.RunSeconds(1.4f);
            Assert.Empty(heard);
            host.RunSeconds(0.2f);
            Assert.Equal("14:1:{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"is_first_launch\":\"true\"}", Assert.Single(heard));

            OrvanUtils.Bridge = bridge;
            OrvanUtils.PlayHigherRewarded("playRewardVideo_2", false, "unit");
            // Sixteen seconds cover the whole rewarded video, which closes at 15.5. The last thing
            // heard must be that close, with its key unlocked because the reward came first.
            host.RunSeconds(16f);
            Assert.Equal("102:True", heard[^1]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
