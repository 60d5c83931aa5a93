using System.Text.Json;
using System.Text.Json.Serialization;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Game;

/// <summary>
/// What the game server needs of one client connection: its id and an ordered send that queues the
/// event and returns without waiting on the network (the realtime transport's sockets do so), since
/// matches send while they hold their lock.
/// </summary>
public interface IGameSocket
{
    string Id { get; }
    ValueTask EmitAsync(string evt, object payload);
}

/// <summary>The acknowledgement of a game-server command: "ok" and, on refusal, "message".</summary>
public sealed class CommandReply
{
    [JsonPropertyName("ok")]
    public bool ok { get; init; }

    [JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? message { get; init; }

    public static readonly CommandReply Ok = new() { ok = true };

    public static CommandReply Refused(string message) => new() { ok = false, message = message };
}

/// <summary>
/// The game server's commands: "joinGame", "command" (the "guess" action), "emoji_chat" and
/// "message". One <see cref="GameSession"/> per connection holds who logged in on it (the
/// connection's "login", checked against the accounts, names it through
/// <see cref="GameSession.AuthenticateAs"/>) and which match it joined; a session only ever acts
/// for its own player.
/// </summary>
public sealed class GameServerHub
{
    public const string JoinGame = "joinGame";
    public const string Command = "command";
    public const string EmojiChat = "emoji_chat";
    public const string ChatMessage = "message";

    /// <summary>Longer guesses are refused unread: no puzzle has a word anywhere near this long.</summary>
    public const int MaxWordLength = 64;

    internal MatchRegistry Registry { get; }

    internal ILogger Log { get; }

    public GameServerHub(MatchRegistry registry, ILogger<GameServerHub>? log = null)
    {
        Registry = registry;
        Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public GameSession Open(IGameSocket socket) => new(this, socket);
}

/// <summary>One connection to the game server.</summary>
public sealed class GameSession : IMatchClient
{
    private readonly GameServerHub m_Hub;
    private readonly IGameSocket m_Socket;
    private readonly Transport.TokenBucket m_Rate;
    private Match? m_Match;
    private volatile bool m_Closed;

    /// <summary>The player logged in on this connection, or null.</summary>
    public string? UserId { get; private set; }

    public Match? CurrentMatch => m_Match;

    internal GameSession(GameServerHub hub, IGameSocket socket)
    {
        m_Hub = hub;
        m_Socket = socket;
        m_Rate = new Transport.TokenBucket(hub.Registry.Settings.CommandsPerSecond, hub.Registry.Settings.CommandBurst, () => hub.Registry.Clock.NowMs, 1000);
    }

    /// <summary>The connection's login succeeded for this player (the first login names the session for good).</summary>
    public void AuthenticateAs(string userId)
    {
        if (UserId is null)
            UserId = userId;
    }

    /// <summary>
    /// Handles one command and returns its acknowledgement. Malformed payloads are refused with a
    /// message; nothing a command carries can name another player.
    /// </summary>
    public ValueTask<CommandReply> HandleAsync(string evt, IReadOnlyList<JsonElement> args) =>
        ValueTask.FromResult(Handle(evt, args));

    private CommandReply Handle(string evt, IReadOnlyList<JsonElement> args)
    {
        var payload = args.Count > 0 && args[0].ValueKind == JsonValueKind.Object ? args[0] : default;
        if (evt is not (GameServerHub.JoinGame or GameServerHub.Command or GameServerHub.EmojiChat or GameServerHub.ChatMessage))
            return CommandReply.Refused("unknown command");
        if (UserId is not { } userId)
            return CommandReply.Refused("not logged in");
        if (payload.ValueKind != JsonValueKind.Object || !WireText.IsWellFormed(payload))
            return CommandReply.Refused("bad request");
        // Every accepted command costs the server work for the match (a join resends the whole state).
        if (!m_Rate.TryTake())
            return CommandReply.Refused("too many requests");
        if (evt == GameServerHub.JoinGame)
            return Join(userId, payload);
        if (m_Match is not { } match)
            return CommandReply.Refused("not in a game");

        switch (evt)
        {
            case GameServerHub.Command:
                if (Text(payload, "action") != "guess" || Text(payload, "word") is not { } word)
                    return CommandReply.Refused("bad request");
                if (word.Length > GameServerHub.MaxWordLength)
                    return CommandReply.Refused("not a word");
                return match.Guess(userId, word) switch
                {
                    GuessOutcome.Accepted => CommandReply.Ok,
                    GuessOutcome.NotATarget => CommandReply.Refused("not a word"),
                    GuessOutcome.AlreadyFound => CommandReply.Refused("duplicate"),
                    GuessOutcome.NotSeated => CommandReply.Refused("not seated"),
                    _ => CommandReply.Refused("game not running"),
                };
            case GameServerHub.EmojiChat:
                return Int(payload, "emojiIndex") is { } index && match.Emoji(userId, index)
                    ? CommandReply.Ok : CommandReply.Refused("bad request");
            default:
                var ltr = payload.TryGetProperty("ltr", out var l) && l.ValueKind == JsonValueKind.True;
                return Text(payload, "msg") is { } msg && match.Message(userId, msg, ltr)
                    ? CommandReply.Ok : CommandReply.Refused("bad request");
        }
    }

    /// <summary>The connection closed: the seat stays for a later rejoin, nothing more is sent.</summary>
    public ValueTask CloseAsync()
    {
        m_Closed = true;
        if (m_Match is { } match && UserId is { } userId)
            match.Leave(userId, this);
        m_Match = null;
        return ValueTask.CompletedTask;
    }

    void IMatchClient.Send(string evt, object payload)
    {
        if (m_Closed)
            return;
        try
        {
            var sending = m_Socket.EmitAsync(evt, payload);
            if (!sending.IsCompletedSuccessfully)
                _ = ObserveAsync(sending, evt);
        }
        catch (Exception ex)
        {
            SendFailed(evt, ex);
        }
    }

    private void SendFailed(string evt, Exception ex) =>
        m_Hub.Log.LogWarning("[GameServer] sending {Event} to {Connection} failed: {Reason}", evt, m_Socket.Id, ex.Message);

    private async Task ObserveAsync(ValueTask sending, string evt)
    {
        try
        {
            await sending;
        }
        catch (Exception ex)
        {
            SendFailed(evt, ex);
        }
    }

    private CommandReply Join(string userId, JsonElement payload)
    {
        if (Text(payload, "gameKey") is not { Length: > 0 } key)
            return CommandReply.Refused("bad request");
        if (m_Hub.Registry.Find(key) is not { } match)
            return CommandReply.Refused("not found");
        if (m_Match is { } previous && previous != match)
            previous.Leave(userId, this);
        var (ok, message) = match.Join(userId, this);
        if (!ok)
            return CommandReply.Refused(message);
        m_Match = match;
        return CommandReply.Ok;
    }

    private static string? Text(JsonElement payload, string name) =>
        payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty(name, out var value) && WireText.TryGetString(value, out var text)
            ? text : null;

    private static int? Int(JsonElement payload, string name) =>
        payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty(name, out var value)
        && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;
}
