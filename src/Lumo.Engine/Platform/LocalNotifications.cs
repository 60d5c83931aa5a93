using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Storage;

namespace Lumo.Engine.Platform;

/// <summary>One scheduled notification: shown at <see cref="FireAtUtc"/>, then every <see cref="RepeatSeconds"/> if that is above zero.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime FireAtUtc { get; set; }
    public long RepeatSeconds { get; set; }
}

/// <summary>
/// Local notifications for a desktop without a phone's scheduler: the schedule lives in
/// "notifications.json" in the profile folder (written atomically). At each start the game calls
/// <see cref="TakeDue"/>: notifications whose time has come are returned (a repeating one moves to its
/// next time after now, a one-off is removed) so the game can show them through the desktop's
/// notification service or on screen. An unreadable schedule is set aside and replaced by an empty one.
/// </summary>
public static class LocalNotifications
{
    public const string FILE_NAME = "notifications.json";

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    public static string FilePath => Path.Combine(DataPaths.DataDirectory, FILE_NAME);

    public static IReadOnlyList<ScheduledNotification> Scheduled() => Read();

    /// <summary>Schedules (or replaces) the notification with this id.</summary>
    public static void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var list = Read();
        list.RemoveAll(n => n.Id == notification.Id);
        list.Add(notification);
        Write(list);
    }

    /// <summary>Cancels the notification with this id; nothing happens when there is none.</summary>
    public static void Cancel(int id)
    {
        var list = Read();
        if (list.RemoveAll(n => n.Id == id) > 0) Write(list);
    }

    /// <summary>The notifications due at <paramref name="nowUtc"/>, each once; the schedule moves on.</summary>
    public static List<ScheduledNotification> TakeDue(DateTime nowUtc)
    {
        var list = Read();
        var due = list.Where(n => n.FireAtUtc <= nowUtc).ToList();
        if (due.Count == 0) return due;
        foreach (var n in due)
        {
            if (n.RepeatSeconds <= 0)
            {
                list.Remove(n);
                continue;
            }
            var step = TimeSpan.FromSeconds(n.RepeatSeconds);
            var missed = (long)((nowUtc - n.FireAtUtc).Ticks / step.Ticks) + 1;
            n.FireAtUtc = n.FireAtUtc.AddTicks(step.Ticks * missed);
        }
        Write(list);
        return due.Select(n => new ScheduledNotification { Id = n.Id, Title = n.Title, Body = n.Body, FireAtUtc = nowUtc, RepeatSeconds = n.RepeatSeconds }).ToList();
    }

    private static List<ScheduledNotification> Read()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new List<ScheduledNotification>();
        try
        {
            var list = JsonSerializer.Deserialize<List<ScheduledNotification>>(File.ReadAllText(path), s_Json);
            return list?.Where(n => n != null).ToList() ?? new List<ScheduledNotification>();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Notifications] {path} is unreadable ({ex.Message}); it is set aside and the schedule starts empty");
            try { AtomicFile.MoveAside(path); } catch (IOException) { }
            return new List<ScheduledNotification>();
        }
    }

    private static void Write(List<ScheduledNotification> list)
    {
        try
        {
            AtomicFile.EnsureDirectory(DataPaths.DataDirectory);
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(list, s_Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Notifications] could not write {FilePath}: {ex.Message}");
        }
    }
}
