using System.Text.Json;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Lobby;

/// <summary>
/// Runs one command for a connection. The returned object (or null) is the acknowledgement's
/// argument when the client asked for one.
/// </summary>
public delegate ValueTask<object?> LobbyCommandHandler(LobbySession session, JsonElement? payload, CancellationToken ct);

/// <summary>
/// Every command a connection may send, one entry each. Commands not in the table, and commands
/// listed as not yet offered, answer "ok" false with a message; commands that need a login refuse
/// a connection that has not logged in; a payload with a string that cannot be read as text is
/// refused as a bad request before any handler sees it. A handler that throws is logged and answers "ok" false.
/// </summary>
public sealed class LobbyCommandTable
{
    /// <summary>Unknown commands logged per connection; a client can send any name, the rest are only refused.</summary>
    public const int UnknownCommandsLogged = 5;

    private readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);
    private readonly ILogger m_Log;

    public LobbyCommandTable(ILogger<LobbyCommandTable>? log = null)
    {
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    private sealed record Entry(LobbyCommandHandler? Handler, bool RequiresLogin);

    /// <summary>The names in the table, offered or not.</summary>
    public IReadOnlyCollection<string> Names => m_Entries.Keys;

    public LobbyCommandTable Add(string name, LobbyCommandHandler handler, bool requiresLogin = true)
    {
        if (!m_Entries.TryAdd(name, new Entry(handler, requiresLogin)))
            throw new InvalidOperationException($"Command '{name}' is in the table twice.");
        return this;
    }

    /// <summary>Commands the game knows that this server does not offer yet.</summary>
    public LobbyCommandTable AddNotAvailable(params string[] names)
    {
        foreach (var name in names)
            if (!m_Entries.TryAdd(name, new Entry(null, true)))
                throw new InvalidOperationException($"Command '{name}' is in the table twice.");
        return this;
    }

    public bool IsOffered(string name) => m_Entries.TryGetValue(name, out var e) && e.Handler is not null;

    public async ValueTask<object?> DispatchAsync(LobbySession session, string name, JsonElement? payload, CancellationToken ct = default)
    {
        if (!m_Entries.TryGetValue(name, out var entry))
        {
            var unknown = session.CountUnknownCommand();
            if (unknown <= UnknownCommandsLogged)
                m_Log.LogWarning("lobby: {Connection} sent an unknown command '{Command}'{More}", session.Client.ConnectionId, Printable(name),
                    unknown == UnknownCommandsLogged ? " (further unknown commands of this connection are not logged)" : "");
            return LobbyReply.Fail(LobbyReply.UnknownCommand);
        }
        if (entry.RequiresLogin && !session.IsLoggedIn) return LobbyReply.Fail(LobbyReply.NotLoggedIn);
        if (entry.Handler is null) return LobbyReply.Fail(LobbyReply.NotAvailable);
        // A text with no text form (half a surrogate pair) would make any read of the payload throw.
        if (payload is { } given && !WireText.IsWellFormed(given)) return LobbyReply.Fail(LobbyReply.BadRequest);
        try
        {
            return await entry.Handler(session, payload, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex)
        {
            // Never log the payload: a login carries its token.
            m_Log.LogError("lobby: command '{Command}' of {Connection} failed: {Error}: {Reason}", name, session.Client.ConnectionId, ex.GetType().Name, ex.Message);
            return LobbyReply.Fail(LobbyReply.ServerError);
        }
    }

    /// <summary>An event name as it may appear in a log line: short, without control characters.</summary>
    internal static string Printable(string name)
    {
        var cut = name.Length > 40 ? name[..40] + "…" : name;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }
}
