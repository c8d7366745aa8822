/*
 * Stands in for the facade so that tests can check what was asked of it and in which order. Sends,
 * token changes, resends and ad set-up calls go into the trace list passed in by the caller, which
 * the caller can read or share. Details are kept in separate lists, and the getters return fixed
 * values or a field the test can set. No reply ever comes back, and a resend runs only when the
 * test invokes the stored action.
 */
using Marlow.Game.Net;

namespace Marlow.Game.Tests.Net;

/// <summary>A facade that records what the server API asks of it in one ordered trace; nothing leaves the process.</summary>
public sealed class FakeUtil(List<string> trace) : IOrvanUtil
{
    public string Token = "";
    public readonly List<(RequestUrl url, Dictionary<string, string> args)> Sent = new();
    public readonly List<Action> Resends = new();
    public readonly List<string> Tracked = new();

    /// <summary>
    /// The empty accessors drop each handler, so subscribing is allowed but none of these events
    /// can ever fire.
    /// </summary>
    public event Action<OrvanRequestMsg>? OnReceiveSuccessTask { add { } remove { } }
    public event Action<OrvanRequestMsg>? OnReceiveFailureTask { add { } remove { } }
    public event Action<ADType, bool>? OnPlayRewardVideoResult { add { } remove { } }
    public event Action<AppsFlyerResult, string>? OnAppsFlyerConversitionResult { add { } remove { } }

    public void InitMopubSDK(string rewardVideoID, string interVideoID) => trace.Add($"InitMopubSDK:{rewardVideoID},{interVideoID}");
    public bool PlayRewardVideoAds(ADType adType, bool isBidding) => false;
    public bool PlayInterstitialAd() => false;

    public void SendRequestMessage(OrvanRequestMsg requestMsg, Dictionary<string, string> args)
    {
        // The dictionary is stored by reference, so changes the caller makes after sending show up
        // here too.
        Sent.Add((requestMsg.requestUrl, args));
        trace.Add("send:" + requestMsg.requestUrl);
    }

    public void SetAuthorization(string authStr)
    {
        Token = authStr;
        trace.Add("token:" + authStr);
    }

    public string GetAuthorization() => Token;
    /// <summary>
    /// Tracked events go to their own list and leave no entry in the trace.
    /// </summary>
    public void TrackEvent(string eventName) => Tracked.Add(eventName);
    public void OnRewardVideoPlayResultEvent(ADType adsType, bool result) { }
    public void OnAppsFlyerResultEvent(string tag, bool organic, string media_source) { }
    public void SetAdsManagerVideoID(string rewardVideoID, string interVideoID) => trace.Add($"SetAdsManagerVideoID:{rewardVideoID},{interVideoID}");

    public void Resend(Action action)
    {
        Resends.Add(action);
        trace.Add("resend");
    }

    public void ResendAfter(float seconds, Action action)
    {
        // Passing on to Resend means a delayed resend also lands in Resends and traces as plain
        // "resend". A direct Resend adds no wait, so the two lists match by index only while each
        // resend is a delayed one.
        ResendWaits.Add(seconds);
        Resend(action);
    }

    /// <summary>The waits asked of <see cref="ResendAfter"/>, in order.</summary>
    public readonly List<float> ResendWaits = new();

    /// <summary>
    /// Both clock getters give the same fixed moment, so stamped arguments can be compared exactly.
    /// </summary>
    public string GetTimeStamp() => "1700000000";
    public long GetTimeStampOnLong() => 1700000000;
    public string GetUUID() => "udid-1";
    public string GetAppsFlyerId() => "af-1";
    public string GetPackageName() => "com.test.marlow";
    public string GetDeviceInfo() => "desk";
    public string GetLanguage() => "en";
    public string GetTimezone() => "+01:00";
    public string GetAppsflyerID() => "af-1";
    public string GetCommunicateVersionCode() => "15";
    /// <summary>
    /// "empty" is also what the real facade returns when it has no user id.
    /// </summary>
    public string UserId = "empty";
    public string GetUserID() => UserId;
    public string GetURLSignAuthStr() => "";
    public string GetMainUrl() => "";
    public string GetAPI(RequestUrl url) => "";
    public void ShowReviewPage(string appid) { }
    public string GetSystemVersion() => "";
}
