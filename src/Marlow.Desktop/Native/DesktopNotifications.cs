/*
 * Keeps notification channels and scheduled notifications in two lists and mirrors both to one
 * JSON file. Changes go through Save, which rewrites the whole file from memory. The lists start
 * empty and the file is not read back here, so the first save of a run replaces what an earlier
 * run left.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Native;

/// <summary>
/// Local notifications on the desktop: nothing is shown, but the channels and what would be scheduled
/// are recorded, in memory and in "notifications.json" in the data folder.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string FileName = "notifications.json";

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<LocalNotification> _scheduled = new();

    public DesktopNotifications(string dataDir, EngineLog log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
    }

    public IReadOnlyList<NotificationChannel> Channels => _channels;
    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    public void RegisterChannel(NotificationChannel channel)
    {
        // Removing first keeps ids unique: registering "a", "b", "a" leaves "b", then the newer
        // "a".
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        Save();
    }

    public void CancelAll()
    {
        // Nothing scheduled means no disk write; channels stay registered either way.
        if (_scheduled.Count == 0) return;
        _scheduled.Clear();
        Save();
    }

    public void Schedule(LocalNotification notification)
    {
        // All is true on an empty list, so scheduling before any channel is registered warns too;
        // the notification is still recorded.
        if (_channels.All(c => c.Id != notification.ChannelId))
            _log.Warning($"Notification scheduled on the unknown channel \"{notification.ChannelId}\".");
        _scheduled.Add(notification);
        _log.Debug($"Notification recorded for {notification.FireTimeUtc.ToString("u", CultureInfo.InvariantCulture)}: {notification.Text}");
        Save();
    }

    private void Save()
    {
        var json = new JsonObject
        {
            ["channels"] = new JsonArray(_channels.Select(c => (JsonNode)new JsonObject
            {
                ["id"] = c.Id, ["name"] = c.Name, ["description"] = c.Description, ["importance"] = c.Importance,
            }).ToArray()),
            ["scheduled"] = new JsonArray(_scheduled.Select(n => (JsonNode)new JsonObject
            {
                // The "Z" in the fire time is literal text and converts nothing, so FireTimeUtc
                // must already be in UTC.
                ["channel"] = n.ChannelId, ["title"] = n.Title, ["text"] = n.Text, ["icon"] = n.SmallIcon,
                ["fire_time"] = n.FireTimeUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            }).ToArray()),
        };
        // The lists have already changed here, so after a failed write memory stays ahead of the
        // file until a later save succeeds.
        try { AtomicFile.WriteAllText(_path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), privateToUser: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnwritableFiles.Note(_path, e, _log, "the scheduled notifications are kept in memory for this run");
        }
    }
}
