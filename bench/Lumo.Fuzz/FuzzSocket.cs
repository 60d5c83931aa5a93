using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Lumo.Fuzz;

/// <summary>
/// One raw client connection for the fuzzer: sends frames exactly as given, answers the server's
/// pings, and reads every frame on its own loop, keeping what a case is judged by: acknowledgements
/// by id, pushed events by name, the first frame of the namespace connect, and how the connection closed.
/// </summary>
public sealed class FuzzSocket : IAsyncDisposable
{
    private readonly ClientWebSocket m_Socket = new();
    private readonly SemaphoreSlim m_Send = new(1, 1);
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> m_Acks = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> m_Events = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource<string> m_Open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> m_Connect = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task m_Receive = Task.CompletedTask;
    private long m_NextAck = 1_000_000;
    private int m_ServerErrors;

    /// <summary>Called with the time of every ping the server sends.</summary>
    public Action<long>? OnPing { get; set; }

    /// <summary>Completes when the connection has closed, however it closed.</summary>
    public Task Closed => m_Closed.Task;

    /// <summary>The close code the server sent; null while open or when it closed without one.</summary>
    public int? CloseCode { get; private set; }

    /// <summary>Acknowledgements that answered "server error" (a handler failed).</summary>
    public int ServerErrors => Volatile.Read(ref m_ServerErrors);

    public static async Task<FuzzSocket> OpenAsync(Uri uri, CancellationToken ct)
    {
        var socket = new FuzzSocket();
        socket.m_Socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await socket.m_Socket.ConnectAsync(uri, ct);
        }
        catch
        {
            socket.m_Socket.Dispose();
            throw;
        }
        socket.m_Receive = Task.Run(socket.ReceiveLoopAsync, CancellationToken.None);
        return socket;
    }

    /// <summary>The Engine.IO open packet's JSON.</summary>
    public Task<string> OpenPacket => m_Open.Task;

    /// <summary>The server's answer to this side's first namespace connect ("40..." or "44...").</summary>
    public Task<string> ConnectAnswer => m_Connect.Task;

    public async Task SendAsync(FuzzFrame frame, CancellationToken ct)
    {
        await m_Send.WaitAsync(ct);
        try
        {
            var type = frame.Kind == FrameKind.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
            await m_Socket.SendAsync(frame.Bytes, type, frame.Kind != FrameKind.Unfinished, ct);
        }
        finally
        {
            m_Send.Release();
        }
    }

    public Task SendTextAsync(string text, CancellationToken ct) => SendAsync(FuzzFrame.Text(text), ct);

    /// <summary>Sends an event asking for an acknowledgement; returns the acknowledgement's first argument.</summary>
    public async Task<JsonElement> CallAsync(string name, string payloadJson, TimeSpan wait, CancellationToken ct)
    {
        var id = Interlocked.Increment(ref m_NextAck);
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_Acks[id] = reply;
        try
        {
            var args = payloadJson.Length == 0 ? JsonSerializer.Serialize(name) : JsonSerializer.Serialize(name) + "," + payloadJson;
            await SendTextAsync("42" + id.ToString(CultureInfo.InvariantCulture) + "[" + args + "]", ct);
            return await reply.Task.WaitAsync(wait, ct);
        }
        finally
        {
            m_Acks.TryRemove(id, out _);
        }
    }

    /// <summary>The first argument of the first pushed event of <paramref name="name"/> since the connection opened.</summary>
    public Task<JsonElement> EventAsync(string name) => Event(name).Task;

    private TaskCompletionSource<JsonElement> Event(string name) =>
        m_Events.GetOrAdd(name, _ => new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await m_Socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    CloseCode = m_Socket.CloseStatus is { } status ? (int)status : null;
                    return;
                }
                await HandleAsync(Encoding.UTF8.GetString(buffer, 0, length));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // Closed without a close frame (reset or aborted).
        }
        finally
        {
            m_Closed.TrySetResult();
            var closed = new ClosedException(CloseCode);
            m_Open.TrySetException(closed);
            m_Connect.TrySetException(closed);
            foreach (var waiter in m_Acks.Values) waiter.TrySetException(closed);
            foreach (var waiter in m_Events.Values) waiter.TrySetException(closed);
        }
    }

    private async Task HandleAsync(string frame)
    {
        if (frame.Length == 0) return;
        switch (frame[0])
        {
            case '0':
                m_Open.TrySetResult(frame[1..]);
                return;
            case '2':
                OnPing?.Invoke(Environment.TickCount64);
                try
                {
                    await SendTextAsync("3", CancellationToken.None);
                }
                catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException)
                {
                }
                return;
            case '4' when frame.Length > 1:
                HandleSocketIo(frame.AsSpan(1));
                return;
        }
    }

    private void HandleSocketIo(ReadOnlySpan<char> packet)
    {
        var type = packet[0];
        var rest = packet[1..];
        if (type is '0' or '4')
        {
            m_Connect.TrySetResult(packet.ToString());
            return;
        }
        if (type is not ('2' or '3')) return;
        var digits = 0;
        while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
        JsonElement args;
        try
        {
            using var document = JsonDocument.Parse(rest[digits..].ToString());
            args = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (args.ValueKind != JsonValueKind.Array) return;
        var first = args.GetArrayLength() > 0 ? args[0] : default;
        if (type == '3')
        {
            if (first.ValueKind == JsonValueKind.Object && first.TryGetProperty("message", out var message)
                && message.ValueKind == JsonValueKind.String && message.GetString() == "server error")
                Interlocked.Increment(ref m_ServerErrors);
            if (long.TryParse(rest[..digits], NumberStyles.None, CultureInfo.InvariantCulture, out var id) && m_Acks.TryGetValue(id, out var waiter))
                waiter.TrySetResult(first);
        }
        else if (first.ValueKind == JsonValueKind.String && args.GetArrayLength() > 1)
        {
            Event(first.GetString()!).TrySetResult(args[1]);
        }
    }

    /// <summary>Closes with a close handshake (short wait), else drops the connection.</summary>
    public async Task CloseAsync()
    {
        try
        {
            if (m_Socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                await m_Closed.Task.WaitAsync(timeout.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
        }
        m_Socket.Abort();
    }

    public async ValueTask DisposeAsync()
    {
        m_Socket.Abort();
        await m_Receive.ConfigureAwait(false);
        m_Socket.Dispose();
        m_Send.Dispose();
    }

    /// <summary>The connection closed before the awaited frame came; the close code when the server sent one.</summary>
    public sealed class ClosedException(int? code)
        : Exception("the connection closed " + (code is { } c ? "with " + c.ToString(CultureInfo.InvariantCulture) : "without a close frame"));
}
