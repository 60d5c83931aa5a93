using System.Text.Json;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// The daily quests: "fetchQuests" answers the player's set of the day (Iran time) and
/// "claimQuestReward" pays the set's final boost once. A claim carries the Base64 HMAC-SHA256 of
/// the set's id under the shared signing secret; it is checked in constant time and never logged.
/// </summary>
public sealed class QuestCommands
{
    public const string AlreadyGot = "already got";
    public const string KeyInvalid = "key invalid";

    /// <summary>Longest set id and signature read; ours are far shorter.</summary>
    private const int MAX_KEY_LENGTH = 64;
    private const int MAX_SIGN_LENGTH = 256;

    private readonly IGameStore m_Store;
    private readonly QuestsOptions m_Options;
    private readonly string m_SigningSecret;
    private readonly TimeProvider m_Clock;
    private readonly ILogger m_Log;

    public QuestCommands(IGameStore store, IOptions<QuestsOptions> quests, IOptions<ServerOptions> server, TimeProvider clock,
        ILogger<QuestCommands>? log = null)
    {
        m_Store = store;
        m_Options = quests.Value;
        m_SigningSecret = server.Value.SigningSecret;
        m_Clock = clock;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public ValueTask<object?> FetchQuestsAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        var now = m_Clock.GetUtcNow();
        var set = DailyQuests.For(session.UserId!, now, m_Options).ToModel(now);
        // The game reads the keys of its QuestModel; "ok" leads as in every reply of the lobby.
        var reply = LobbyReply.Ok();
        reply["uniqueId"] = set.uniqueId;
        reply["secondsRemaining"] = set.secondsRemaining;
        reply["questUnits"] = set.questUnits;
        reply["ultimateReward"] = set.ultimateReward;
        return ValueTask.FromResult<object?>(reply);
    }

    public async ValueTask<object?> ClaimQuestRewardAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        if (ProfileCommands.ReadString(payload, "uniqueKey", MAX_KEY_LENGTH) is not { Length: > 0 } key
            || ProfileCommands.ReadString(payload, "sign", MAX_SIGN_LENGTH) is not { } sign)
            return LobbyReply.Fail(LobbyReply.BadRequest);
        var userId = session.UserId!;
        if (!StateSignature.Verify(key, sign, m_SigningSecret))
        {
            m_Log.LogWarning("lobby: quest reward claim of {UserId} refused: the signature does not match", userId);
            return LobbyReply.Fail(ProfileCommands.BadSignature);
        }
        // Only today's set can be claimed: yesterday's has expired, any other id was never handed out.
        var set = DailyQuests.For(userId, m_Clock.GetUtcNow(), m_Options);
        if (!string.Equals(key, set.UniqueId, StringComparison.Ordinal)) return LobbyReply.Fail(KeyInvalid);

        var result = await m_Store.ClaimQuestRewardAsync(userId, set.UniqueId, set.Reward.boostType, TimeSpan.FromHours(set.Reward.hours), ct);
        m_Log.LogInformation("lobby: quest reward of {UserId} for {SetId}: {Result}", userId, set.UniqueId, result);
        return result switch
        {
            QuestClaim.Claimed => LobbyReply.Ok(),
            QuestClaim.AlreadyClaimed => LobbyReply.Fail(AlreadyGot),
            _ => LobbyReply.Fail(LobbyReply.NotFound),
        };
    }
}
