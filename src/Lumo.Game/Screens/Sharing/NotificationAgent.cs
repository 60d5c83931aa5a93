using Lumo.Core;
using Lumo.Engine.Platform;

namespace Lumo.Game.Screens.Sharing;

/// <summary>
/// The "we miss you" reminder (id 8081): each start cancels it and schedules it again at 19:00 local
/// time five calendar days ahead, repeating every five days. The schedule lives in the profile's
/// notification file; reminders that came due while the game was closed are handed back by
/// <see cref="DeliverDue"/> and shown through the desktop's notifications when there are any.
/// </summary>
public static class NotificationAgent
{
    public const int NOTIFICATION_ID = 8081;
    public const string TITLE = "کم پیدایی";
    public const string TEXT = "سلام دوست من، چند وقتیه کم پیدایی. بیا پیشمون منتظرت هستیم. از حریفانت جا نمونی";
    public const int DAYS_AHEAD = 5;
    public const int HOUR = 19;

    /// <summary>The reminder's first firing time for an agent started at <paramref name="now"/> (in its own offset).</summary>
    public static DateTimeOffset FirstFiring(DateTimeOffset now)
    {
        var day = now.Date.AddDays(DAYS_AHEAD);
        return new DateTimeOffset(day.Year, day.Month, day.Day, HOUR, 0, 0, now.Offset);
    }

    /// <summary>Cancels and reschedules the reminder; returns the delay until it first fires.</summary>
    public static TimeSpan Start(DateTimeOffset now)
    {
        LocalNotifications.Cancel(NOTIFICATION_ID);
        var first = FirstFiring(now);
        LocalNotifications.Schedule(new ScheduledNotification
        {
            Id = NOTIFICATION_ID,
            Title = TITLE,
            Body = TEXT,
            FireAtUtc = first.UtcDateTime,
            RepeatSeconds = (long)TimeSpan.FromDays(DAYS_AHEAD).TotalSeconds,
        });
        return first - now;
    }

    public static TimeSpan Start() => Start(DateTimeOffset.Now);

    /// <summary>
    /// The notifications that came due before <paramref name="nowUtc"/>. Each is offered to the desktop's
    /// notification service; those it could not show are returned for the game to show itself.
    /// </summary>
    public static List<ScheduledNotification> DeliverDue(DateTime nowUtc)
    {
        var notShown = new List<ScheduledNotification>();
        foreach (var n in LocalNotifications.TakeDue(nowUtc))
        {
            Log.Info($"[Notifications] {n.Id} came due");
            if (!Platform.Services.ShowNotification(n.Title, n.Body)) notShown.Add(n);
        }
        return notShown;
    }
}
