using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumo.Bench;

/// <summary>
/// Our Socket.IO layer against the official npm socket.io 4.8.4 server (bench/sio/echo-server.mjs),
/// both answering an acknowledged "echo" event, each in its own process on loopback, driven by the
/// same C# clients speaking EIO4/SIO5 over ClientWebSocket: acked round trips per second and
/// p50/p99 latency at 100 and 1,000 concurrent clients (target: at least 1.5x Node's throughput with
/// a lower p99). Then the memory one idle connection costs our server, at 10,000 connections
/// (target: under 20 KB), read from the server process before and after.
/// Our server runs as a child of this bench: the same executable, started with <see cref="Name"/>
/// and <see cref="ChildVariable"/> set.
/// </summary>
public static class SioEchoBench
{
    /// <summary>The name this bench is registered under; the child server process is started with it.</summary>
    public const string Name = "sio-echo";

    private const string ChildVariable = "LUMO_SIO_BENCH_SERVER";
    private const int IdleConnections = 10_000;
    private static readonly int[] Concurrency = [100, 1_000];
    private const int Rounds = 3;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(4);

    private sealed record Figures(double PerSecond, double P50Ms, double P99Ms, long Failures, double AllocatedPerTrip = double.NaN);

    public static Task RunAsync() =>
        Environment.GetEnvironmentVariable(ChildVariable) == "1" ? ServeAsync() : DriveAllAsync();

