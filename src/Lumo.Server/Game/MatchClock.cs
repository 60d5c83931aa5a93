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
