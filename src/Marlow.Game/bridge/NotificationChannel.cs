namespace Marlow.Game.Bridge;

/// <summary>A channel local notifications are posted on; importance 4 is high (sound and a heads-up).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);
