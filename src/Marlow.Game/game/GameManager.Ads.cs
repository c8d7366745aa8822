using System.Collections;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Gameplay;

// The game manager's side of rewarded videos and install attribution: what a finished or broken video
// pays, and whether the install counts as organic, reconciled with what the server already knows.
public sealed partial class GameManager
{
    public const int VideoNotFinishedTextId = 30010;

    /// <summary>The install's attribution as the game uses it (the server's word once it has spoken).</summary>
    public AppsFlyerResult appsflyerResult = AppsFlyerResult.organic;
    private AppsFlyerResult _appsflyerResult = AppsFlyerResult.organic;
    private string _media_source = "";
    private bool _isLoginComplete;
    /// <summary>The server's attribution verdict from the login: "-1" unknown, "0" not organic, "1" organic.</summary>
    public string server_is_organic = "";
    private bool _isAcceptedAppsflyerResult;

    /// <summary>Whether the device's attribution result has been taken (only the first counts).</summary>
    public bool AttributionAccepted => _isAcceptedAppsflyerResult;

    /// <summary>
    /// Subscribes to the facade's other two events, right after its failure and success events: the video
    /// result and the attribution result; and takes the server's side of the attribution from the login and its report.
    /// </summary>
    public void InitAds()
    {
        util!.OnPlayRewardVideoResult += OnPlayRewardVideoResult;
        util.OnAppsFlyerConversitionResult += OnAppsFlyerConversitionResult;
        innerMessageCenter!.OnServerOrganic += CheckServerAppsflyerResult;
        innerMessageCenter.OnAttributionResult += result => appsflyerResult = result;
        if (UIManager.Instance?.mainUI?.menuPanel is { } menu) menu.Attribution = () => appsflyerResult;
    }

    /// <summary>A rewarded video ended: a finished one pays what its panel offered, a broken one shows the notice and undoes the panel's wait.</summary>
    public void OnPlayRewardVideoResult(ADType adsType, bool result)
    {
        if (result)
        {
            switch (adsType)
            {
                case ADType.healthAd:
                    innerMessageCenter?.WatchVideoAddHealth(Bridge.AdsManager.Singleton?.TicketOf(ADType.healthAd) ?? "");
                    util?.TrackEvent("ball_add_ad_complete");
                    break;
                case ADType.oncemore:
                    UIManager.CallUICmd(UICommands.SlotsOncemore_Over);
                    util?.TrackEvent("om_ad_complete");
                    SpinSlotsOnceMore();
                    break;
                case ADType.perfect:
                    // No screen offers a perfect-round video yet, so nothing waits for its result on screen.
                    util?.TrackEvent("perfect_ad_complete");
                    break;
                case ADType.turntable:
                    UIManager.CallUICmd(UICommands.StartTurnTableRoll);
                    util?.TrackEvent("turntable_ad_complete");
                    break;
            }
            return;
        }
        UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(VideoNotFinishedTextId));
        switch (adsType)
        {
            case ADType.healthAd:
                UIManager.CallUICmd(UICommands.GlobalLoading, false);
                break;
            case ADType.oncemore:
                UIManager.CallUICmd(UICommands.SlotsOncemore_Interrupt);
                break;
            case ADType.perfect:
                UIManager.CallUICmd(UICommands.GlobalLoading, false);
                break;
            case ADType.turntable:
                UIManager.CallUICmd(UICommands.StartTurnTableRoll_Interupt);
                break;
        }
    }

    /// <summary>The slot module's once-more spin after its video (SpinSlots_TwoD with true); it fills this in.</summary>
    partial void SpinSlotsOnceMore();

    /// <summary>The device's attribution: the first result is kept and decided once the login has told the server's view.</summary>
    public void OnAppsFlyerConversitionResult(AppsFlyerResult result, string media_source)
    {
        if (_isAcceptedAppsflyerResult) return;
        Debug.Log("自然量判断" + result);
        _appsflyerResult = result;
        _media_source = media_source ?? "";
        _isAcceptedAppsflyerResult = true;
        StartCoroutine(ReconcileAttribution());
    }

    /// <summary>The login's "is_organic": from now on the attribution can be decided.</summary>
    public void CheckServerAppsflyerResult(string is_organic)
    {
        _isLoginComplete = true;
        server_is_organic = is_organic ?? "";
    }

    // Waits a frame at a time for the login (at least one frame), then decides once: report the device's
    // verdict to a server that does not know it yet, or take the server's "not organic".
    private IEnumerator ReconcileAttribution()
    {
        do yield return null;
        while (!_isLoginComplete);
        var deviceNoOrganic = _appsflyerResult == AppsFlyerResult.noOrganic;
        switch (server_is_organic)
        {
            case "-1":
                Debug.Log("服务器未知类型，需上报服务器");
                Debug.Log(deviceNoOrganic ? "appsflyer已经是非自然量了，需上报服务器" : "appsflyer已经是自然量了，需上报服务器");
                innerMessageCenter?.UploadNoOrganic(deviceNoOrganic ? "0" : "1", _media_source);
                break;
            case "0":
                Debug.Log("服务器已经是非自然量了，不需上报服务器");
                appsflyerResult = AppsFlyerResult.noOrganic;
                UIManager.CallUICmd(UICommands.UpdateNoOrgincResult);
                break;
            case "1":
                Debug.Log("服务器已经是自然量了");
                if (deviceNoOrganic)
                {
                    Debug.Log("appsflyer已经是非自然量了，需上报服务器");
                    innerMessageCenter?.UploadNoOrganic("0", _media_source);
                }
                else
                {
                    Debug.Log("appsflyer已经是自然量了，不需上报服务器");
                }
                break;
        }
    }
}
