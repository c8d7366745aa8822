/*
 * Exercises the static OrvanUtils bridge from both sides: a fake native layer records the commands
 * and queries that go out, and hand-written callback strings play the native replies coming in.
 * The constructor installs the fake and subscribes listeners that write each event into _heard,
 * prefixed with its numeric code, so a test can compare a whole exchange as ordered text. Some
 * listeners also note the audio volume or the unlock state at that moment, which pins down what
 * has already happened when an event fires. The bridge, the last key and the generic callback are
 * static, so tests set them on OrvanUtils itself.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Tests.Support;

namespace Marlow.Game.Tests.Bridge;

public sealed class OrvanUtilsTests : SupportFixture
{
    private readonly FakeBridge _native = new() { Unanswered = "N" };
    private readonly List<string> _heard = new();

    public OrvanUtilsTests()
    {
        OrvanUtils.Bridge = _native;
        // The text arrives as tag, value, code, but listeners receive the value first and the tag
        // last: "1#$#x#$#14" is heard as "14:x|1".
        OrvanUtils.OnAppFlyerConversionData += (v, t) => _heard.Add($"14:{v}|{t}");
        OrvanUtils.OnGetFreeRewardVideoStart += (v, k, t) => _heard.Add($"100:{v}|{k}|{t}|vol={AudioListener.Volume}");
        // Reading the unlock state inside the handler shows that the key is marked before the
        // listeners run, not after.
        OrvanUtils.OnGetFreeRewardVideoCallback += (v, k, t) => _heard.Add($"101:{v}|{k}|{t}|unlocked={OrvanUtils.IsGetFreeUnlocked(k)}");
        OrvanUtils.OnGetFreeRewardVideoClose += (v, k, t) => _heard.Add($"102:{v}|{k}|{t}|vol={AudioListener.Volume}");
        OrvanUtils.OnInterstitialVideoStart += (v, t) => _heard.Add($"113:{v}|{t}|vol={AudioListener.Volume}");
        OrvanUtils.OnInterstitialVideoClose += (v, t) => _heard.Add($"114:{v}|{t}|vol={AudioListener.Volume}");
    }

    /// <summary>
    /// The tag ends at the first separator and the code starts after the last one; whatever lies
    /// between is the value. So "1#$#a#$#b#$#14" gives tag 1, value a#$#b and code 14.
    /// </summary>
    [Theory]
    [InlineData("1#$#{\"af_status\":\"Organic\"}#$#14", "14:{\"af_status\":\"Organic\"}|1")]
    [InlineData("1#$#a#$#b#$#14", "14:a#$#b|1")]          // or the separator itself
    [InlineData("#$##$#14", "14:|")]                      // empty tag and value
    public void Callback_parts_reach_the_listener(string text, string heard)
    {
        OrvanUtils.Native_Callback(text);
        Assert.Equal(heard, Assert.Single(_heard));
    }

    /// <summary>
    /// Refused in turn: empty text, only two parts, an empty code, a code that is no number, a
    /// foreign separator, and a code that is not whole.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1#$#14")]
    [InlineData("1#$#value#$#")]
    [InlineData("1#$#value#$#abc")]
    [InlineData("1|value|14")]
    [InlineData("1#$#value#$#14.5")]
    public void Other_shapes_are_logged_and_ignored(string text)
    {
        var generic = 0;
        // Counts calls to show that an unreadable message does not fall through to the generic
        // callback either.
        OrvanUtils.GenericCallback = (_, _, _) => generic++;

        OrvanUtils.Native_Callback(text);

        Assert.Empty(_heard);
        Assert.Equal(0, generic);
        Assert.True(Log.Has(LogLevel.Warning, "Native callback ignored"));
    }

    [Fact]
    public void A_rewarded_video_round_trip_mutes_marks_the_key_and_restores_the_sound()
    {
        Assert.False(OrvanUtils.IsGetFreeUnlocked("playRewardVideo_5"));
        OrvanUtils.PlayHigherRewarded("playRewardVideo_5", true, "unit");
        // The flag travels as Y or N, joined to the text by a semicolon. The key is not part of
        // the command; it stays in LastKey, from where the later callbacks, which carry no key,
        // get it.
        Assert.Equal((OrvanUtils.ACTION_VOID_PLAY_HIGHER_REWARDED, "Y;unit"), _native.Commands.Single());
        Assert.Equal("playRewardVideo_5", OrvanUtils.LastKey);

        OrvanUtils.Native_Callback("1#$#start#$#100");
        OrvanUtils.Native_Callback("1#$#reward#$#101");
        OrvanUtils.Native_Callback("1#$#{}#$#102");

        Assert.Equal(new[]
        {
            "100:start|playRewardVideo_5|1|vol=0",
            "101:reward|playRewardVideo_5|1|unlocked=True",
            "102:{}|playRewardVideo_5|1|vol=1",
        }, _heard);

        // A new play of the same key starts unrewarded again.
        OrvanUtils.PlayMopubReward("playRewardVideo_5");
        Assert.False(OrvanUtils.IsGetFreeUnlocked("playRewardVideo_5"));
    }

    [Fact]
    public void A_closed_video_without_reward_stays_locked_and_the_mute_preference_keeps_silence()
    {
        PlayerPrefs.SetInt(OrvanUtils.MutePrefsName, 1);
        // No 101 message follows, and the close message alone must not unlock the key.
        OrvanUtils.PlayPeltoAds("playRewardVideo_2");
        OrvanUtils.Native_Callback("0#$#s#$#100");
        OrvanUtils.Native_Callback("0#$#c#$#102");
        OrvanUtils.PlayMopubInterstitial("playInterVideo");
        OrvanUtils.Native_Callback("1#$#s#$#113");
        OrvanUtils.Native_Callback("1#$#c#$#114");

        Assert.False(OrvanUtils.IsGetFreeUnlocked("playRewardVideo_2"));
        Assert.Equal(new[]
        {
            "100:s|playRewardVideo_2|0|vol=0", "102:c|playRewardVideo_2|0|vol=0",
            "113:s|1|vol=0", "114:c|1|vol=0",
        }, _heard);

        // The preference is read again at the close, so a further 114 brings the volume back to 1
        // without a new start.
        PlayerPrefs.SetInt(OrvanUtils.MutePrefsName, 0);
        OrvanUtils.Native_Callback("1#$#c#$#114");
        Assert.Equal("114:c|1|vol=1", _heard[^1]);
    }

    [Fact]
    public void Other_codes_go_to_the_last_generic_callback_and_a_failing_listener_is_only_logged()
    {
        OrvanUtils.Native_Callback("1#$#nobody#$#77"); // no generic callback yet: nothing happens
        var first = new List<string>();
        var last = new List<string>();
        OrvanUtils.GenericCallback = (a, v, t) => first.Add($"{a}:{v}|{t}");
        // GenericCallback is a plain assignment, not a subscription: the second handler replaces
        // the first, which therefore hears nothing.
        OrvanUtils.GenericCallback = (a, v, t) => last.Add($"{a}:{v}|{t}");
        // This listener runs after the one from the constructor, so _heard already has its entry
        // when the exception comes; the exception must end in the log and not leave
        // Native_Callback.
        OrvanUtils.OnAppFlyerConversionData += (_, _) => throw new InvalidOperationException("listener bug");

        OrvanUtils.Native_Callback("2#$#v#$#77");
        OrvanUtils.Native_Callback("1#$#{}#$#14");

        Assert.Empty(first);
        Assert.Equal("77:v|2", Assert.Single(last));
        Assert.Equal("14:{}|1", Assert.Single(_heard));
        Assert.True(Log.Has(LogLevel.Error, "listener bug"));
    }

    [Fact]
    public void Wrappers_send_their_codes_and_read_yes_answers()
    {
        _native.Answers[OrvanUtils.ACTION_VOID_LEAST_ONE_HAS_REWARDED] = "Y";
        _native.Answers[OrvanUtils.ACTION_RETSTR_GET_UUID] = "id-1";

        Assert.True(OrvanUtils.LeastOneHasRewarded(false, "abc"));
        Assert.False(OrvanUtils.MopubHasInterstitial());
        Assert.Equal("id-1", OrvanUtils.GetUUID());
        OrvanUtils.TrackRevenue("rewarded", 0.25);
        OrvanUtils.SetMopubAdsUnitIdAndroid("r", "i");
        OrvanUtils.Vibrate(30);

        Assert.Contains((OrvanUtils.ACTION_VOID_LEAST_ONE_HAS_REWARDED, "N;abc"), _native.Queries);
        // The order counts here as well as the content. Revenue joins its parts with a semicolon,
        // the ad unit ids with a comma.
        Assert.Equal(new[]
        {
            (OrvanUtils.ACTION_VOID_TRACK_REVENUE, "rewarded;0.25"),
            (OrvanUtils.ACTION_VOID_SET_MOPUB_ADS_UNIT_ID_ANDROID, "r,i"),
            (OrvanUtils.ACTION_VOID_CALLBACK_VIBRATE, "30"),
        }, _native.Commands);
    }

    [Fact]
    public void A_failing_native_layer_is_logged_and_answers_empty()
    {
        _native.Down = true;

        Assert.Equal("", OrvanUtils.GetPackageName());
        OrvanUtils.TrackEvent("x");
        // One error for the query and one for the command, so neither kind of call lets the
        // failure out.
        Assert.Equal(2, Log.Lines.Count(l => l.level == LogLevel.Error));
    }
}
