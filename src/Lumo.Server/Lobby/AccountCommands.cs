using System.Text.Json;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// "register" and "login". A lobby login answers with the profile and, when the game's copy is
/// out of date, the online configuration; a game server's login answers "ok" and the user id only.
/// </summary>
public sealed class AccountCommands
{
    public const string ConfigKey = "config";
    public const string ConfigHashKey = "configHash";

    private readonly IGameStore m_Store;
    private readonly IOptionsMonitor<ServerOptions> m_Options;
    private readonly OnlineConfigTables m_Tables;
    private readonly TimeProvider m_Clock;
    private readonly bool m_FullReply;
    private readonly AddressBuckets? m_PerAddress;
    private readonly ILogger m_Log;

    /// <summary>Raised after a connection has logged in.</summary>
    public event Action<LobbySession>? LoggedIn;

    /// <param name="options">Read on every command: <c>MinClientVersion</c> follows edits of the settings.</param>
    /// <param name="perAddress">Registrations each remote address may make over time; null = no limit but the per-connection one.</param>
    public AccountCommands(IGameStore store, IOptionsMonitor<ServerOptions> options, OnlineConfigTables tables, TimeProvider clock,
        bool fullReply, ILogger? log = null, AddressBuckets? perAddress = null)
    {
        m_PerAddress = perAddress;
        m_Store = store;
        m_Options = options;
        m_Tables = tables;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        m_Clock = clock;
        m_FullReply = fullReply;
    }

    public async ValueTask<object?> RegisterAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        // A game registers once per device; a connection asking again and again is refused
        // before it fills the store with accounts nobody holds.
        // Many connections from one address are held to that address's allowance.
        if (!session.TryCountRegistration(m_Options.CurrentValue.MaxRegistrationsPerConnection))
        {
            m_Log.LogWarning("lobby: {Connection} asked for too many accounts", session.Client.ConnectionId);
            return LobbyReply.Fail(LobbyReply.TooManyRegistrations);
        }
        if (m_PerAddress is not null && !m_PerAddress.TryTake(session.Client.RemoteAddress))
        {
            m_Log.LogWarning("lobby: {Address} asked for too many accounts ({Connection})", session.Client.RemoteAddress, session.Client.ConnectionId);
            return LobbyReply.Fail(LobbyReply.TooManyRegistrations);
        }
        var account = await m_Store.CreateAccountAsync(ct);
        m_Log.LogInformation("lobby: registered {UserId} on {Connection}", account.UserId, session.Client.ConnectionId);
        var reply = LobbyReply.Ok();
        reply["user_id"] = account.UserId;
        reply["token"] = account.Token;
        return reply;
    }

    public async ValueTask<object?> LoginAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        var request = LoginRequest.Parse(payload);
        if (request is null) return LobbyReply.Fail(LobbyReply.BadRequest);
        if (session.UserId is { } current && current != request.UserId)
            return LobbyReply.Fail("already logged in");
        if ((request.Version ?? 0) < m_Options.CurrentValue.MinClientVersion) return LobbyReply.Fail(LobbyReply.NeedUpdate);

        // An unknown user and a wrong token get the same answer after the same work: nobody learns
        // which user ids exist, and a device whose token no longer works (the account was recovered
        // elsewhere) registers afresh instead of retrying for ever.
        if (!await m_Store.VerifyTokenAsync(request.UserId, request.Token, ct)
            || await m_Store.GetAccountAsync(request.UserId, ct) is not { } account)
        {
            m_Log.LogInformation("lobby: login refused for an unknown account or token on {Connection}", session.Client.ConnectionId);
            return LobbyReply.Fail(LobbyReply.NotFound);
        }
        if (account.Banned) return LobbyReply.Fail(LobbyReply.UserBanned);

        await m_Store.RecordLoginAsync(account.UserId, request.Version ?? 0, "", ct);
        session.SetLoggedIn(account.UserId);
        LoggedIn?.Invoke(session);

        var reply = LobbyReply.Ok();
        reply["user_id"] = account.UserId;
        if (!m_FullReply) return reply;

        var now = m_Clock.GetUtcNow();
        reply["userInfo"] = AccountProfiles.ToFull(account, now);
        var config = m_Tables.ToOnlineGameConfig();
        var hash = OnlineConfigTables.ConfigHash(config);
        if (request.DataHash != hash)
        {
            reply[ConfigKey] = config;
            reply[ConfigHashKey] = hash;
        }
        // Every pending reward, until the game reports it consumed ("consumeReward").
        reply["rewards"] = (await m_Store.ListRewardsAsync(account.UserId, includeConsumed: false, ct)).Select(r => r.ToWire()).ToArray();
        if (account.HasShieldBoost(now)) reply["remainingShieldTime"] = (long)(account.ShieldUntil - now).TotalMilliseconds;
        if (account.HasTrophyBoost(now)) reply["remainingTrophyBoostTime"] = (long)(account.TrophyBoostUntil - now).TotalMilliseconds;
        return reply;
    }
}
