/*
 * Runs one load client process from environment variables to a JSON result on stdout. RunAsync
 * builds one HTTP invoker per source address, connects the clients in batches through them, and
 * then drives them from the lines it reads on stdin. The command loop and the echo loops share a
 * single LoadPhase: the command loop writes it, and each client reads it around its round trips.
 * Latencies stay in per-client lists without locks, so they are merged only after the loops have
 * been awaited. The order is "go", "record", "stop", then closing stdin.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Transport;

namespace Lumo.Bench;

/// <summary>
/// One load-generator process of <see cref="SioEchoBench"/>: this program again, holding a share of
/// the clients, so the figures are the server's and not one client process's limit. It connects
/// its clients (EIO4 open, SIO5 connect over ClientWebSocket), prints {"ready":N}, and then follows
/// the commands on its stdin: "go" starts acked "echo" round trips back to back, "record" starts the
/// measured window, "stop" ends it and prints the round trips and their latency histogram. Idle, its
/// clients only answer pings. It ends when its stdin closes.
/// </summary>
internal static class SioLoadGenerator
{
    public const string Variable = "LUMO_SIO_BENCH_LOAD";
    public const string PortVariable = "LUMO_SIO_LOAD_PORT";
    public const string ClientsVariable = "LUMO_SIO_LOAD_CLIENTS";
    public const string FirstVariable = "LUMO_SIO_LOAD_FIRST";
    public const string IdleVariable = "LUMO_SIO_LOAD_IDLE";

    /// <summary>Clients spread over this many loopback source addresses (127.0.0.2 on), past one address's ports.</summary>
    private const int SourceAddresses = 64;
    /// <summary>
    /// Caps how many handshakes or closes run at once: 600 clients go as 250, 250 and 100.
    /// </summary>
    private const int ConnectBatch = 250;

    public static bool IsThisProcess => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>
    /// Settings travel as environment variables, written with the invariant culture because
    /// RunAsync parses them that way. The first index shifts the source address rotation, so
    /// processes given consecutive ranges continue it.
    /// </summary>
    public static ProcessStartInfo Command(int port, int clients, int first, bool idle) => BenchProcess.WithServerRuntime(
        BenchProcess.ThisProgram(SioEchoBench.Name, new Dictionary<string, string>
        {
            [Variable] = "1",
            [PortVariable] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [ClientsVariable] = clients.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [FirstVariable] = first.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [IdleVariable] = idle ? "1" : "0",
        }), server: false);

    public static async Task RunAsync()
    {
        // The pool adds threads only slowly above its minimum, which would show up as client
        // latency when many replies arrive together. The minimum is raised, never lowered.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 2), io);
        int port = int.Parse(Environment.GetEnvironmentVariable(PortVariable)!, System.Globalization.CultureInfo.InvariantCulture);
        int count = int.Parse(Environment.GetEnvironmentVariable(ClientsVariable)!, System.Globalization.CultureInfo.InvariantCulture);
        int first = int.Parse(Environment.GetEnvironmentVariable(FirstVariable)!, System.Globalization.CultureInfo.InvariantCulture);
        bool idle = Environment.GetEnvironmentVariable(IdleVariable) == "1";
        var uri = new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket");

        var invokers = Enumerable.Range(0, SourceAddresses).Select(i => SourceInvoker(IPAddress.Parse($"127.0.0.{2 + i}"))).ToArray();
        BenchClient[] clients;
        try
        {
            // With first = 100, client 0 takes invoker 100 % 64 = 36, which binds to 127.0.0.38.
            clients = await ConnectManyAsync(uri, count, i => invokers[(first + i) % SourceAddresses]);
        }
        catch (Exception ex) when (ex is WebSocketException or InvalidOperationException or HttpRequestException or SocketException)
        {
            // A failed connect still prints a ready line, with zero clients and the reason, so
            // whoever waits on stdout gets an answer.
            Console.WriteLine(JsonSerializer.Serialize(new { ready = 0, error = ex.Message }));
            return;
        }
        Console.WriteLine(JsonSerializer.Serialize(new { ready = clients.Length }));

        var phase = new LoadPhase();
        // Idle clients start receiving before any command is read, since pings can arrive at once.
        // Echo clients have no loop until "go".
        Task[] runs = idle
            ? clients.Select(c => c.IdleAsync()).ToArray()
            : [];
        long recordStarted = 0;
        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            switch (command)
            {
                case "go" when !idle:
                    // Send "go" once: a second one would start another loop on each socket and
                    // buffer, and drop the earlier tasks from runs.
                    runs = clients.Select(c => Task.Run(() => c.EchoLoopAsync(phase))).ToArray();
                    break;
                case "record":
                    // The clock is read before the phase changes, so no round trip is recorded
                    // ahead of the window.
                    recordStarted = Stopwatch.GetTimestamp();
                    phase.Value = LoadPhase.Recording;
                    break;
                case "stop":
                    // The phase changes first, so later replies are not recorded, and the time is
                    // taken before the wait, so draining the last replies does not lengthen the
                    // window. The wait comes before Results because the loops may still be adding
                    // to their lists.
                    phase.Value = LoadPhase.Stopped;
                    double seconds = Stopwatch.GetElapsedTime(recordStarted).TotalSeconds;
                    await Task.WhenAll(runs);
                    Console.WriteLine(Results(clients, seconds));
                    break;
            }
        }
        phase.Value = LoadPhase.Stopped;
        // Clients are disposed before runs is awaited: an idle loop has no phase check and ends
        // only when its socket fails or closes.
        foreach (var chunk in clients.Chunk(ConnectBatch))
            await Task.WhenAll(chunk.Select(c => c.DisposeAsync().AsTask()));
        await Task.WhenAll(runs);
        foreach (var invoker in invokers) invoker.Dispose();
    }

    // {"acks":N,"seconds":S,"failures":F,"latency":[[micros,count],...]}
    private static string Results(BenchClient[] clients, double seconds)
    {
        // Sorted by latency, so 120, 95 and 120 µs become [[95,1],[120,2]].
        var histogram = new SortedDictionary<int, int>();
        long acks = 0, failures = 0;
        foreach (var c in clients)
        {
            acks += c.LatenciesMicros.Count;
            failures += c.Failures;
            foreach (int micros in c.LatenciesMicros)
                histogram[micros] = histogram.GetValueOrDefault(micros) + 1;
        }
        return JsonSerializer.Serialize(new
        {
            acks,
            seconds,
            failures,
            latency = histogram.Select(p => new[] { p.Key, p.Value }).ToArray(),
        });
    }

    // Connections from one source address each: a loopback address has only so many ephemeral ports.
    private static HttpMessageInvoker SourceInvoker(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            // NoDelay sends small frames at once; otherwise Nagle's algorithm could hold them back
            // and inflate the latency.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // IP_BIND_ADDRESS_NO_PORT: the port is picked at connect, so it only has to be free for this destination.
                socket.SetRawSocketOption(0, 24, BitConverter.GetBytes(1));
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the stream takes ownership, nothing else would close the socket after a
                // failed bind or connect.
                socket.Dispose();
                throw;
            }
        },
    });

    private static async Task<BenchClient[]> ConnectManyAsync(Uri uri, int count, Func<int, HttpMessageInvoker> invoker)
    {
        var clients = new BenchClient[count];
        for (int start = 0; start < count; start += ConnectBatch)
        {
            int end = Math.Min(count, start + ConnectBatch);
            // Each task writes only its own slot, so no lock is needed. A failure surfaces once
            // the batch has finished, and later batches are not started.
            await Task.WhenAll(Enumerable.Range(start, end - start).Select(async i => clients[i] = await BenchClient.ConnectAsync(uri, invoker(i))));
        }
        return clients;
    }

    /// <summary>
    /// Volatile access makes a phase set by the command loop visible to echo loops on other
    /// threads. A new instance starts at 0, Warming.
    /// </summary>
    private sealed class LoadPhase
    {
        public const int Warming = 0, Recording = 1, Stopped = 2;
        private int m_Value;

        public int Value
        {
            get => Volatile.Read(ref m_Value);
            set => Volatile.Write(ref m_Value, value);
        }
    }

    /// <summary>One client: EIO4 open, SIO5 connect, then acked echoes back to back (answering pings).</summary>
    private sealed class BenchClient : IAsyncDisposable
    {
        private readonly ClientWebSocket m_Socket = new();
        /// <summary>
        /// Holds one frame at a time: the next receive overwrites it, so a frame must be used
        /// before then.
        /// </summary>
        private readonly byte[] m_Buffer = new byte[2048];
        private readonly PooledByteBufferWriter m_Out = new();
        private static readonly byte[] s_Pong = "3"u8.ToArray();

        public List<int> LatenciesMicros { get; } = new();
        /// <summary>
        /// An echo loop returns on its first failure, so this counts loops that broke off, not lost
        /// messages.
        /// </summary>
        public long Failures { get; private set; }

        public static async Task<BenchClient> ConnectAsync(Uri uri, HttpMessageInvoker invoker)
        {
            var client = new BenchClient();
            // Turns off WebSocket-level keep-alive frames, leaving only the Engine.IO pings that
            // ReceiveAsync answers.
            client.m_Socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await client.m_Socket.ConnectAsync(uri, invoker, CancellationToken.None);
            int length = await client.ReceiveAsync();
            EioCodec.DecodeOpen(client.m_Buffer.AsSpan(0, length));
            await client.m_Socket.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            length = await client.ReceiveAsync();
            // An accepted connect starts with "40". Anything else, such as a "44" error packet,
            // throws with its text, which RunAsync reports.
            if (length < 2 || client.m_Buffer[0] != '4' || client.m_Buffer[1] != '0')
                throw new InvalidOperationException("no CONNECT reply: " + Encoding.UTF8.GetString(client.m_Buffer, 0, length));
            return client;
        }

        /// <summary>
        /// Keeps one echo in flight per client, so the rate follows the latency: at 2 ms a client
        /// completes at most 500 per second.
        /// </summary>
        public async Task EchoLoopAsync(LoadPhase phase)
        {
            long ackId = 0;
            var args = new object?[2];
            args[0] = "سلام دنیا";
            while (phase.Value != LoadPhase.Stopped)
            {
                ackId++;
                args[1] = ackId;
                // The writer is reused; without clearing it, the previous packet would be sent
                // again in front of this one.
                m_Out.Clear();
                m_Out.Write(EioCodec.TypeChar(EioPacketType.Message));
                SioCodec.WriteEvent(m_Out, SioCodec.MainNamespace, "echo", ackId, args, SioJson.Options);
                // Started after encoding, so the figure covers the send, the server and decoding
                // the ack.
                long started = Stopwatch.GetTimestamp();
                try
                {
                    await m_Socket.SendAsync(m_Out.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
                    while (true)
                    {
                        int length = await ReceiveAsync();
                        var frame = m_Buffer.AsSpan(0, length);
                        // Strips the Engine.IO type character before decoding. Other packets, or
                        // an ack with another id, are skipped and the wait goes on.
                        if (frame.Length > 1 && frame[0] == '4' && SioCodec.TryDecode(frame[1..], out var packet, out _)
                            && packet.Type == SioPacketType.Ack && packet.AckId == ackId)
                            break;
                    }
                }
                catch (Exception ex) when (ex is WebSocketException or InvalidOperationException)
                {
                    Failures++;
                    return;
                }
                // The phase at the end decides, so an echo begun while warming counts if its ack
                // arrives during recording. A tick is 100 ns: 12345 ticks give 1234 µs.
                if (phase.Value == LoadPhase.Recording)
                    LatenciesMicros.Add((int)(Stopwatch.GetElapsedTime(started).Ticks / 10));
            }
        }

        /// <summary>Keeps an idle connection alive: answers pings until the socket closes.</summary>
        public async Task IdleAsync()
        {
            try
            {
                while (true) await ReceiveAsync();
            }
            catch (Exception ex) when (ex is WebSocketException or InvalidOperationException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        // The next frame other than a ping (pings are answered here); its length in the buffer.
        private async Task<int> ReceiveAsync()
        {
            while (true)
            {
                int length = 0;
                while (true)
                {
                    // Fragments are appended after the bytes already received, until the end of
                    // the message.
                    var result = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(length), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("closed by the server");
                    length += result.Count;
                    if (result.EndOfMessage) break;
                    if (length == m_Buffer.Length) throw new InvalidOperationException("frame larger than the client buffer");
                }
                // Only a lone "2" counts as a ping. The pong goes out from the receiving loop
                // itself, so it cannot overlap an echo send, and the socket allows just one send
                // at a time.
                if (length == 1 && m_Buffer[0] == '2')
                {
                    await m_Socket.SendAsync(s_Pong, WebSocketMessageType.Text, true, CancellationToken.None);
                    continue;
                }
                return length;
            }
        }

        /// <summary>
        /// Sends the close frame without waiting for the server's, for two seconds at most.
        /// Disposing the socket then ends any receive still pending, which lets IdleAsync return.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                if (m_Socket.State == WebSocketState.Open)
                    await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
            }
            m_Socket.Dispose();
            m_Out.Dispose();
        }
    }
}
