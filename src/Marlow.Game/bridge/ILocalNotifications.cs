namespace Marlow.Game.Bridge;

/// <summary>The device's local notifications: channels, and notifications scheduled for later.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    void CancelAll();

    void Schedule(LocalNotification notification);
}
