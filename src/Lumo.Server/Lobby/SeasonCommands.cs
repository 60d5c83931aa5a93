/*
 * Answers the lobby's season requests: two ranking tables and the consuming of a pending reward.
 * ServerConnections registers the three handlers in its command table, which dispatches events to
 * them. Each handler asks the store, then shapes the result into a LobbyReply. The handlers change
 * no field here, so what persists between calls lives in the store. The season's remaining time is
 * computed from the calendar and the clock, not stored.
 */
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>"leaderboard", "medal_leaderboard" and "consumeReward".</summary>
public sealed class SeasonCommands
{
    /// <summary>Rows of each table.</summary>
    public const int TableRows = 100;

    /// <summary>
    /// Counted in UTF-16 chars, inclusive: an id of 64 is accepted, one of 65 is refused before the
    /// store is asked.
    /// </summary>
    public const int MaxRewardIdLength = 64;

    private readonly IGameStore m_Store;
    private readonly SeasonCalendar m_Calendar;
    private readonly TimeProvider m_Clock;
    private readonly ILogger m_Log;

    public SeasonCommands(IGameStore store, IOptions<LeaderboardOptions> options, TimeProvider clock, ILogger<SeasonCommands>? log = null)
    {
        m_Store = store;
        // Built once from the options, as in SeasonRolloverService, so the countdown and the
        // rollover follow the same season boundaries.
        m_Calendar = new SeasonCalendar(options.Value);
        m_Clock = clock;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public async ValueTask<object?> LeaderboardAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        var players = await m_Store.GetSeasonLeaderboardAsync(TableRows, ct);
        var lastSeason = await m_Store.GetLastSeasonTopAsync(ct);
        // The game reads the keys of its SeasonLeaderboardResp; "ok" leads as in every reply of the lobby.
        var reply = LobbyReply.Ok();
        reply["players"] = players.Select(p => SeasonPlayer(p.UserId, p.Name, p.AvatarIndex, p.Trophy)).ToArray();
        reply["lastSeason"] = lastSeason.Select(p => SeasonPlayer(p.UserId, p.Name, p.AvatarIndex, p.Trophy)).ToArray();
        // Remaining never goes below zero, so the cast to unsigned cannot meet a negative value;
        // it drops the fraction, so 1500.7 ms is sent as 1500.
        reply["remainingMillis"] = (ulong)m_Calendar.Remaining(m_Clock.GetUtcNow()).TotalMilliseconds;
        return reply;
    }

    public async ValueTask<object?> MedalLeaderboardAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        var players = await m_Store.GetMedalLeaderboardAsync(TableRows, ct);
        // The keys of HonorsLeaderboardResp, after "ok".
        var reply = LobbyReply.Ok();
        reply["players"] = players.Select(p => new Models.HonorPlayer
        {
            user_id = p.UserId,
            name = p.Name,
            avatarIndex = p.AvatarIndex,
            gold_medals = p.GoldMedals,
            silver_medals = p.SilverMedals,
            bronze_medals = p.BronzeMedals,
        }).ToArray();
        return reply;
    }

    /// <summary>Consumes one of the logged-in player's own pending rewards; the game sends it without waiting for an answer.</summary>
    public async ValueTask<object?> ConsumeRewardAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        // The object check must come first, because TryGetProperty throws on other JSON kinds. A
        // missing, non-string, empty or overlong id ends here as BadRequest.
        if (payload is not { ValueKind: JsonValueKind.Object } obj || !obj.TryGetProperty("rewardId", out var idValue)
            || idValue.ValueKind != JsonValueKind.String || idValue.GetString() is not { Length: > 0 and <= MaxRewardIdLength } rewardId)
            return LobbyReply.Fail(LobbyReply.BadRequest);
        var userId = session.UserId!;
        // The user id comes from the session, not the payload, so the client chooses only the
        // reward id.
        if (!await m_Store.ConsumeRewardAsync(userId, rewardId, ct))
        {
            m_Log.LogInformation("lobby: {UserId} asked to consume a reward that is not pending for them", userId);
            return LobbyReply.Fail(LobbyReply.NotFound);
        }
        m_Log.LogInformation("lobby: {UserId} consumed reward {RewardId}", userId, rewardId);
        return LobbyReply.Ok();
    }

    /// <summary>
    /// Shared by both lists of the leaderboard reply. The store's long trophy count is clamped to
    /// int, so 3,000,000,000 becomes 2,147,483,647 instead of wrapping to a negative number.
    /// </summary>
    private static Models.SeasonPlayer SeasonPlayer(string userId, string name, int avatarIndex, long trophy) => new()
    {
        user_id = userId,
        name = name,
        avatarIndex = avatarIndex,
        trophy = (int)Math.Clamp(trophy, int.MinValue, int.MaxValue),
    };
}
