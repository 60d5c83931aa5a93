using System.Collections.Concurrent;
using System.Text.Json;
using Lumo.Server.Game;
using Lumo.Server.Transport;

namespace Lumo.Server.Lobby;

/// <summary>
/// Connects each realtime connection to the commands its server role offers: the lobby's
/// (accounts, matchmaking and the menu commands still to come) and, where this process hosts
/// matches, the game server's. Every event runs through one <see cref="LobbyCommandTable"/>.
/// </summary>
public sealed class ServerConnections : LifecycleService
{
    /// <summary>The menu commands the game knows that this server does not offer yet.</summary>
    public static readonly string[] LaterLobbyCommands =
    [
        "submitReferral", "submitStoreBuy",
    ];

    private static readonly string[] s_GameCommands =
        [GameServerHub.JoinGame, GameServerHub.Command, GameServerHub.EmojiChat, GameServerHub.ChatMessage];

    private readonly LobbyCommandTable m_Table;
    private readonly ILogger m_Log;
    private readonly ConcurrentDictionary<SioSocket, byte> m_Open = new();
    private readonly MatchmakingService? m_Matchmaking;
    private readonly GameServerHub? m_GameHub;

    /// <param name="accounts">"register" is offered where <paramref name="matchmaking"/> is (the lobby); "login" everywhere.</param>
    /// <param name="matchmaking">The lobby's matchmaking; null on a game-only server.</param>
    /// <param name="gameHub">The game server of this process; null on a lobby-only server.</param>
    /// <param name="profiles">Names, passwords, recovery, avatars and the state upload; offered with <paramref name="matchmaking"/> (the lobby).</param>
    /// <param name="seasons">The leaderboards and rewards; offered with <paramref name="matchmaking"/> (the lobby).</param>
    /// <param name="quests">The daily quests; offered with <paramref name="matchmaking"/> (the lobby).</param>
    public ServerConnections(AccountCommands accounts, MatchmakingService? matchmaking, GameServerHub? gameHub,
        ILoggerFactory? loggers = null, ProfileCommands? profiles = null, SeasonCommands? seasons = null,
        QuestCommands? quests = null)
    {
        loggers ??= Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        m_Log = loggers.CreateLogger<ServerConnections>();
        m_Table = new LobbyCommandTable(loggers.CreateLogger<LobbyCommandTable>());
        m_Matchmaking = matchmaking;
        m_GameHub = gameHub;
        m_Table.Add("login", accounts.LoginAsync, requiresLogin: false);
        if (matchmaking is not null)
        {
            m_Table.Add("register", accounts.RegisterAsync, requiresLogin: false)
                .Add("joinOrCreateRoom", matchmaking.JoinOrCreateRoomAsync)
                .Add("leaveRoom", matchmaking.LeaveRoomAsync)
                .AddNotAvailable(LaterLobbyCommands);
            if (profiles is not null)
            {
                m_Table.Add("changeName", profiles.ChangeNameAsync)
                    .Add("changePassword", profiles.ChangePasswordAsync)
                    .Add("recoverLogin", profiles.RecoverLoginAsync)
                    .Add("changeAvatar", profiles.ChangeAvatarAsync)
                    .Add("setState", profiles.SetStateAsync);
            }
            if (seasons is not null)
            {
                m_Table.Add("leaderboard", seasons.LeaderboardAsync)
                    .Add("medal_leaderboard", seasons.MedalLeaderboardAsync)
                    .Add("consumeReward", seasons.ConsumeRewardAsync);
            }
            if (quests is not null)
            {
                m_Table.Add("fetchQuests", quests.FetchQuestsAsync)
                    .Add("claimQuestReward", quests.ClaimQuestRewardAsync);
            }
        }
        if (gameHub is not null)
        {
            foreach (var name in s_GameCommands)
                m_Table.Add(name, (session, payload, _) => ForwardToGameAsync(name, session, payload));
        }
    }

    public LobbyCommandTable Commands => m_Table;

    /// <summary>Serves a connection that joined the main namespace.</summary>
    public ValueTask OnConnectedAsync(SioSocket socket)
    {
        var connection = new SioConnection(socket);
        var session = new LobbySession(connection) { Game = m_GameHub?.Open(connection) };
        socket.OnAny(async (_, evt) =>
        {
            JsonElement? payload = evt.Args.Length > 0 ? evt.Args[0] : null;
            var reply = await m_Table.DispatchAsync(session, evt.Name, payload);
            if (evt.WantsAck) await evt.AckAsync(reply);
        });
        // Whoever takes the socket out of the open set runs the clean-up, so it runs exactly once
        // even when the socket closed while it was being set up.
        m_Open[socket] = 0;
        socket.Disconnected += (_, _) =>
        {
            if (m_Open.TryRemove(socket, out _)) OnDisconnected(session);
        };
        if (!socket.IsConnected && m_Open.TryRemove(socket, out _)) OnDisconnected(session);
        return ValueTask.CompletedTask;
    }

    /// <summary>Open connections (joined to the main namespace).</summary>
    public int OpenCount => m_Open.Count;

    /// <summary>A stopping server closes its connections before the web server stops.</summary>
    public override Task StoppingAsync(CancellationToken cancellationToken) => CloseAllAsync();

    /// <summary>Closes every open connection (server shutdown).</summary>
    public async Task CloseAllAsync()
    {
        var sockets = m_Open.Keys.ToArray();
        await Task.WhenAll(sockets.Select(async socket =>
        {
            try { await socket.DisconnectAsync(); }
            catch (Exception ex) { m_Log.LogWarning("server: closing {Connection} failed: {Error}", socket.Id, ex.GetType().Name); }
        }));
        m_Log.LogDebug("server: connections closed");
    }

    private void OnDisconnected(LobbySession session)
    {
        m_Matchmaking?.OnDisconnected(session);
        if (session.Game is { } game)
        {
            _ = Task.Run(async () =>
            {
                try { await game.CloseAsync(); }
                catch (Exception ex) { m_Log.LogWarning("game: closing {Connection} failed: {Error}", session.Client.ConnectionId, ex.GetType().Name); }
            });
        }
    }

    private static async ValueTask<object?> ForwardToGameAsync(string name, LobbySession session, JsonElement? payload)
    {
        if (session.Game is not { } game) return LobbyReply.Fail(LobbyReply.UnknownCommand);
        return await game.HandleAsync(name, payload is { } p ? [p] : []);
    }

    /// <summary>One Socket.IO connection as the lobby and the game server address it.</summary>
    private sealed class SioConnection(SioSocket socket) : ILobbyClient, IGameSocket
    {
        public string Id => socket.Id;
        public string ConnectionId => socket.Id;
        public System.Net.IPAddress? RemoteAddress => socket.RemoteAddress;
        public bool IsConnected => socket.IsConnected;
        public ValueTask EmitAsync(string evt, object? payload) => socket.EmitAsync(evt, payload);
        ValueTask IGameSocket.EmitAsync(string evt, object payload) => socket.EmitAsync(evt, payload);
    }
}
