namespace Marlow.Game.Bridge;

/// <summary>One local notification to show at a time (UTC) on a channel.</summary>
public sealed record LocalNotification(string ChannelId, string Title, string Text, string SmallIcon, DateTime FireTimeUtc);
