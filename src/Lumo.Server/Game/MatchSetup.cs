using Lumo.Protocol;

namespace Lumo.Server.Game;

/// <summary>
/// Everything a game server needs to host a match the lobby made: the key, the metadata the players
/// were sent, the configuration in force, the seated players' profiles and which seats are bots. Plain
/// data, so a lobby in another process can hand it over through the shared store as JSON.
/// </summary>
public sealed class MatchSetup
{
    public string Key { get; set; } = "";
    public Models.GameMetaData Game { get; set; } = new();
    public OnlineGameConfig Config { get; set; } = new();

    /// <summary>Profiles by user id, shown to every player as "GamePlayersState".</summary>
    public Dictionary<string, PlayerProfile> Profiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>User ids of the seats a bot plays.</summary>
    public HashSet<string> BotIds { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The user id of every seat, in seat order: a duel's two ids, a group game's <c>playerIds</c>.</summary>
    public IReadOnlyList<string> SeatUserIds() =>
        Game.mode == OnlineGameMode.FourUser ? Game.playerIds : [Game.fisrtPlayerId, Game.secondPlayerId];

    /// <summary>Why this setup cannot be hosted, or null when it can.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Key)) return "no match key";
        if (!Enum.IsDefined(Game.mode)) return "unknown mode";
        var seats = SeatUserIds();
        var expected = Game.mode == OnlineGameMode.FourUser ? 4 : 2;
        if (seats.Count != expected) return $"{seats.Count} seats for a game of {expected}";
        if (seats.Any(string.IsNullOrEmpty)) return "a seat without a player";
        if (seats.Distinct(StringComparer.Ordinal).Count() != seats.Count) return "a player on two seats";
        return null;
    }
}

public enum MatchOutcomeKind
{
    Win,
    Loss,
    Draw,
}

/// <summary>What one seat takes from a finished match: the place, the outcome and the trophies after boosts.</summary>
public sealed record PlayerOutcome(
    string UserId, PlayerType Seat, bool IsBot, bool EverJoined, int Place, MatchOutcomeKind Kind, int TrophyDelta, int Score);

/// <summary>A finished match as the store records it and the players were told.</summary>
public sealed record MatchResult(string Key, OnlineGameMode Mode, string GameClass, Models.GameEndResult End, IReadOnlyList<PlayerOutcome> Outcomes);

/// <summary>The boosts a player may hold: a trophy booster doubles a gain, a shield quarters a loss.</summary>
public static class TrophyMath
{
    public static int Apply(int baseDelta, bool shield, bool trophyBoost) => baseDelta switch
    {
        > 0 when trophyBoost => 2 * baseDelta,
        < 0 when shield => baseDelta / 4,
        _ => baseDelta,
    };
}
