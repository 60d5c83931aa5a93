using System.Net;
using Lumo.Server.Game;

namespace Lumo.Server.Lobby;

/// <summary>The far end of one realtime connection, as the lobby sees it.</summary>
public interface ILobbyClient
{
    /// <summary>The connection's id, for logs.</summary>
    string ConnectionId { get; }

    /// <summary>The address the connection came from; null when not known.</summary>
    IPAddress? RemoteAddress { get; }

    bool IsConnected { get; }

    /// <summary>Pushes an event with one argument to this connection.</summary>
    ValueTask EmitAsync(string evt, object? payload);
}

/// <summary>
/// What the server knows about one connection: who logged in on it. Every command acts for
/// <see cref="UserId"/> only; no payload can name another player.
/// </summary>
public sealed class LobbySession
{
    private volatile string? m_UserId;
    private int m_Registrations;
    private int m_UnknownCommands;

    public LobbySession(ILobbyClient client) => Client = client;

    public ILobbyClient Client { get; }

    /// <summary>The account logged in on this connection; null before a successful login.</summary>
    public string? UserId => m_UserId;

    public bool IsLoggedIn => m_UserId is not null;

    /// <summary>This connection's side of the game server, where this process hosts matches.</summary>
    public GameSession? Game { get; init; }

    /// <summary>Counts a registration on this connection; false once <paramref name="limit"/> were made.</summary>
    internal bool TryCountRegistration(int limit) => Interlocked.Increment(ref m_Registrations) <= limit;

    /// <summary>Counts an unknown command on this connection; returns how many there were so far.</summary>
    internal int CountUnknownCommand() => Interlocked.Increment(ref m_UnknownCommands);

    internal void SetLoggedIn(string userId)
    {
        m_UserId = userId;
        Game?.AuthenticateAs(userId);
    }
}
