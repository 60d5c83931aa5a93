using System.Text.Json;
using Lumo.Protocol;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Tests.Transport;

namespace Lumo.Server.Tests.Game;

/// <summary>
/// A player's connection to the game server as the game speaks it: acknowledged commands, and the
/// pushed events kept in arrival order so a test can read them one by one.
/// </summary>
internal sealed class PlayerSocket : IAsyncDisposable
{
    private readonly RawSioClient m_Client;
    private readonly List<(string Name, JsonElement Arg)> m_Unread = new();
    private long m_NextAck;

    private PlayerSocket(RawSioClient client) => m_Client = client;

    /// <summary>Every event this connection was pushed, in order (read or not).</summary>
    public List<(string Name, JsonElement Arg)> Received { get; } = new();

    public static async Task<PlayerSocket> ConnectAsync(Uri uri)
    {
        var (client, _) = await RawSioClient.ConnectAsync(uri);
        return new PlayerSocket(client);
    }

    /// <summary>Connects and logs in with the game server's login (token, user id, version).</summary>
    public static async Task<PlayerSocket> LoginAsync(Uri uri, string userId, string token)
    {
        var socket = await ConnectAsync(uri);
        var reply = await socket.CallAsync("login", new { token, user_id = userId, version = 1 });
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        return socket;
    }

    /// <summary>Sends a command with an acknowledgement and returns the reply's first argument.</summary>
    public async Task<JsonElement> CallAsync(string evt, object? payload)
    {
        var id = m_NextAck++;
        await SendRawAsync($"42{id}" + JsonSerializer.Serialize(new[] { evt, payload }, ProtocolJson.Options));
        while (true)
        {
            var packet = await ReadPacketAsync();
            if (packet.Type == SioPacketType.Ack && packet.AckId == id)
                return packet.Arguments[0].Clone();
        }
    }

    public Task SendRawAsync(string frame) => m_Client.SendAsync(frame);

    public Task SendBinaryAsync(byte[] frame) => m_Client.SendBinaryAsync(frame);

    /// <summary>Reads (and drops) whatever still comes until the server closes the connection.</summary>
    public Task<System.Net.WebSockets.WebSocketCloseStatus?> WaitClosedAsync() => m_Client.WaitClosedAsync();

    public Task<JsonElement> JoinAsync(string key) => CallAsync("joinGame", new { gameKey = key });

    public Task<JsonElement> GuessAsync(string word) => CallAsync("command", new { action = "guess", word });

    /// <summary>The next unread event of that name (earlier events of other names stay unread).</summary>
    public async Task<JsonElement> NextAsync(string name)
    {
        while (true)
        {
            var index = m_Unread.FindIndex(e => e.Name == name);
            if (index >= 0)
            {
                var found = m_Unread[index].Arg;
                m_Unread.RemoveAt(index);
                return found;
            }
            await ReadPacketAsync();
        }
    }

    public async Task<T> NextAsync<T>(string name) =>
        (await NextAsync(name)).Deserialize<T>(ProtocolJson.Options)!;

    /// <summary>Unread events up to and including the next one named <paramref name="name"/>, which are then read.</summary>
    public async Task<List<string>> NamesUntilAsync(string name)
    {
        while (!m_Unread.Any(e => e.Name == name))
            await ReadPacketAsync();
        var index = m_Unread.FindIndex(e => e.Name == name);
        var names = m_Unread.Take(index + 1).Select(e => e.Name).ToList();
        m_Unread.RemoveRange(0, index + 1);
        return names;
    }

    private async Task<SioPacket> ReadPacketAsync()
    {
        var frame = await m_Client.ReceiveAsync();
        Assert.Equal('4', frame[0]);
        var packet = SioCodec.Decode(frame[1..]);
        if (packet.Type == SioPacketType.Event)
        {
            var args = packet.Arguments;
            var entry = (packet.EventName!, args.Length > 0 ? args[0].Clone() : default);
            Received.Add(entry);
            m_Unread.Add(entry);
        }
        return packet;
    }

    public ValueTask DisposeAsync() => m_Client.DisposeAsync();
}
