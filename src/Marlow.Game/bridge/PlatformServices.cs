using Marlow.Engine;

namespace Marlow.Game.Bridge;

/// <summary>
/// The device services beside the native bridge: the crash reporter, the push service and local
/// notifications. A host installs its own before the game boots; until then each one only logs what it
/// was asked, so a headless run or a test needs none.
/// </summary>
public static class PlatformServices
{
    private static ICrashReporter _crash = new LoggingServices();
    private static IPushService _push = new LoggingServices();
    private static ILocalNotifications _notifications = new LoggingServices();

    public static ICrashReporter CrashReporter
    {
        get => _crash;
        set => _crash = value ?? new LoggingServices();
    }

    public static IPushService Push
    {
        get => _push;
        set => _push = value ?? new LoggingServices();
    }

    public static ILocalNotifications Notifications
    {
        get => _notifications;
        set => _notifications = value ?? new LoggingServices();
    }

    /// <summary>Puts the logging stand-ins back (tests).</summary>
    public static void Reset()
    {
        _crash = new LoggingServices();
        _push = new LoggingServices();
        _notifications = new LoggingServices();
    }

    private sealed class LoggingServices : ICrashReporter, IPushService, ILocalNotifications
    {
        public void Start(string appId) => Debug.Log("No crash reporter on this host (app " + appId + ").");
        public void Start(PushStartOptions options) => Debug.Log("No push service on this host (app " + options.AppId + ").");
        public void RequestPermission(Action<bool> answered) => answered(false);
        public void SendTags(IReadOnlyDictionary<string, string> tags) { }
        public void RegisterChannel(NotificationChannel channel) { }
        public void CancelAll() { }
        public void Schedule(LocalNotification notification) { }
    }
}
