using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Native;

/// <summary>
/// Runs the desktop native layer on the game's thread, once a frame: moves the house video on, and sends
/// the callbacks it owes, plus the install's conversion data shortly after start, to the bridge receiver
/// object as the native library does on a device. It lives on its own object for the whole run.
/// </summary>
public sealed class NativeCallbackPump : Component
{
    public const string ObjectName = "DesktopNative";
    /// <summary>Seconds after start at which the attribution answer arrives.</summary>
    public const float AttributionDelaySeconds = 1.5f;

    public HouseAdNetwork? Ads;
    /// <summary>The conversion data callback still to send, or null once sent.</summary>
    public string? PendingAttribution;

    private float _startedAt = -1f;

    /// <summary>Makes the pump's object in the current world, kept across scene loads.</summary>
    public static NativeCallbackPump Attach(HouseAdNetwork ads, string attributionCallback)
    {
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        var pump = go.AddComponent<NativeCallbackPump>();
        pump.Ads = ads;
        pump.PendingAttribution = attributionCallback;
        return pump;
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_startedAt < 0f) _startedAt = now;
        if (Ads != null)
        {
            Ads.Tick(now);
            while (Ads.TryTakeCallback(out var text)) Deliver(text);
        }
        if (PendingAttribution != null && now - _startedAt >= AttributionDelaySeconds)
        {
            var text = PendingAttribution;
            PendingAttribution = null;
            Deliver(text);
        }
    }

    /// <summary>Hands one callback text to the receiver object's message entry, as the library addresses it.</summary>
    public static void Deliver(string text)
    {
        if (GameObject.Find(OrvanUtils.ReceiverName)?.GetComponent<OrvanApplication>() is { } receiver) receiver.Native_Callback(text);
        else OrvanUtils.Native_Callback(text);
    }
}
