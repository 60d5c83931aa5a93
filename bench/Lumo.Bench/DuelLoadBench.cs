using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Protocol.SocketIo;

namespace Lumo.Bench;

/// <summary>
/// Full-stack load: 5,000 duels at once on a real server (web API, lobby and game server in one
/// process on loopback, SQLite store in a throwaway folder), played by 10,000 scripted players over
/// real WebSockets the way the game plays: register and log in at the lobby, queue for a class A
/// duel, on "onGameFound" connect to the game server, log in, join, wait for the puzzle and the
/// start, then guess at a human-like pace: the board's words in a random order, a word off the
/// board now and then and a repeat. Prints the guesses sent, the guesses lost (no acknowledgement,
/// or accepted but missing from the final standings) and the acknowledgement latency.
/// </summary>
public static class DuelLoadBench
{
    public const string Name = "duel-load";

    /// <summary>5,000 duels; LUMO_BENCH_DUELS sets another number for a quick look.</summary>
    private static readonly int Duels = int.TryParse(Environment.GetEnvironmentVariable("LUMO_BENCH_DUELS"), out var n) && n > 0 ? n : 5_000;
    private static readonly int Players = 2 * Duels;
    private const int SetupConcurrency = 100;
    private const int MinGapMs = 300;
    private const int MaxGapMs = 900;
    /// <summary>Players look at the board a moment before the first word, so the matches do not all guess in step.</summary>
    private const int MaxFirstLookMs = 2000;
    private static readonly TimeSpan AckWait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(60);

    /// <summary>Set in the environment of the child process that runs the server.</summary>
    private const string ServerVariable = "LUMO_BENCH_DUEL_SERVER";

    public static Task RunAsync() =>
        Environment.GetEnvironmentVariable(ServerVariable) == "1" ? ServeAsync() : DriveAllAsync();

    /// <summary>
    /// The load side. The server runs in a child process (this program again, as the server's own
    /// project does: with the server garbage collector), so the players' work does not pause it.
    /// </summary>
    private static async Task DriveAllAsync()
    {
        // Each player holds a socket here and one in the server (which inherits the limit).
        long openFiles = ProcessAccounting.RaiseOpenFiles(Players + 1_000);
        if (openFiles >= 0 && openFiles < Players + 1_000)
            Console.WriteLine($"open-file limit {openFiles}: too few for {Players} players' sockets; set LUMO_BENCH_DUELS lower");
        await using var server = await ServerChild.StartAsync(Name, ServerVariable);
        Console.WriteLine($"server {server.Address} (child process, role all, SQLite); {Duels} duels, {Players} players, a guess every {MinGapMs}-{MaxGapMs} ms after a first look of up to {MaxFirstLookMs} ms");

        var setup = Stopwatch.StartNew();
        var players = await SeatEveryoneAsync(server.SocketUri);
        Console.WriteLine($"seated: {players.Length} players in {players.Select(p => p.MatchKey).Distinct().Count()} matches in {setup.Elapsed.TotalSeconds:F1} s");

        // The players' own collections must not pause the receive loops that time the acknowledgements.
        var latencyMode = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var play = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(p => p.PlayAsync()));
        play.Stop();
        System.Runtime.GCSettings.LatencyMode = latencyMode;
        Report(players, play.Elapsed);

