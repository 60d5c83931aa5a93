using System.Diagnostics;

namespace Lumo.Server.Game;

/// <summary>The time matches are run by, in milliseconds from an arbitrary origin; never goes back.</summary>
public interface IMatchClock
{
    long NowMs { get; }
}

/// <summary>The monotonic clock of the process.</summary>
public sealed class SystemMatchClock : IMatchClock
{
    public static readonly SystemMatchClock Instance = new();

    public long NowMs => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
}

/// <summary>Matches run by a host's <see cref="TimeProvider"/> (its monotonic timestamp), so a host under test moves them too.</summary>
public sealed class TimeProviderMatchClock(TimeProvider time) : IMatchClock
{
    public long NowMs => time.GetTimestamp() * 1000 / time.TimestampFrequency;
}
