namespace Marlow.Game.Bridge;

/// <summary>How the push service starts: its application id and how notifications behave.</summary>
public sealed record PushStartOptions
{
    public required string AppId { get; init; }

    /// <summary>Called with the notification's payload when the player opens one.</summary>
    public Action<string>? OnNotificationOpened { get; init; }

    /// <summary>Whether the service asks for permission by itself at start; the game asks when it chooses.</summary>
    public bool AutoPrompt { get; init; }

    /// <summary>Whether a notification's link opens inside the app.</summary>
    public bool InAppLaunchUrl { get; init; }

    /// <summary>Whether a notification that arrives while the game is in front is still shown as a system notification.</summary>
    public bool ShowWhileInFront { get; init; }
}