        foreach (var chunk in players.Chunk(SetupConcurrency))
            await Task.WhenAll(chunk.Select(p => p.DisposeAsync().AsTask()));
    }

    /// <summary>The child: the real server on a free loopback port until stdin closes.</summary>
    private static Task ServeAsync() => ServerChild.ServeAsync("lumo-duel-bench-", new()
    {
        ["Bots:Enabled"] = "false",
        ["Logging:LogLevel:Lumo"] = "Warning",
        // Every player connects from this one loopback address, twice over (lobby and game server).
        ["Transport:MaxConnectionsPerAddress"] = "100000",
        // And registers from it: far above one real address's allowance.
        ["Registrations:PerAddressPerMinute"] = "0",
    });

    /// <summary>
    /// Every player registers, logs in and queues, and as soon as its match is found moves to the
    /// game server and joins, as the game does (a match waits only so long for its players).
    /// </summary>
    private static async Task<ScriptedPlayer[]> SeatEveryoneAsync(Uri lobby)
    {
        var players = Enumerable.Range(0, Players).Select(i => new ScriptedPlayer(i)).ToArray();
        // Joining has a gate of its own: a player whose match was found must not wait behind the
        // thousands still queueing, or the match gives up on it.
        using var queueing = new SemaphoreSlim(SetupConcurrency);
        using var joining = new SemaphoreSlim(SetupConcurrency);
        await Task.WhenAll(players.Select(async p =>
        {
            await Gated(queueing, () => p.QueueAsync(lobby));
            await p.WaitForMatchAsync();
            await Gated(joining, p.JoinMatchAsync);
        }));
        return players;

        static async Task Gated(SemaphoreSlim gate, Func<Task> step)
        {
            await gate.WaitAsync();
            try { await step(); }
            finally { gate.Release(); }
        }
    }

    private static void Report(ScriptedPlayer[] players, TimeSpan elapsed)
    {
        var latencies = players.SelectMany(p => p.AckMicros).Order().ToArray();
        var sent = players.Sum(p => p.Sent);
        var unanswered = players.Sum(p => p.Unanswered);
        var uncounted = players.Sum(p => p.Uncounted);
        var accepted = players.Sum(p => p.Accepted);
        var ended = players.Count(p => p.SawEnd);
        var refusals = players.SelectMany(p => p.Refusals).GroupBy(r => r.Key).Select(g => $"{g.Sum(r => r.Value)} \"{g.Key}\"");
        Console.WriteLine($"guesses: {sent} sent, {accepted} accepted, {sent - accepted - unanswered} refused ({string.Join(", ", refusals)})");
        Console.WriteLine($"lost guesses: {unanswered + uncounted} ({unanswered} never acknowledged, {uncounted} accepted but not in the final standings)");
        Console.WriteLine($"matches ended for {ended}/{players.Length} players; play took {elapsed.TotalSeconds:F1} s ({sent / elapsed.TotalSeconds:F0} guesses/s)");
        if (latencies.Length > 0)
            Console.WriteLine($"guess ack latency: p50 {Percentile(latencies, 0.50):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms, max {latencies[^1] / 1000.0:F2} ms (target p99 < 20 ms)");
    }

    private static double Percentile(long[] sortedMicros, double p) =>
        sortedMicros[Math.Min(sortedMicros.Length - 1, (int)(p * sortedMicros.Length))] / 1000.0;

    /// <summary>One scripted player: its lobby and game-server connections and what it measured.</summary>
    private sealed class ScriptedPlayer(int index) : IAsyncDisposable
    {
        private readonly Random m_Random = new(index);
        private BenchSocket? m_Lobby;
        private BenchSocket? m_Game;
        private string m_UserId = "";
        private string m_Token = "";
        private Models.GameFoundRes m_Found = new();

        public string MatchKey => m_Found.key;
        public List<long> AckMicros { get; } = new();
        public int Sent { get; private set; }
        public int Accepted { get; private set; }
        public int Unanswered { get; private set; }
        public int Uncounted { get; private set; }
        public bool SawEnd { get; private set; }
        public Dictionary<string, int> Refusals { get; } = new(StringComparer.Ordinal);

        public async Task QueueAsync(Uri lobby)
        {
            m_Lobby = await BenchSocket.ConnectAsync(lobby);
            var registered = await m_Lobby.CallAsync("register", new { dummy = "1" });
            m_UserId = registered.GetProperty("user_id").GetString()!;
            m_Token = registered.GetProperty("token").GetString()!;
            Expect(await m_Lobby.CallAsync("login", new { token = m_Token, user_id = m_UserId, version = 1, DID = $"bench-{index}" }), "lobby login");
            Expect(await m_Lobby.CallAsync("joinOrCreateRoom", new { @class = "A", gameMode = 0 }), "joinOrCreateRoom");
        }

        public async Task WaitForMatchAsync()
        {
            m_Found = (await m_Lobby!.NextAsync("onGameFound", StepWait)).Deserialize<Models.GameFoundRes>(ProtocolJson.Options)!;
            await m_Lobby.DisposeAsync();
            m_Lobby = null;
        }

        public async Task JoinMatchAsync()
        {
            var server = new Uri(m_Found.game.gameServer);
            m_Game = await BenchSocket.ConnectAsync(new Uri($"ws://{server.Authority}/socket.io/?EIO=4&transport=websocket"));
            Expect(await m_Game.CallAsync("login", new { token = m_Token, user_id = m_UserId, version = 1 }), "game login");
            Expect(await m_Game.CallAsync("joinGame", new { gameKey = m_Found.key }), "joinGame");
        }

        public async Task PlayAsync()
        {
            var game = m_Game!;
            var level = (await game.NextAsync("Words", StepWait)).Deserialize<Models.OnlineLevelData>(ProtocolJson.Options)!;
            await game.NextAsync("GameStarted", StepWait);
            var seat = m_Found.game.fisrtPlayerId == m_UserId ? PlayerType.PlayerOne : PlayerType.PlayerTwo;

            await Task.Delay(m_Random.Next(MaxFirstLookMs));
            foreach (var word in Plan(level.words))
            {
                await Task.Delay(m_Random.Next(MinGapMs, MaxGapMs));
                if (game.Ended)
                    break;
                Sent++;
                var reply = await game.CallAsync("command", new { action = "guess", word }, AckWait);
                if (reply is not var (ack, took))
                {
                    Unanswered++;
                    continue;
                }
                AckMicros.Add((long)took.TotalMicroseconds);
                if (ack.GetProperty("ok").GetBoolean())
                    Accepted++;
                else if ((ack.TryGetProperty("message", out var m) ? m.GetString() : null) is var message)
                    Refusals[message ?? ""] = Refusals.GetValueOrDefault(message ?? "") + 1;
            }

            var end = (await game.NextAsync("GameEnded", TimeSpan.FromSeconds(150))).Deserialize<Models.GameEndResult>(ProtocolJson.Options)!;
            SawEnd = true;
            Uncounted = Math.Max(0, Accepted - end.playerSpecifics[seat].guessedWordsCount);
        }

        /// <summary>The board's words shuffled, with a word off the board after every other word and one repeat.</summary>
        private IEnumerable<string> Plan(string[] words)
        {
            var shuffled = words.OrderBy(_ => m_Random.Next()).ToArray();
            for (var i = 0; i < shuffled.Length; i++)
            {
                yield return shuffled[i];
                if (i % 2 == 1) yield return new string(shuffled[i].Reverse().ToArray()) + "ز";
                if (i == 0) yield return shuffled[0];
            }
        }

        private static void Expect(JsonElement reply, string what)
        {
            if (!reply.TryGetProperty("ok", out var ok) || !ok.GetBoolean())
                throw new InvalidOperationException($"{what} refused: {reply}");
        }

        public async ValueTask DisposeAsync()
        {
            if (m_Lobby is not null) await m_Lobby.DisposeAsync();
            if (m_Game is not null) await m_Game.DisposeAsync();
        }
    }

    /// <summary>
    /// A Socket.IO client connection on a bare WebSocket: a receive loop answers pings, completes
    /// acknowledgements by id and queues pushed events by name.
    /// </summary>
    internal sealed class BenchSocket : IAsyncDisposable
    {
        private readonly ClientWebSocket m_Socket = new();
        private readonly SemaphoreSlim m_SendLock = new(1, 1);
        private readonly ConcurrentDictionary<long, TaskCompletionSource<(JsonElement Reply, long At)>> m_Acks = new();
        private readonly ConcurrentDictionary<string, BlockingQueue> m_Events = new(StringComparer.Ordinal);
        private readonly TaskCompletionSource m_Joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private Task m_Receive = Task.CompletedTask;
        private long m_NextAck;

        public bool Ended => m_Events.TryGetValue("GameEnded", out var q) && q.Count > 0;

        public static async Task<BenchSocket> ConnectAsync(Uri uri)
        {
            var socket = new BenchSocket();
            socket.m_Socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await socket.m_Socket.ConnectAsync(uri, CancellationToken.None);
            socket.m_Receive = Task.Run(socket.ReceiveLoopAsync);
            await socket.SendAsync("40");
            await socket.m_Joined.Task.WaitAsync(StepWait);
            return socket;
        }

        public async Task<JsonElement> CallAsync(string evt, object payload) =>
            (await CallAsync(evt, payload, StepWait))?.Reply ?? throw new TimeoutException($"no answer to {evt}");

        /// <summary>
        /// Sends an acknowledged event; the reply and how long it took from the send to the arrival
        /// of the acknowledgement frame, or null when none came in time.
        /// </summary>
        public async Task<(JsonElement Reply, TimeSpan Took)?> CallAsync(string evt, object payload, TimeSpan wait)
        {
            var id = Interlocked.Increment(ref m_NextAck);
            var reply = new TaskCompletionSource<(JsonElement, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_Acks[id] = reply;
            var frame = $"42{id}" + JsonSerializer.Serialize(new[] { evt, payload }, ProtocolJson.Options);
            var sentAt = Stopwatch.GetTimestamp();
            await SendAsync(frame);
            try
            {
                var (answer, at) = await reply.Task.WaitAsync(wait);
                return (answer, Stopwatch.GetElapsedTime(sentAt, at));
            }
            catch (TimeoutException)
            {
                m_Acks.TryRemove(id, out _);
                return null;
            }
        }

        public Task<JsonElement> NextAsync(string evt, TimeSpan wait) => Queue(evt).TakeAsync(wait);

        private BlockingQueue Queue(string evt) => m_Events.GetOrAdd(evt, _ => new BlockingQueue());

        private async Task SendAsync(string frame)
        {
            var bytes = Encoding.UTF8.GetBytes(frame);
            await m_SendLock.WaitAsync();
            try
            {
                await m_Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                m_SendLock.Release();
            }
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (m_Socket.State == WebSocketState.Open)
                {
                    var length = 0;
                    WebSocketReceiveResult result;
                    do
                    {
                        if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        result = await m_Socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), CancellationToken.None);
                        length += result.Count;
                    } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    await HandleAsync(buffer.AsMemory(0, length));
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        private async Task HandleAsync(ReadOnlyMemory<byte> frame)
        {
            var arrived = Stopwatch.GetTimestamp();
            if (frame.Length == 0) return;
            switch ((char)frame.Span[0])
            {
                case '2':
                    await SendAsync("3");
                    return;
                case '4':
                    var packet = SioCodec.Decode(frame.Span[1..]);
                    if (packet.Type == SioPacketType.Connect)
                        m_Joined.TrySetResult();
                    else if (packet.Type == SioPacketType.Ack && packet.AckId is { } id && m_Acks.TryRemove(id, out var reply))
                        reply.TrySetResult((packet.Arguments.Length > 0 ? packet.Arguments[0].Clone() : default, arrived));
                    else if (packet.Type == SioPacketType.Event && packet.EventName is { } name)
                        Queue(name).Add(packet.Arguments.Length > 0 ? packet.Arguments[0].Clone() : default);
                    return;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // A close the server does not answer in time is left behind: the figures are already taken.
            if (m_Socket.State == WebSocketState.Open)
                await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None)
                    .WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { });
            await m_Receive.WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { });
            m_Socket.Dispose();
        }
    }

    /// <summary>Events of one name in arrival order; a taker waits for the next.</summary>
    private sealed class BlockingQueue
    {
        private readonly Queue<JsonElement> m_Items = new();
        private readonly Queue<TaskCompletionSource<JsonElement>> m_Takers = new();

        public int Count
        {
            get { lock (m_Items) return m_Items.Count; }
        }

        public void Add(JsonElement item)
        {
            TaskCompletionSource<JsonElement>? taker = null;
            lock (m_Items)
            {
                while (m_Takers.Count > 0 && taker is null)
                {
                    var next = m_Takers.Dequeue();
                    if (!next.Task.IsCompleted) taker = next;
                }
                if (taker is null) m_Items.Enqueue(item);
            }
            taker?.TrySetResult(item);
        }

        public Task<JsonElement> TakeAsync(TimeSpan wait)
        {
            lock (m_Items)
            {
                if (m_Items.Count > 0) return Task.FromResult(m_Items.Dequeue());
                var taker = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
                m_Takers.Enqueue(taker);
                return taker.Task.WaitAsync(wait);
            }
        }
    }
}
