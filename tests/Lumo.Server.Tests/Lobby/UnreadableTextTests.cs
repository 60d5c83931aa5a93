/*
 * Sends JSON strings holding half surrogate pairs to the server's commands by two routes. Most
 * tests skip the network: a lobby session is built over a stub endpoint, the running server's own
 * dispatcher executes the command, and the reply is turned into JSON to be checked. Commands that
 * are to be tested past the login get a session that has registered and logged in first. The last
 * test sends a raw frame over a WebSocket, where the outcome is a closed connection instead of a
 * reply.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Lumo.Server.Game;
using Lumo.Server.Lobby;
using Lumo.Server.Tests.Transport;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// Strings that cannot be read as text (half a surrogate pair, escaped in JSON) in the commands of
/// the lobby and the game server: over a socket the packet is malformed and only its sender is
/// closed; handed to the commands directly, each one is refused as a bad request, never a server error.
/// </summary>
public sealed class UnreadableTextTests : LobbySuite
{
    public override Task InitializeAsync() => StartServerAsync();

    // The far end of a connection the commands are run for without a socket.
    private sealed class Endpoint : ILobbyClient, IGameSocket
    {
        public string Id => "direct";
        public string ConnectionId => "direct";
        public System.Net.IPAddress? RemoteAddress => null;
        public bool IsConnected => true;
        /// <summary>
        /// Pushed events are dropped, so a test sees only the reply that the dispatcher returns.
        /// </summary>
        public ValueTask EmitAsync(string evt, object? payload) => ValueTask.CompletedTask;
        ValueTask IGameSocket.EmitAsync(string evt, object payload) => ValueTask.CompletedTask;
    }

    private LobbySession NewSession()
    {
        var endpoint = new Endpoint();
        // One endpoint serves as both the lobby client and the game socket. Opening it in the hub
        // here gives the session its Game, which later tests dereference without a null check.
        return new LobbySession(endpoint) { Game = Server.Host.Game!.Hub.Open(endpoint) };
    }

    private async Task<JsonElement> DispatchAsync(LobbySession session, string command, string payload)
    {
        // Parsing does not fail on half a pair: JsonDocument checks only that an escape has four
        // hex digits, and the error comes when the string is read. The bad text therefore reaches
        // the command.
        var reply = await Server.Host.Connections.Commands.DispatchAsync(session, command, JsonDocument.Parse(payload).RootElement);
        return JsonSerializer.SerializeToElement(reply);
    }

    private async Task<LobbySession> LoggedInSessionAsync()
    {
        var session = NewSession();
        var registered = await DispatchAsync(session, "register", "{\"dummy\":\"1\"}");
        // The values from the register reply are put into the JSON unescaped, which works only
        // while tokens and user ids hold no quotes or backslashes.
        var login = await DispatchAsync(session, "login",
            $"{{\"token\":\"{registered.GetProperty("token").GetString()}\",\"user_id\":\"{registered.GetProperty("user_id").GetString()}\",\"version\":1}}");
        // Fails here with the whole reply as the message, so a broken setup is not mistaken for
        // the refusal a test is about to check.
        Assert.True(login.GetProperty("ok").GetBoolean(), login.ToString());
        return session;
    }

    /// <summary>
    /// The doubled backslash keeps the C# string well formed: the JSON carries the six characters
    /// of the escape, and the half appears only when they are decoded. One case has both halves in
    /// the wrong order, which is no pair either; the last puts the half in a property name.
    /// </summary>
    public static TheoryData<string, string> LoginsWithHalfPairs => new()
    {
        { "user_id", "{\"token\":\"t\",\"user_id\":\"\\ud800\",\"version\":1}" },
        { "token", "{\"token\":\"\\udc00\",\"user_id\":\"u1\",\"version\":1}" },
        { "data hash", "{\"token\":\"t\",\"user_id\":\"u1\",\"version\":1,\"data_hash\":\"\\udc00\\ud800\"}" },
        { "version as text", "{\"token\":\"t\",\"user_id\":\"u1\",\"version\":\"1\\ud800\"}" },
        { "a key", "{\"token\":\"t\",\"user_id\":\"u1\",\"\\ud800\":1}" },
    };

    [Theory]
    [MemberData(nameof(LoginsWithHalfPairs))]
    public async Task A_login_with_an_unreadable_string_is_a_bad_request(string where, string payload)
    {
        using var log = new ServerLogCapture();

        var reply = await DispatchAsync(NewSession(), "login", payload);

        // The case's label is used only as the failure message.
        Assert.False(reply.GetProperty("ok").GetBoolean(), where);
        Assert.Equal(LobbyReply.BadRequest, reply.GetProperty("message").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The half also stands where a command might not look: before an ordinary letter, after
    /// readable text, or as a key in an object nested under "note".
    /// </summary>
    public static TheoryData<string, string> CommandsWithHalfPairs => new()
    {
        { "joinOrCreateRoom", "{\"class\":\"\\ud800\",\"gameMode\":0}" },
        { "joinOrCreateRoom", "{\"class\":\"A\",\"gameMode\":\"\\udc00\"}" },
        { "joinGame", "{\"gameKey\":\"\\udc00\\ud800\"}" },
        { "command", "{\"action\":\"guess\",\"word\":\"\\ud83dx\"}" },
        { "message", "{\"msg\":\"سلام \\ud800\",\"ltr\":false}" },
        { "emoji_chat", "{\"emojiIndex\":1,\"note\":{\"\\udc00\":[1]}}" },
        { "changeName", "{\"name\":\"Sara \\ud800\"}" },
        { "changePassword", "{\"password\":\"secret\\udc00pass\"}" },
        { "changePassword", "{\"password\":\"secret-pass\",\"email\":\"a\\ud800@example.com\"}" },
        { "recoverLogin", "{\"username\":\"\\ud800Sara\",\"password\":\"secret-pass\"}" },
        { "setState", "{\"state\":\"e30=\\ud800\",\"sign\":\"x\",\"coin\":1,\"store\":\"cafebazaar\",\"version\":1}" },
    };

    [Theory]
    [MemberData(nameof(CommandsWithHalfPairs))]
    public async Task A_command_with_an_unreadable_string_is_a_bad_request(string command, string payload)
    {
        var session = await LoggedInSessionAsync();
        // Opened after the login, so that only lines logged from the tested command onwards are
        // checked.
        using var log = new ServerLogCapture();

        var reply = await DispatchAsync(session, command, payload);

        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(LobbyReply.BadRequest, reply.GetProperty("message").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        // A refused join must not leave the player in a match.
        Assert.Null(session.Game!.CurrentMatch);
    }

    [Fact]
    public async Task The_game_session_refuses_unreadable_strings_on_its_own()
    {
        var session = await LoggedInSessionAsync();
        var args = new[] { JsonDocument.Parse("{\"gameKey\":\"\\ud800\"}").RootElement };

        // Calls the game session without the lobby's dispatcher, so the refusal has to come from
        // the session's own check.
        var reply = await session.Game!.HandleAsync(GameServerHub.JoinGame, args);

        Assert.Equal((false, "bad request"), (reply.ok, reply.message));
    }

    [Fact]
    public async Task Whole_pairs_are_read_as_text_and_answered_on_their_merits()
    {
        var session = NewSession();

        // D83D followed by DE00 is a whole pair, the single character U+1F600. The login is then
        // looked up and answered as not found, which shows that escapes as such are not refused.
        var login = await DispatchAsync(session, "login", "{\"token\":\"\\ud83d\\ude00\",\"user_id\":\"\\ud83d\\ude00\",\"version\":1}");
        Assert.Equal(LobbyReply.NotFound, login.GetProperty("message").GetString());

        var loggedIn = await LoggedInSessionAsync();
        var join = await DispatchAsync(loggedIn, "joinGame", "{\"gameKey\":\"\\ud83d\\ude00\"}");
        Assert.Equal("not found", join.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Over_a_socket_the_packet_is_malformed_and_only_its_sender_is_closed()
    {
        // Connected before the bad frame is sent, so that it would notice if more than the sender
        // were closed.
        var bystander = await PlayerAsync();
        var (sender, _) = await RawSioClient.ConnectAsync(new Uri($"ws://{new Uri(Server.BaseUrl).Authority}/socket.io/?EIO=4&transport=websocket"));
        await using var __ = sender;
        using var log = new ServerLogCapture();

        // The prefix 421 is an Engine.IO message (4) carrying a Socket.IO event (2) with
        // acknowledgement id 1.
        await sender.SendAsync("421[\"login\",{\"token\":\"t\",\"user_id\":\"\\ud800\",\"version\":1}]");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await sender.WaitClosedAsync());
        var line = Assert.Single(log.Lines, l => l.Message.Contains("closing socket"));
        Assert.Contains("surrogate", line.Message);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        // Even an unknown-command reply proves that the bystander's connection is open and still
        // served.
        Assert.Equal(LobbyReply.UnknownCommand, (await bystander.CallAsync("noSuchCommand")).GetProperty("message").GetString());
    }
}
