using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Bridge;

/// <summary>
/// Starts the crash reporter and the push service when the first scene is made, and hands the player's
/// tags to the push service.
/// </summary>
public sealed class AccessSdkConfig : Component
{
    // Build settings: the crash reporter's application id (10 hex digits) and the push service's (a UUID).
    public static string CrashReporterAppId = "5e2c9a41f7";
    public static string PushAppId = "6f1d3b7a-2c4e-4f8a-9b1d-3e5f7a9c1b2d";

    public static AccessSdkConfig? Instance { get; private set; }

    /// <summary>Drops the instance an earlier world left, so the next world starts without one.</summary>
    internal static void Forget() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        Debug.Log("-------------初始化SDK------------");
        StartServices();
    }

    private static void StartServices()
    {
        try
        {
            PlatformServices.CrashReporter.Start(CrashReporterAppId);
            PlatformServices.Push.Start(new PushStartOptions
            {
                AppId = PushAppId,
                OnNotificationOpened = payload => Debug.Log("Push notification opened: " + payload),
                AutoPrompt = false,
                InAppLaunchUrl = false,
                ShowWhileInFront = true,
            });
            PlatformServices.Push.RequestPermission(granted => Debug.Log("Push permission: " + granted));
        }
        catch (Exception e)
        {
            // A device service that fails to start costs its reports, never the game.
            Debug.LogError("Service start failed: " + e.Message);
        }
    }

    /// <summary>Sends every value of the map as text (null as "") to the push service; a failure is logged and dropped.</summary>
    public static void SendPushTags(JsonObject tags)
    {
        try
        {
            var text = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in tags) text[key] = JsonText.Text(value);
            Debug.Log("Push tags: " + System.Text.Json.JsonSerializer.Serialize(text));
            PlatformServices.Push.SendTags(text);
        }
        catch (Exception e)
        {
            Debug.LogError("Push tags not sent: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
