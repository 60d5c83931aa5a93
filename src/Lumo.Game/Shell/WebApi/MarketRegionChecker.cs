using System.Globalization;
using Lumo.Core;
using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// Tells the web API the device's offset from UTC once per process and keeps its answer (nothing in the
/// game reads it yet). A failed probe is logged and tried again on the next visit of the screen.
/// </summary>
public sealed class MarketRegionChecker
{
    private readonly Func<DateTime> m_UtcNow;
    private readonly TimeZoneInfo m_Zone;

    static MarketRegionChecker() => ProcessState.Register(Reset);

    /// <param name="utcNow">The clock; null: the system's.</param>
    /// <param name="zone">The device's time zone; null: the local one.</param>
    public MarketRegionChecker(Func<DateTime>? utcNow = null, TimeZoneInfo? zone = null)
    {
        m_UtcNow = utcNow ?? (() => DateTime.UtcNow);
        m_Zone = zone ?? TimeZoneInfo.Local;
    }

    /// <summary>The probe's answer, none until answered.</summary>
    public static string? RecievedRegion { get; private set; }

    public static string? RecievedRegionValue => RecievedRegion;

    /// <summary>The device's offset from UTC now as hours and minutes, both negative west of UTC.</summary>
    public (int Hours, int Minutes) Offset()
    {
        var utc = DateTime.SpecifyKind(m_UtcNow(), DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, m_Zone);
        var offset = local - utc;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[MarketRegionChecker] local {local:O}, UTC {utc:O}, offset {offset}"));
        return (offset.Hours, offset.Minutes);
    }

    /// <summary>Runs the probe unless it was answered already in this run (the screen's first frame).</summary>
    public void Start()
    {
        var (hours, minutes) = Offset();
        if (RecievedRegion != null) return;
        HttpRequestHandler.Instance.Get(string.Create(CultureInfo.InvariantCulture, $"/api/v2/region?hourOffset={hours}&minutesOffset={minutes}"),
            OnDone, OnError);
    }

    private static void OnDone(string body)
    {
        Log.Info("MarketRegionChecker, OnDone: " + body);
        RecievedRegion = body;
    }

    private static void OnError(string error, string body) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "MarketRegionChecker Error region check: {0} {1}", error, body));

    /// <summary>Back to a fresh process: no answer yet.</summary>
    public static void Reset() => RecievedRegion = null;
}
