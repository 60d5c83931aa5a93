using Lumo.Protocol;

namespace Lumo.Server.Store;

/// <summary>How a match counts in a player's win/loss/draw tally.</summary>
public enum MatchOutcome
{
    /// <summary>Counts in none of the three.</summary>
    None = 0,
    Win = 1,
    Loss = 2,
    Draw = 3,
}

/// <summary>A finished match as recorded once under its key.</summary>
public sealed record MatchRecord
{
    public required string Key { get; init; }
    public OnlineGameMode Mode { get; init; }
    public string GameClass { get; init; } = "";
    public DateTimeOffset EndedAt { get; init; }
    public required IReadOnlyList<MatchPlayerResult> Players { get; init; }
}

/// <summary>
/// One seat's result. <see cref="TrophyDelta"/> and <see cref="Outcome"/> are applied to the
/// account unless the seat was a bot.
/// </summary>
public sealed record MatchPlayerResult
{
    public required PlayerType Seat { get; init; }
    public required string UserId { get; init; }
    public bool IsBot { get; init; }
    public int Score { get; init; }
    /// <summary>Final place, 0 = first.</summary>
    public int Place { get; init; }
    public int TrophyDelta { get; init; }
    public int Coins { get; init; }
    public MatchOutcome Outcome { get; init; }
}
