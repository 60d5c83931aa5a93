/*
 * Sends a repeatable stream of odd frames: Payload builds the bodies from s_Keys and s_Values, and
 * the test sends them over three logged-in connections, awaiting each reply before the next frame.
 * One seeded Random makes every choice, so adding a key, a value or a command changes the frames
 * that follow. The log and the connections are checked after the last frame.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// Every command of a server that runs the lobby and a game server, sent by logged-in players with
/// payloads of the right keys and the wrong types, the wrong shapes and no payload at all: each one
/// is answered "ok" true or false, no handler fails, and the connections stay open.
/// </summary>
public sealed class CommandFuzzTests : LobbySuite
{
    private const int CommandsPerConnection = 120;

    public override Task InitializeAsync() => StartServerAsync();

    private static readonly string[] s_Keys =
        ["class", "gameMode", "gameKey", "action", "word", "emojiIndex", "msg", "ltr", "user_id", "token", "version", "data_hash"];

    /// <summary>
    /// Factories, not ready nodes, because a JsonNode can have only one parent: adding a shared
    /// instance to a second object would throw.
    /// </summary>
    private static readonly Func<Random, JsonNode?>[] s_Values =
    [
        _ => null, _ => true, _ => 0, _ => -1, _ => 1.5, _ => 1e300, _ => long.MaxValue, _ => "", _ => "A", _ => "guess",
        _ => "سلام", _ => new string('x', 3000), _ => "\u0000\n\u001b", _ => new JsonArray(), _ => new JsonObject(),
        _ => new JsonArray(1, "x", null), _ => new JsonObject { ["a"] = new JsonArray(new JsonObject()) },
        r => r.Next(-3, 5),
    ];

    /// <summary>
    /// One time in six the payload is a bare value, possibly null. Otherwise it is an object with
    /// up to four keys, fewer when a key is drawn twice, since the later value replaces the
    /// earlier.
    /// </summary>
    private static JsonNode? Payload(Random random)
    {
        switch (random.Next(6))
        {
            case 0: return s_Values[random.Next(s_Values.Length)](random);
            default:
                var payload = new JsonObject();
                for (var i = random.Next(0, 5); i > 0; i--)
                    payload[s_Keys[random.Next(s_Keys.Length)]] = s_Values[random.Next(s_Values.Length)](random);
                return payload;
        }
    }

    [Fact]
    public async Task Commands_with_wrong_types_and_shapes_are_answered_and_break_nothing()
    {
        var commands = Server.Host.Connections.Commands.Names.Order(StringComparer.Ordinal).ToArray();
        var random = new Random(4711);
        using var log = new ServerLogCapture();
        var clients = new List<LobbyTestClient>();
        for (var c = 0; c < 3; c++)
        {
            var client = await PlayerAsync();
            clients.Add(client);
            for (var i = 0; i < CommandsPerConnection; i++)
            {
                var command = commands[random.Next(commands.Length)];
                // About one frame in eight carries the command name alone, with no payload
                // element.
                var body = random.Next(8) == 0
                    ? $"[{JsonSerializer.Serialize(command)}]"
                    : new JsonArray(command, Payload(random)).ToJsonString();
                var reply = await client.CallRawAsync(body);
                Assert.True(reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("ok", out var ok)
                            && ok.ValueKind is JsonValueKind.True or JsonValueKind.False, $"{body} → {reply}");
            }
        }

        foreach (var client in clients)
        {
            Assert.False(client.IsClosed);
            Assert.Equal("unknown command", (await client.CallAsync("noSuchCommand")).GetProperty("message").GetString());
        }
        // A handler that failed could still have been answered with "ok" false, so the log is
        // searched for errors as well.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
