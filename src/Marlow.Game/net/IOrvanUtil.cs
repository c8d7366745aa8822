namespace Marlow.Game.Net;

/// <summary>The request, device and ad facade the game sees; it lives on the bridge receiver object.</summary>
public interface IOrvanUtil
{
    event Action<OrvanRequestMsg>? OnReceiveSuccessTask;
    event Action<OrvanRequestMsg>? OnReceiveFailureTask;
    event Action<ADType, bool>? OnPlayRewardVideoResult;
    event Action<AppsFlyerResult, string>? OnAppsFlyerConversitionResult;

    /// <summary>Hands both ad unit ids, joined by ",", to the native library.</summary>
    void InitMopubSDK(string rewardVideoID, string interVideoID);

    /// <summary>Starts a rewarded video when one is ready; false when none is.</summary>
    bool PlayRewardVideoAds(ADType adType, bool isBidding);

    bool PlayInterstitialAd();

    /// <summary>Signs and sends the request; the reply comes back as one of the two task events.</summary>
    void SendRequestMessage(OrvanRequestMsg requestMsg, Dictionary<string, string> args);

    void SetAuthorization(string authStr);

    /// <summary>The stored login token, empty when none.</summary>
    string GetAuthorization();

    void TrackEvent(string eventName);

    void OnRewardVideoPlayResultEvent(ADType adsType, bool result);

    void OnAppsFlyerResultEvent(string tag, bool organic, string media_source);

    void SetAdsManagerVideoID(string rewardVideoID, string interVideoID);

    /// <summary>Runs the action once, 3 seconds later, on the main thread.</summary>
    void Resend(Action action);

    /// <summary>Runs the action once on the main thread, when <paramref name="seconds"/> have passed in game time and in wall time both.</summary>
    void ResendAfter(float seconds, Action action);

    /// <summary>Local wall-clock seconds since 1970, rounded, as text.</summary>
    string GetTimeStamp();

    /// <summary>The server's clock as a refusal of a stale timestamp tells it; later timestamps follow it.</summary>
    void AdoptServerClock(long serverUnixSeconds) { }

    /// <summary>Unix seconds (UTC), fractions cut off.</summary>
    long GetTimeStampOnLong();

    string GetUUID();
    string GetAppsFlyerId();
    string GetPackageName();
    string GetDeviceInfo();
    string GetLanguage();
    string GetTimezone();
    string GetAppsflyerID();

    /// <summary>The protocol version, "15".</summary>
    string GetCommunicateVersionCode();

    /// <summary>The server's user id, "empty" before the first login.</summary>
    string GetUserID();

    string GetURLSignAuthStr();
    string GetMainUrl();

    /// <summary>The full address of webCashout; "" for every other request.</summary>
    string GetAPI(RequestUrl url);

    void ShowReviewPage(string appid);
    string GetSystemVersion();
}
