using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Tests.Transport;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// A game's side of one realtime connection, over a real WebSocket: sends events with or without
/// an acknowledgement, as raw frames when a test needs malformed ones, and collects every event the
/// server pushes so tests can wait for one.
/// </summary>
public sealed class LobbyTestClient : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly RawSioClient m_Raw;
    private readonly object m_Lock = new();
    // A WebSocket takes one send at a time: test sends and heartbeat answers queue here.
    private readonly SemaphoreSlim m_Send = new(1, 1);
    private readonly Dictionary<long, TaskCompletionSource<JsonElement[]>> m_Acks = new();
    private readonly List<(string Name, JsonElement Arg)> m_Events = new();
    private readonly Task m_Receive;
    private TaskCompletionSource m_Arrived = NewSignal();
    private long m_NextAck;
    private volatile bool m_Closed;

    private LobbyTestClient(RawSioClient raw)
    {
        m_Raw = raw;
        m_Receive = Task.Run(ReceiveLoopAsync);
    }

    public bool IsClosed => m_Closed;

    /// <summary>The account this client registered or logged in with.</summary>
    public string UserId { get; private set; } = "";
    public string Token { get; private set; } = "";

    /// <summary>Connects to a server address of the form the web API hands out ("http://host:port").</summary>
    public static async Task<LobbyTestClient> ConnectAsync(string serverAddress)
    {
        var host = serverAddress.Replace("https://", "").Replace("http://", "").TrimEnd('/');
        var (raw, _) = await RawSioClient.ConnectAsync(new Uri($"ws://{host}/socket.io/?EIO=4&transport=websocket"));
        return new LobbyTestClient(raw);
    }

    /// <summary>Sends an event without acknowledgement.</summary>
    public Task EmitAsync(string name, object? payload = null)
        => SendFrameAsync("42" + Array(name, payload));

    /// <summary>Sends an event asking for an acknowledgement; its first argument (Undefined when it has none).</summary>
    public async Task<JsonElement> CallAsync(string name, object? payload = null)
    {
        var args = await CallFrameAsync(id => "42" + id + Array(name, payload));
        return args.Length > 0 ? args[0] : default;
    }

    /// <summary>Sends a hand-written event frame whose acknowledgement id the client fills in ("42{id}" + body).</summary>
    public async Task<JsonElement> CallRawAsync(string body)
    {
        var args = await CallFrameAsync(id => "42" + id + body);
        return args.Length > 0 ? args[0] : default;
    }

    public async Task SendFrameAsync(string frame)
    {
        await m_Send.WaitAsync();
        try
        {
            await m_Raw.SendAsync(frame);
        }
        finally
        {
            m_Send.Release();
        }
    }

    private async Task<JsonElement[]> CallFrameAsync(Func<long, string> frame)
    {
        var id = Interlocked.Increment(ref m_NextAck);
        var reply = new TaskCompletionSource<JsonElement[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Lock) m_Acks[id] = reply;
        await SendFrameAsync(frame(id));
        return await reply.Task.WaitAsync(Wait);
    }

    /// <summary>The first not yet taken event of this name (and matching the filter), waiting for it to come.</summary>
    public async Task<JsonElement> NextEventAsync(string name, Func<JsonElement, bool>? filter = null, TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? Wait);
        while (true)
        {
            Task arrived;
            lock (m_Lock)
            {
                var index = m_Events.FindIndex(e => e.Name == name && (filter is null || filter(e.Arg)));
                if (index >= 0)
                {
                    var found = m_Events[index].Arg;
                    m_Events.RemoveAt(index);
                    return found;
                }
                if (m_Closed) throw new InvalidOperationException($"closed before \"{name}\" came");
                arrived = m_Arrived.Task;
            }
            try
            {
                await arrived.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no \"{name}\" within {(wait ?? Wait).TotalSeconds} s; got: {string.Join(", ", EventNames())}");
            }
        }
    }

    /// <summary>Names of the events received and not taken yet.</summary>
    public IReadOnlyList<string> EventNames()
    {
        lock (m_Lock) return m_Events.Select(e => e.Name).ToList();
    }

    /// <summary>Registers a new account and logs in with it (the menu's login, with the doubled "version").</summary>
    public async Task<JsonElement> RegisterAndLoginAsync(int version = 1, string deviceId = "device-1")
    {
        var registered = await CallAsync("register", new { dummy = "1" });
        Assert.True(registered.GetProperty("ok").GetBoolean(), registered.ToString());
        UserId = registered.GetProperty("user_id").GetString()!;
        Token = registered.GetProperty("token").GetString()!;
        return await LoginAsync(UserId, Token, version, deviceId: deviceId);
    }

    /// <summary>The menu's login message, keys in the game's order, "version" first as a number then as text.</summary>
    public async Task<JsonElement> LoginAsync(string userId, string token, int version = 1, string? dataHash = null, string deviceId = "device-1")
    {
        UserId = userId;
        Token = token;
        var body = "{" + $"\"token\":{JsonSerializer.Serialize(token)},\"user_id\":{JsonSerializer.Serialize(userId)},\"version\":{version}," +
                   $"\"DID\":{JsonSerializer.Serialize(deviceId)},\"version\":\"{version}\"" +
                   (dataHash is null ? "" : $",\"data_hash\":{JsonSerializer.Serialize(dataHash)}") + "}";
        return await CallRawAsync($"[\"login\",{body}]");
    }

    /// <summary>The game server's login: the three base keys only.</summary>
    public Task<JsonElement> GameLoginAsync(string userId, string token, int version = 1)
        => CallAsync("login", new JsonObject { ["token"] = token, ["user_id"] = userId, ["version"] = version });

    private static string Array(string name, object? payload)
    {
        var array = new JsonArray { name };
        if (payload is not null) array.Add(payload as JsonNode ?? JsonSerializer.SerializeToNode(payload));
        return array.ToJsonString();
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                var frame = await m_Raw.ReceiveAsync(Timeout.InfiniteTimeSpan, keepPings: true);
                if (frame == "2")
                {
                    await SendFrameAsync("3");
                    continue;
                }
                if (frame.Length < 2 || frame[0] != '4') continue;
                var packet = SioCodec.Decode(frame[1..]);
                switch (packet.Type)
                {
                    case SioPacketType.Ack:
                        TaskCompletionSource<JsonElement[]>? waiter;
                        lock (m_Lock) m_Acks.Remove(packet.AckId!.Value, out waiter);
                        waiter?.TrySetResult(packet.Arguments.Select(a => a.Clone()).ToArray());
                        break;
                    case SioPacketType.Event:
                        var args = packet.Arguments;
                        lock (m_Lock)
                        {
                            m_Events.Add((packet.EventName!, args.Length > 0 ? args[0].Clone() : default));
                            Signal();
                        }
                        break;
                    case SioPacketType.Disconnect:
                        return;
                }
            }
        }
        catch (Exception)
        {
            // The connection closed; waiters are told below.
        }
        finally
        {
            lock (m_Lock)
            {
                m_Closed = true;
                foreach (var waiter in m_Acks.Values) waiter.TrySetException(new InvalidOperationException("the connection closed"));
                m_Acks.Clear();
                Signal();
            }
        }
    }

    private void Signal()
    {
        var old = m_Arrived;
        m_Arrived = NewSignal();
        old.TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        await m_Raw.DisposeAsync();
        try { await m_Receive.WaitAsync(TimeSpan.FromSeconds(2)); } catch (TimeoutException) { }
    }
}
