namespace Marlow.Game.Bridge;

/// <summary>The push-notification service client: start, the permission prompt, and the player's text tags.</summary>
public interface IPushService
{
    void Start(PushStartOptions options);

    /// <summary>Asks the player for permission to show notifications; the answer comes back later.</summary>
    void RequestPermission(Action<bool> answered);

    /// <summary>Sets these tags on the player's push record (text values only).</summary>
    void SendTags(IReadOnlyDictionary<string, string> tags);
}