    private static async Task DriveAllAsync()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), io);

        await using var ours = await ChildProcess.StartAsync(OurServerCommand(), "our server");
        await using var node = await StartNodeAsync();
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical cores, .NET {Environment.Version}, node {node?.Version ?? "absent"}; clients, our server and node each in their own process");
        Console.WriteLine($"payload: [\"echo\",\"سلام دنیا\",<n>] acknowledged with its arguments; {Warmup.TotalSeconds:0.#} s warm-up, {Window.TotalSeconds:0} s measured per run, median of {Rounds} runs");
        Console.WriteLine($"{"clients",8} {"server",-8} {"acks/s",10} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"B/trip",7}");
        foreach (int clients in Concurrency)
        {
            // Rounds alternate between the servers, so a busy spell on the machine hits both alike.
            var mineRuns = new List<Figures>();
            var theirRuns = new List<Figures>();
            for (int round = 0; round < Rounds; round++)
            {
                mineRuns.Add(await DriveAsync(ours.Port, clients, ours));
                if (node is not null) theirRuns.Add(await DriveAsync(node.Port, clients, null));
            }
            var mine = Median(mineRuns);
            Print(clients, "ours", mine);
            if (node is null) continue;
            var theirs = Median(theirRuns);
            Print(clients, "node", theirs);
            Console.WriteLine($"{"",8} ratio    throughput ours/node {mine.PerSecond / theirs.PerSecond:0.00}x (target >= 1.5x), p99 ours/node {mine.P99Ms / theirs.P99Ms:0.00} (target < 1)");
        }
        await ours.DisposeAsync();
        try
        {
            await MeasureIdleMemoryAsync();
        }
        catch (Exception ex) when (ex is WebSocketException or System.Net.Sockets.SocketException or InvalidOperationException or TimeoutException)
        {
            // Usually the descriptor limit: both processes hold one socket per connection.
            Console.WriteLine($"  idle-connection run failed: {ex.Message} (needs about {IdleConnections + 200} open files per process; see ulimit -n)");
        }
    }

    // The run of median throughput, with its own latencies.
    private static Figures Median(List<Figures> runs) => runs.OrderBy(r => r.PerSecond).ElementAt(runs.Count / 2);

    private static void Print(int clients, string server, Figures f) =>
        Console.WriteLine($"{clients,8} {server,-8} {f.PerSecond,10:N0} {f.P50Ms,8:0.000} {f.P99Ms,8:0.000} {f.Failures,7} {(double.IsNaN(f.AllocatedPerTrip) ? "-" : f.AllocatedPerTrip.ToString("0", CultureInfo.InvariantCulture)),7}");

    // ---- load ---------------------------------------------------------------------------------

    /// <param name="ours">Our server process, asked for its allocations over the measured window; null for Node.</param>
    private static async Task<Figures> DriveAsync(int port, int count, ChildProcess? ours)
    {
        var uri = new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket");
        var clients = await ConnectManyAsync(uri, count);
        var phase = new LoadPhase();
        var runs = clients.Select(c => Task.Run(() => c.EchoLoopAsync(phase))).ToArray();
        await Task.Delay(Warmup);
        long allocatedBefore = ours is null ? 0 : (await ours.StatsAsync(collect: false)).Allocated;
        var watch = Stopwatch.StartNew();
        phase.Value = LoadPhase.Recording;
        await Task.Delay(Window);
        phase.Value = LoadPhase.Stopped;
        double seconds = watch.Elapsed.TotalSeconds;
        long allocated = ours is null ? 0 : (await ours.StatsAsync(collect: false)).Allocated - allocatedBefore;
        await Task.WhenAll(runs);

        var all = new List<int>();
        long failures = 0;
        foreach (var c in clients)
        {
            all.AddRange(c.LatenciesMicros);
            failures += c.Failures;
        }
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        all.Sort();
        double Percentile(double p) => all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)(all.Count * p))] / 1000.0;
        return new Figures(all.Count / seconds, Percentile(0.50), Percentile(0.99), failures,
            ours is null || all.Count == 0 ? double.NaN : allocated / (double)all.Count);
    }

    private static async Task<BenchClient[]> ConnectManyAsync(Uri uri, int count)
    {
        var clients = new BenchClient[count];
        const int batch = 250;
        for (int start = 0; start < count; start += batch)
        {
            int end = Math.Min(count, start + batch);
            await Task.WhenAll(Enumerable.Range(start, end - start).Select(async i => clients[i] = await BenchClient.ConnectAsync(uri)));
        }
        return clients;
    }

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
        private readonly byte[] m_Buffer = new byte[16 * 1024];
        private readonly PooledByteBufferWriter m_Out = new();
        private static readonly byte[] s_Pong = "3"u8.ToArray();

        public List<int> LatenciesMicros { get; } = new();
        public long Failures { get; private set; }

        public static async Task<BenchClient> ConnectAsync(Uri uri)
        {
            var client = new BenchClient();
            client.m_Socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await client.m_Socket.ConnectAsync(uri, CancellationToken.None);
            int length = await client.ReceiveAsync();
            EioCodec.DecodeOpen(client.m_Buffer.AsSpan(0, length));
            await client.m_Socket.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            length = await client.ReceiveAsync();
            if (length < 2 || client.m_Buffer[0] != '4' || client.m_Buffer[1] != '0')
                throw new InvalidOperationException("no CONNECT reply: " + Encoding.UTF8.GetString(client.m_Buffer, 0, length));
            return client;
        }

        public async Task EchoLoopAsync(LoadPhase phase)
        {
            long ackId = 0;
            var args = new object?[2];
            args[0] = "سلام دنیا";
            while (phase.Value != LoadPhase.Stopped)
            {
                ackId++;
                args[1] = ackId;
                m_Out.Clear();
                m_Out.Write(EioCodec.TypeChar(EioPacketType.Message));
                SioCodec.WriteEvent(m_Out, SioCodec.MainNamespace, "echo", ackId, args, SioJson.Options);
                long started = Stopwatch.GetTimestamp();
                try
                {
                    await m_Socket.SendAsync(m_Out.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
                    while (true)
                    {
                        int length = await ReceiveAsync();
                        var frame = m_Buffer.AsSpan(0, length);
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
            catch (Exception ex) when (ex is WebSocketException or InvalidOperationException or OperationCanceledException)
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
                    var result = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(length), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("closed by the server");
                    length += result.Count;
                    if (result.EndOfMessage) break;
                    if (length == m_Buffer.Length) throw new InvalidOperationException("frame larger than the client buffer");
                }
                if (length == 1 && m_Buffer[0] == '2')
                {
                    await m_Socket.SendAsync(s_Pong, WebSocketMessageType.Text, true, CancellationToken.None);
                    continue;
                }
                return length;
            }
        }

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

    // ---- idle memory --------------------------------------------------------------------------

    private static async Task MeasureIdleMemoryAsync()
    {
        Console.WriteLine();
        Console.WriteLine($"idle connections: {IdleConnections:N0} joined sockets on a fresh server process (server GC, as the server runs)");
        await using var server = await ChildProcess.StartAsync(OurServerCommand(), "our server");
        var uri = new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket");

        // Warm the server's code paths and pools first, so the baseline is a running server.
        var warm = await ConnectManyAsync(uri, 500);
        await Task.WhenAll(warm.Select(c => c.DisposeAsync().AsTask()));
        await WaitForConnectionsAsync(server, 0);
        var before = await server.StatsAsync();

        var clients = await ConnectManyAsync(uri, IdleConnections);
        var idle = clients.Select(c => c.IdleAsync()).ToArray();
        await WaitForConnectionsAsync(server, IdleConnections);
        var after = await server.StatsAsync();

        double rss = (after.Rss - before.Rss) / (double)IdleConnections;
        double heap = (after.Heap - before.Heap) / (double)IdleConnections;
        Console.WriteLine($"  before: RSS {before.Rss / 1048576.0:0.0} MiB, managed heap {before.Heap / 1048576.0:0.0} MiB ({before.Connections} connections)");
        Console.WriteLine($"  after:  RSS {after.Rss / 1048576.0:0.0} MiB, managed heap {after.Heap / 1048576.0:0.0} MiB ({after.Connections} connections)");
        Console.WriteLine($"  per idle connection: RSS {rss / 1024:0.0} KB (target < 20 KB), managed heap {heap / 1024:0.0} KB");

        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        await Task.WhenAll(idle);
    }

    private static async Task WaitForConnectionsAsync(ChildProcess server, int expected)
    {
        for (int i = 0; i < 600; i++)
        {
            if ((await server.StatsAsync(collect: false)).Connections == expected) return;
            await Task.Delay(100);
        }
        throw new TimeoutException($"the server did not reach {expected} connections");
    }

    // ---- the server processes -----------------------------------------------------------------

    private static ProcessStartInfo OurServerCommand()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host);
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        info.ArgumentList.Add(Name);
        info.Environment[ChildVariable] = "1";
        // The server project runs with the server garbage collector; so does its stand-in here.
        info.Environment["DOTNET_gcServer"] = "1";
        return info;
    }

    private static async Task<ChildProcess?> StartNodeAsync()
    {
        string? folder = FindBenchFolder();
        if (folder is null)
        {
            Console.WriteLine("bench/sio not found: the Node comparison is left out");
            return null;
        }
        try
        {
            if (!File.Exists(Path.Combine(folder, "node_modules", "socket.io", "package.json")))
            {
                using var install = Process.Start(new ProcessStartInfo("npm", ["install", "--no-audit", "--no-fund"]) { WorkingDirectory = folder })!;
                await install.WaitForExitAsync();
                if (install.ExitCode != 0) throw new InvalidOperationException($"npm install in {folder} failed");
            }
            var node = await ChildProcess.StartAsync(new ProcessStartInfo("node", ["echo-server.mjs"]) { WorkingDirectory = folder }, "node socket.io");
            using var version = Process.Start(new ProcessStartInfo("node", ["--version"]) { RedirectStandardOutput = true })!;
            node.Version = (await version.StandardOutput.ReadToEndAsync()).Trim();
            return node;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Console.WriteLine($"node/npm cannot be run ({ex.Message}): the Node comparison is left out");
            return null;
        }
    }

    private static string? FindBenchFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "sio");
            if (File.Exists(Path.Combine(candidate, "echo-server.mjs"))) return candidate;
        }
        return null;
    }

    private readonly record struct ServerStats(int Connections, long Rss, long Heap, long Allocated);

    /// <summary>A server process: prints {"port":N} when listening, answers "stats" lines, ends when its stdin closes.</summary>
    private sealed class ChildProcess : IAsyncDisposable
    {
        private readonly Process m_Process;
        private int m_Disposed;

        private ChildProcess(Process process, int port)
        {
            m_Process = process;
            Port = port;
        }

        public int Port { get; }

        public string? Version { get; set; }

        public static async Task<ChildProcess> StartAsync(ProcessStartInfo info, string what)
        {
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.UseShellExecute = false;
            var process = Process.Start(info) ?? throw new InvalidOperationException($"{what} did not start");
            // The bench runner's own heading may come first.
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))
                    ?? throw new InvalidOperationException($"{what} ended before listening");
            }
            while (!line.StartsWith("{\"port\":", StringComparison.Ordinal));
            return new ChildProcess(process, JsonDocument.Parse(line).RootElement.GetProperty("port").GetInt32());
        }

        public async Task<ServerStats> StatsAsync(bool collect = true)
        {
            await m_Process.StandardInput.WriteLineAsync(collect ? "stats" : "count");
            await m_Process.StandardInput.FlushAsync();
            var line = await m_Process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server process ended");
            var root = JsonDocument.Parse(line).RootElement;
            return new ServerStats(root.GetProperty("connections").GetInt32(), root.GetProperty("rss").GetInt64(), root.GetProperty("heap").GetInt64(),
                root.GetProperty("allocated").GetInt64());
        }

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
            m_Process.StandardInput.Close();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await m_Process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                m_Process.Kill(entireProcessTree: true);
            }
            m_Process.Dispose();
        }
    }

    /// <summary>The child: our SioServer echo on a free loopback port, reporting its memory on request.</summary>
    private static async Task ServeAsync()
    {
        // Stdout carries the replies to the bench.
        Lumo.Core.Log.SetConsoleEnabled(false);
        var server = new SioServer(new SioOptions
        {
            // Flood limiting stays on, set above what the load sends, so its cost is in the figures.
            MaxMessagesPerSecond = 1_000_000,
            MaxMessageBurst = 1_000_000,
            // Every client connects from the one loopback address.
            MaxConnections = 100_000,
            MaxConnectionsPerAddress = 100_000,
        });
        server.Connected += socket =>
        {
            socket.On("echo", static (_, e) => e.AckAsync(ArgsOf(e)));
            return ValueTask.CompletedTask;
        };
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/socket.io/", server.HandleAsync);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Console.WriteLine(JsonSerializer.Serialize(new { port = address.Port }));

        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            if (command == "stats")
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            long rss = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                connections = server.ConnectionCount, rss, heap = GC.GetTotalMemory(false), allocated = GC.GetTotalAllocatedBytes(precise: false),
            }));
        }
        await app.StopAsync();
    }

    private static object?[] ArgsOf(SioEvent e)
    {
        var args = new object?[e.Args.Length];
        for (int i = 0; i < args.Length; i++) args[i] = e.Args[i];
        return args;
    }
}
