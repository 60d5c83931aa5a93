using System.Collections;
using System.Globalization;
using Lumo.Core;
using Lumo.Engine.Timing;
using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// Formatting and small list helpers shared by many screens: duration texts, ordinal season names,
/// display names, Iran time from server timestamps, shuffling, random picks, and timed routines
/// (delays and alpha fades) for the per-frame scheduler.
/// </summary>
public static class HelperMethods
{
    public const string DAY_KEY = "DAY_S";
    public const string HOUR_KEY = "HOUR_S";
    public const string MINUTE_KEY = "MINUTE_S";
    public const string SECOND_KEY = "SECOND_S";
    public const string AND_KEY = "AND";
    public const string ORDINAL_KEY_PREFIX = "ORDINAL_NAME_";

    /// <summary>Shown for a player without a name: the word for guest, then the id.</summary>
    public const string GUEST_NAME_FORMAT = "مهمان {0}";

    /// <summary>A countdown that has nothing left to count ("undetermined").</summary>
    public const string UNKNOWN_TIME = "نا معلوم";

    /// <summary>Iran Standard Time: a fixed UTC+3:30, no daylight saving.</summary>
    public static readonly TimeSpan IranOffset = new(3, 30, 0);

    private const string TWO_UNITS = "{0} {1} {2} {3} {4}";
    private const string ONE_UNIT = "{0} {1}";

    static HelperMethods() => ProcessState.Register(() => Random = Random.Shared);

    /// <summary>The source of <see cref="Shuffle{T}(IList{T})"/> and <see cref="PickRandom{T}"/>; tests seed it.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>A duration as its two largest units ("1 day and 5 hours"), one unit under an hour; empty when none is left.</summary>
    public static string GetPrettyDaysTime(TimeSpan timeSpan) => FormatDuration(timeSpan, "");

    /// <summary>Like <see cref="GetPrettyDaysTime"/>, but a countdown with nothing left reads "undetermined".</summary>
    public static string GetFormattedRemainingTime(TimeSpan timeSpan) => FormatDuration(timeSpan, UNKNOWN_TIME);

    // Exactly one hour (or one minute) counts as that unit, so 3600 s reads "1 hour and 0 minutes"
    // and 60 s "1 minute" instead of "0 minutes" / "0 seconds".
    private static string FormatDuration(TimeSpan time, string whenNothingLeft)
    {
        var day = LocalizationDB.GetString(DAY_KEY);
        var hour = LocalizationDB.GetString(HOUR_KEY);
        var minute = LocalizationDB.GetString(MINUTE_KEY);
        var second = LocalizationDB.GetString(SECOND_KEY);
        var and = LocalizationDB.GetString(AND_KEY);

        var totalSeconds = time.TotalSeconds;
        if (time.Days >= 1) return Format(TWO_UNITS, time.Days, day, and, time.Hours, hour);
        if (totalSeconds >= 3600) return Format(TWO_UNITS, time.Hours, hour, and, time.Minutes, minute);
        if (totalSeconds >= 60) return Format(ONE_UNIT, time.Minutes, minute);
        if (totalSeconds > 0) return Format(ONE_UNIT, time.Seconds, second);
        return whenNothingLeft;
    }

    /// <summary>The ordinal word ("first", "second", ...) for a zero-based season index.</summary>
    public static string? GetOrdinalName(int index) =>
        LocalizationDB.GetString(ORDINAL_KEY_PREFIX + (index + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>The player's name, or "guest {id}" when the player never chose one.</summary>
    public static string GetPlayerName(string? name, string? user_id) =>
        string.IsNullOrEmpty(name) ? Format(GUEST_NAME_FORMAT, user_id) : name;

    /// <summary>
    /// The UTC moment <paramref name="timeStamp"/> seconds after 1970-01-01. A timestamp beyond the range of
    /// dates is logged and pinned to the earliest or latest date.
    /// </summary>
    public static DateTime GetDateFromTimestamp(long timeStamp)
    {
        try
        {
            return DateTime.UnixEpoch.AddSeconds((double)timeStamp);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning("timestamp " + timeStamp.ToString(CultureInfo.InvariantCulture) + " is out of the range of dates");
            return timeStamp < 0
                ? DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc)
                : DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }
    }

    /// <summary>The Iran wall-clock time (UTC+3:30) of a Unix timestamp in seconds.</summary>
    public static DateTime GetIranDateTimeFromTimestamp(long timeStamp)
    {
        var utc = GetDateFromTimestamp(timeStamp);
        var iran = utc.Ticks > DateTime.MaxValue.Ticks - IranOffset.Ticks ? DateTime.MaxValue : utc + IranOffset;
        return DateTime.SpecifyKind(iran, DateTimeKind.Unspecified);
    }

    public static bool ToBool(bool? theVariable) => theVariable ?? false;

    /// <summary>
    /// Shuffles in place: each position in turn swaps with a position drawn from the whole list (the
    /// letter wheel's order comes from this).
    /// </summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, Random);

    public static void Shuffle<T>(IList<T> list, Random random)
    {
        if (list == null) return;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var j = random.Next(count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>An element at a uniformly random index. An empty collection is logged and yields the default.</summary>
    public static T? PickRandom<T>(IReadOnlyList<T> collection)
    {
        if (collection == null || collection.Count == 0)
        {
            Log.Warning("PickRandom: the collection is empty");
            return default;
        }
        return collection[Random.Next(collection.Count)];
    }

    /// <summary>A timed routine: waits <paramref name="delay"/> seconds, then runs <paramref name="ac"/> once.</summary>
    public static IEnumerator ExecuteWithDelay(Action ac, float delay)
    {
        yield return new WaitForSeconds(delay);
        ac?.Invoke();
    }

    /// <summary>
    /// A timed routine that moves an alpha value linearly from its current value to <paramref name="targetAlpha"/>
    /// over <paramref name="duration"/> seconds of frame time. The first frame keeps the starting alpha; once the
    /// time is up the alpha is exactly the target. View groups and line renderers fade through it.
    /// </summary>
    public static IEnumerator FadeAlpha(Func<float> getAlpha, Action<float> setAlpha, float targetAlpha, float duration)
    {
        var start = getAlpha();
        var elapsed = 0f;
        while (elapsed < duration)
        {
            setAlpha(start + (targetAlpha - start) * (elapsed / duration));
            yield return null;
            elapsed += FrameClock.DeltaTime;
        }
        setAlpha(targetAlpha);
    }

    private static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
