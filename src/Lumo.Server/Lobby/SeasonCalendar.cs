namespace Lumo.Server.Lobby;

/// <summary>
/// The seasons on the clock: season 0 begins at Leaderboard:SeasonStart and each lasts
/// Leaderboard:SeasonDays. Before the start the clock is in season 0.
/// </summary>
public sealed class SeasonCalendar(DateTimeOffset start, TimeSpan length)
{
    public SeasonCalendar(LeaderboardOptions options) : this(options.SeasonStart, options.SeasonLength)
    {
    }

    public DateTimeOffset Start { get; } = start;

    public TimeSpan Length { get; } = length > TimeSpan.Zero ? length : throw new ArgumentOutOfRangeException(nameof(length));

    /// <summary>The season running at <paramref name="now"/>.</summary>
    public int SeasonAt(DateTimeOffset now)
    {
        if (now <= Start) return 0;
        var index = (now - Start).Ticks / Length.Ticks;
        return index >= int.MaxValue ? int.MaxValue - 1 : (int)index;
    }

    /// <summary>When <paramref name="season"/> ends (and the next one begins).</summary>
    public DateTimeOffset EndOf(int season) => Start + Length * (season + 1L);

    /// <summary>Time left in the season running at <paramref name="now"/>.</summary>
    public TimeSpan Remaining(DateTimeOffset now)
    {
        var left = EndOf(SeasonAt(now)) - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
