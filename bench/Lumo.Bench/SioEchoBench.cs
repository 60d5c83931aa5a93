/*
 * Runs one program in three roles, chosen at the entry point: the driver, the echo server under
 * test, or a load generator. The driver starts the servers, then for each client count starts
 * fresh generators, steers them with words on their standard input (go, record, stop) and merges
 * the JSON results they print. CPU time is read from outside, by process id, while memory and
 * allocation figures come from our server on request. The compared servers are stopped before the
 * idle-memory part, which starts a new server for each connection count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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
/// as one Node process and as a node:cluster of one worker per core, all answering an acknowledged
/// "echo" event on loopback, driven by the same C# clients (EIO4/SIO5 over ClientWebSocket) spread
/// over several load-generator processes (<see cref="SioLoadGenerator"/>). For each server and
/// client count: acked round trips per second, p50/p99 latency, the server's CPU (all its processes,
/// from the kernel's accounting) and so its round trips per CPU-second, and the generators' own CPU
/// (targets against the cluster: at least 1.5x the round trips per second with a lower p99, at least
/// 2x per CPU-second). Then the memory one idle joined connection costs our server, at 10,000 and
/// 50,000 connections (target: under 10 KB), read from the server process before and after.
/// Settings, from the environment: LUMO_SIO_CLIENTS (default "100,1000,10000"), LUMO_SIO_IDLE
/// ("10000,50000"), LUMO_SIO_GENERATORS (load processes, default 4), LUMO_SIO_ROUNDS (3),
/// LUMO_SIO_SERVERS (any of "ours,node,cluster"); LUMO_SIO_HOLD_S keeps the idle connections open
/// that long after measuring, for a diagnostics tool to look at our server. An empty list leaves a part out. Our server runs as a child of this bench: the same
/// executable, started with <see cref="Name"/> and <see cref="ChildVariable"/> set.
/// </summary>
public static class SioEchoBench
{
    /// <summary>The name this bench is registered under; its child processes are started with it.</summary>
    public const string Name = "sio-echo";

    /// <summary>
    /// Set to "1" only for the child that is to be the server; the driver itself must run without
    /// it, or it would serve instead of measure.
    /// </summary>
    private const string ChildVariable = "LUMO_SIO_BENCH_SERVER";
    private static readonly int[] Concurrency = Setting("LUMO_SIO_CLIENTS", [100, 1_000, 10_000]);
    private static readonly int[] IdleCounts = Setting("LUMO_SIO_IDLE", [10_000, 50_000]);
    /// <summary>
    /// At least one, since the clients are divided by the number of generators.
    /// </summary>
    private static readonly int Generators = Math.Max(1, Setting("LUMO_SIO_GENERATORS", 4));
    /// <summary>
    /// At least one, since the median needs a run to pick.
    /// </summary>
    private static readonly int Rounds = Math.Max(1, Setting("LUMO_SIO_ROUNDS", 3));
    private static readonly string[] ServerNames = (Environment.GetEnvironmentVariable("LUMO_SIO_SERVERS") ?? "ours,node,cluster").Split(',');
    private static readonly int HoldSeconds = Setting("LUMO_SIO_HOLD_S", 0);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(120);
    /// <summary>
    /// The limit asked for at the start. What is actually granted decides how many idle connections
    /// can be held.
    /// </summary>
    private const int OpenFiles = 250_000;
    /// <summary>
    /// Descriptors kept back from the limit for the server's own files and sockets when working out
    /// how many idle connections fit.
    /// </summary>
    private const int IdleReserve = 1_000;

    /// <summary>
    /// The result of one run. Cores are CPU-seconds per second of wall time, so 2.5 means two and a
    /// half cores kept busy. Values that cannot be worked out are NaN: PerCpuSecond when no CPU
    /// time was counted, AllocatedPerTrip for servers without stats.
    /// </summary>
    private sealed record Figures(double PerSecond, double P50Ms, double P99Ms, long Failures, double ServerCores, double PerCpuSecond,
        double GeneratorCores, double AllocatedPerTrip);

    /// <summary>A server under test: its processes (for the CPU count) and, for ours, its stats.</summary>
    private sealed class Server(string label, BenchProcess process, IReadOnlyList<int> pids, bool hasStats) : IAsyncDisposable
    {
        public string Label { get; } = label;
        public BenchProcess Process { get; } = process;
        public IReadOnlyList<int> Pids { get; } = pids;
        /// <summary>
        /// Only our server answers the stats commands; the Node servers must not be asked.
        /// </summary>
        public bool HasStats { get; } = hasStats;
        /// <summary>
        /// Read from the line the server printed when it was ready, because the port is not known
        /// beforehand.
        /// </summary>
        public int Port => Process.Ready.GetProperty("port").GetInt32();

        public ValueTask DisposeAsync() => Process.DisposeAsync();
    }

    public static Task RunAsync()
    {
        // Generators are recognised first; of the remaining processes, the variable separates the
        // server child from the driver.
        if (SioLoadGenerator.IsThisProcess) return SioLoadGenerator.RunAsync();
        return Environment.GetEnvironmentVariable(ChildVariable) == "1" ? ServeAsync() : DriveAllAsync();
    }

    /// <summary>
    /// Takes the first number of the list form. A blank variable gives an empty list there and so
    /// the fallback here: unlike for the lists, blank does not mean none.
    /// </summary>
    private static int Setting(string variable, int fallback) => Setting(variable, [fallback]) is [var value, ..] ? value : fallback;

    /// <summary>
    /// Unset and blank differ: unset gives the default, blank an empty list, which makes the loop
    /// over it do nothing. "100, 1000" gives [100, 1000], as the items are trimmed; anything that
    /// is not a number throws.
    /// </summary>
    private static int[] Setting(string variable, int[] fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (text is null) return fallback;
        if (string.IsNullOrWhiteSpace(text)) return [];
        return text.Split(',').Select(t => int.Parse(t.Trim(), CultureInfo.InvariantCulture)).ToArray();
    }

    private static async Task DriveAllAsync()
    {
        // Children inherit the limit: every server and generator holds one socket per connection.
        long openFiles = ProcessAccounting.RaiseOpenFiles(OpenFiles);
        // Declared outside the try so that the finally block can stop the servers already running
        // when a later one fails to start.
        var servers = new List<Server>();
        try
        {
            foreach (var name in ServerNames)
            {
                var server = name switch
                {
                    "ours" => await StartOursAsync(),
                    "node" => await StartNodeAsync(workers: 0),
                    "cluster" => await StartNodeAsync(workers: Environment.ProcessorCount),
                    _ => throw new InvalidOperationException($"unknown server \"{name}\" in LUMO_SIO_SERVERS (ours, node, cluster)"),
                };
                // Null means that Node or its bench folder is absent; the run goes on with the
                // servers there are.
                if (server is not null) servers.Add(server);
            }
            Console.WriteLine($"machine: {Environment.ProcessorCount} logical cores, .NET {Environment.Version}, node {NodeVersion() ?? "absent"}, open-file limit {openFiles}");
            Console.WriteLine($"servers: {string.Join(", ", servers.Select(s => $"{s.Label} ({s.Pids.Count} process{(s.Pids.Count == 1 ? "" : "es")})"))}; clients in {Generators} generator processes of their own");
            Console.WriteLine($"payload: [\"echo\",\"سلام دنیا\",<n>] acknowledged with its arguments; {Warmup.TotalSeconds:0.#} s warm-up, {Window.TotalSeconds:0} s measured per run, median of {Rounds} runs, servers alternating");
            Console.WriteLine("srv cores, gen cores: CPU-seconds per second of the server's processes and of the generators'; acks/CPU-s: round trips per server CPU-second");
            foreach (int clients in Concurrency)
            {
                Console.WriteLine();
                Console.WriteLine($"{clients:N0} clients (load average {ProcessAccounting.LoadAverage()} before)");
                Console.WriteLine($"  {"server",-8} {"acks/s",10} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"srv cores",9} {"acks/CPU-s",11} {"gen cores",9} {"B/trip",7}");
                // Rounds alternate between the servers, so a busy spell on the machine hits all alike.
                var runs = servers.ToDictionary(s => s, _ => new List<Figures>());
                // All servers take their turn within a round, each with generators of its own that
                // are gone before the next server is driven, so no two are under load at once.
                for (int round = 0; round < Rounds; round++)
                    foreach (var server in servers)
                        runs[server].Add(await DriveAsync(server, clients));
                // Picks a whole run rather than a median for each column, so the printed latency
                // and CPU belong to the printed throughput. With three rounds it is the middle one
                // by acks per second, with four the third slowest.
                var medians = servers.ToDictionary(s => s, s => Median(runs[s]));
                foreach (var server in servers) Print(server.Label, medians[server]);
                var ours = servers.FirstOrDefault(s => s.Label == "ours");
                // Without our server in the list there is nothing to compare the others with.
                if (ours is null) continue;
                foreach (var other in servers.Where(s => s != ours))
                {
                    // Ours divided by theirs: above 1 is better for throughput and for trips per
                    // CPU-second, below 1 for p99. 60,000 acks/s against 40,000 prints 1.50x.
                    var (mine, theirs) = (medians[ours], medians[other]);
                    Console.WriteLine($"  ours/{other.Label}: throughput {mine.PerSecond / theirs.PerSecond:0.00}x, p99 {mine.P99Ms / theirs.P99Ms:0.00}, per CPU-second {mine.PerCpuSecond / theirs.PerCpuSecond:0.00}x"
                        + (other.Label == "cluster" ? " (targets >= 1.5x, < 1, >= 2x)" : ""));
                }
                Console.WriteLine($"  load average {ProcessAccounting.LoadAverage()} after");
            }
        }
        finally
        {
            // Stops them before the idle part, so that they take no CPU or memory while our
            // server's memory is measured.
            foreach (var server in servers) await server.DisposeAsync();
        }
        foreach (int count in IdleCounts)
        {
            // The server holds one descriptor per connection, plus its own few hundred.
            long room = openFiles < 0 ? count : openFiles - IdleReserve;
            // A negative limit was turned into room for any count above. With a limit of 20,000
            // the room is 19,000: 10,000 connections run as asked, 50,000 are cut down to 19,000.
            if (count <= room)
            {
                await MeasureIdleMemoryAsync(count);
                continue;
            }
            Console.WriteLine();
            Console.WriteLine($"idle connections: {count:N0} need about {count + IdleReserve:N0} open files in the server process; the limit here is {openFiles:N0} and cannot be raised (no CAP_SYS_RESOURCE): measured at {room:N0} instead");
            // The reduced count may be one the list already asks for, as with a limit of 11,000
            // and a listed 10,000; it is not measured a second time here.
            if (IdleCounts.Contains((int)room)) continue;
            await MeasureIdleMemoryAsync((int)room);
        }
    }

    // The run of median throughput, with its own latencies.
    private static Figures Median(List<Figures> runs) => runs.OrderBy(r => r.PerSecond).ElementAt(runs.Count / 2);

    /// <summary>
    /// One row under the header printed by the driver; the widths must match it. A NaN allocation
    /// figure, as for the Node servers, shows as "-".
    /// </summary>
    private static void Print(string server, Figures f) =>
        Console.WriteLine($"  {server,-8} {f.PerSecond,10:N0} {f.P50Ms,8:0.000} {f.P99Ms,8:0.000} {f.Failures,7} {f.ServerCores,9:0.00} {f.PerCpuSecond,11:N0} {f.GeneratorCores,9:0.00} {(double.IsNaN(f.AllocatedPerTrip) ? "-" : f.AllocatedPerTrip.ToString("0", CultureInfo.InvariantCulture)),7}");

    // ---- load ---------------------------------------------------------------------------------

    private static async Task<List<BenchProcess>> StartGeneratorsAsync(int port, int clients, bool idle)
    {
        // Never more processes than clients, so that no generator is left with a share of zero.
        int count = Math.Min(Generators, clients);
        var starting = new List<Task<BenchProcess>>();
        int first = 0;
        for (int g = 0; g < count; g++)
        {
            // The remainder goes to the first generators, one client each: 10 clients over 4
            // processes give 3, 3, 2 and 2, with first client numbers 0, 3, 6 and 8, so the ranges
            // do not overlap.
            int share = clients / count + (g < clients % count ? 1 : 0);
            // Not awaited here, so the generators start and connect side by side.
            starting.Add(BenchProcess.StartAsync(SioLoadGenerator.Command(port, share, first, idle), $"load generator {g + 1}", StartWait));
            first += share;
        }
        var generators = new List<BenchProcess>();
        Exception? failure = null;
        // Every start is awaited even after one has failed; otherwise the processes that did come
        // up would be missing from the list and could not be stopped.
        foreach (var task in starting)
        {
            try
            {
                generators.Add(await task);
            }
            catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
            {
                failure ??= ex;
            }
        }
        // A generator can start properly and still report ready as 0, with the reason in its error
        // field. That counts as a failure like one that did not start.
        var refused = generators.FirstOrDefault(g => g.Ready.GetProperty("ready").GetInt32() == 0);
        if (failure is null && refused is null) return generators;
        // All or nothing: a partial set would load the server with fewer clients than the report
        // says.
        foreach (var g in generators) await g.DisposeAsync();
        throw new InvalidOperationException($"the clients could not connect: {failure?.Message ?? refused!.Ready.GetProperty("error").GetString()}");
    }

    /// <summary>
    /// One measured run: connect, warm up, record for the window, then collect. The order of the
    /// readings matters, as each must cover the recorded span and as little else as possible.
    /// </summary>
    private static async Task<Figures> DriveAsync(Server server, int clients)
    {
        var generators = await StartGeneratorsAsync(server.Port, clients, idle: false);
        var generatorPids = generators.Select(g => g.Id).ToArray();
        try
        {
            foreach (var g in generators) await g.SendAsync("go");
            await Task.Delay(Warmup);
            // Asked before the CPU reading, and at the end after it, so that answering the
            // question is not charged to the server's CPU time. No collection is forced, which
            // would disturb the run.
            long allocatedBefore = server.HasStats ? (await StatsAsync(server, collect: false)).Allocated : 0;
            double serverCpu = ProcessAccounting.CpuSeconds(server.Pids);
            double generatorCpu = ProcessAccounting.CpuSeconds(generatorPids);
            // Measures the span between the two CPU readings and serves to turn CPU time into
            // cores; throughput uses the seconds each generator reports.
            var watch = Stopwatch.StartNew();
            foreach (var g in generators) await g.SendAsync("record");
            await Task.Delay(Window);
            foreach (var g in generators) await g.SendAsync("stop");
            double wall = watch.Elapsed.TotalSeconds;
            serverCpu = ProcessAccounting.CpuSeconds(server.Pids) - serverCpu;
            generatorCpu = ProcessAccounting.CpuSeconds(generatorPids) - generatorCpu;
            long allocated = server.HasStats ? (await StatsAsync(server, collect: false)).Allocated - allocatedBefore : 0;

            var histogram = new SortedDictionary<int, long>();
            double perSecond = 0;
            long acks = 0, failures = 0;
            // Each generator prints one result after "stop". The rates add up because the
            // generators ran at the same time, while the latencies are merged as counts, since
            // percentiles of separate processes cannot be averaged.
            foreach (var g in generators)
            {
                var result = await g.ReadAsync();
                long count = result.GetProperty("acks").GetInt64();
                acks += count;
                perSecond += count / result.GetProperty("seconds").GetDouble();
                failures += result.GetProperty("failures").GetInt64();
                foreach (var bucket in result.GetProperty("latency").EnumerateArray())
                {
                    // A bucket is a pair of latency in microseconds and number of trips; equal
                    // latencies from different generators are added together.
                    int micros = bucket[0].GetInt32();
                    histogram[micros] = histogram.GetValueOrDefault(micros) + bucket[1].GetInt64();
                }
            }
            // Walks the buckets from the fastest up until more than rank trips are passed. With
            // 1,000 acks p99 has rank 990, so the bucket holding the 991st fastest trip is the
            // answer, turned into milliseconds. Without any acks the histogram has nothing to walk
            // and the result is NaN.
            double Percentile(double p)
            {
                long rank = Math.Min(acks - 1, (long)(acks * p)), seen = 0;
                foreach (var (micros, n) in histogram)
                {
                    seen += n;
                    if (seen > rank) return micros / 1000.0;
                }
                return double.NaN;
            }
            // The divisions by CPU time and by acks are guarded and give NaN instead, so that a
            // run without acks still yields a row.
            return new Figures(perSecond, Percentile(0.50), Percentile(0.99), failures, serverCpu / wall, serverCpu > 0 ? acks / serverCpu : double.NaN,
                generatorCpu / wall, server.HasStats && acks > 0 ? allocated / (double)acks : double.NaN);
        }
        finally
        {
            // Closes the connections also when the run throws, so the next run does not find the
            // server still serving these clients.
            foreach (var g in generators) await g.DisposeAsync();
        }
    }

    // ---- idle memory --------------------------------------------------------------------------

    private static async Task MeasureIdleMemoryAsync(int count)
    {
        Console.WriteLine();
        Console.WriteLine($"idle connections: {count:N0} joined sockets on a fresh server process (server GC, as the server runs), load average {ProcessAccounting.LoadAverage()}");
        // Declared outside the try, so the server is stopped after the clients inside it. A new
        // process keeps memory grown under earlier load out of the baseline.
        await using var server = await StartOursAsync();
        try
        {
            // Warm the server's code paths and pools first, so the baseline is a running server.
            await using (var warm = new GeneratorSet(await StartGeneratorsAsync(server.Port, 500, idle: true)))
            {
            }
            // The server may notice closed connections later than the generators end; a baseline
            // taken too early would include some of the warm-up's.
            await WaitForConnectionsAsync(server, 0);
            var before = await StatsAsync(server);

            // Stays in scope to the end of the try block, which keeps the connections open during
            // the second reading and the optional hold.
            await using var clients = new GeneratorSet(await StartGeneratorsAsync(server.Port, count, idle: true));
            await WaitForConnectionsAsync(server, count);
            var after = await StatsAsync(server);

            // Growth divided by connections: 80,000,000 bytes more for 10,000 connections is 8,000
            // bytes each, printed as 7.8 KB. RSS also covers memory outside the managed heap,
            // hence the two figures.
            double rss = (after.Rss - before.Rss) / (double)count;
            double heap = (after.Heap - before.Heap) / (double)count;
            Console.WriteLine($"  before: RSS {before.Rss / 1048576.0:0.0} MiB, managed heap {before.Heap / 1048576.0:0.0} MiB ({before.Connections} connections)");
            Console.WriteLine($"  after:  RSS {after.Rss / 1048576.0:0.0} MiB, managed heap {after.Heap / 1048576.0:0.0} MiB ({after.Connections} connections)");
            Console.WriteLine($"  per idle connection: RSS {rss / 1024:0.0} KB (target < 10 KB), managed heap {heap / 1024:0.0} KB");
            if (HoldSeconds > 0)
            {
                Console.WriteLine($"  holding the connections {HoldSeconds} s: our server is process {server.Process.Id}");
                await Task.Delay(TimeSpan.FromSeconds(HoldSeconds));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
        {
            // A run that cannot connect or reach its count is reported and given up, and the
            // remaining counts are still tried.
            Console.WriteLine($"  idle-connection run failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Owns a list of generators so that await using can end them together, which closes their
    /// connections.
    /// </summary>
    private sealed class GeneratorSet(List<BenchProcess> generators) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            foreach (var g in generators) await g.DisposeAsync();
        }
    }

    /// <summary>
    /// Polls up to 1,200 times with 100 ms between, about two minutes plus the time the replies
    /// take. It needs the exact count, so other clients on the server would make it time out.
    /// </summary>
    private static async Task WaitForConnectionsAsync(Server server, int expected)
    {
        for (int i = 0; i < 1200; i++)
        {
            // The light form of the question: a forced collection at each poll would slow down the
            // server while clients are still connecting.
            if ((await StatsAsync(server, collect: false)).Connections == expected) return;
            await Task.Delay(100);
        }
        throw new TimeoutException($"the server did not reach {expected} connections");
    }

    // ---- the server processes -----------------------------------------------------------------

    private static async Task<Server> StartOursAsync()
    {
        // Starts this same program under the bench's name, with the variable that sends it to the
        // serving branch, and with the server runtime settings.
        var process = await BenchProcess.StartAsync(BenchProcess.WithServerRuntime(BenchProcess.ThisProgram(Name, new Dictionary<string, string> { [ChildVariable] = "1" }), server: true), "our server", StartWait);
        return new Server("ours", process, [process.Id], hasStats: true);
    }

    /// <summary>
    /// Zero workers means a single Node process, a positive number a cluster of that size. Returns
    /// null when the comparison cannot be made on this machine, which the caller treats as one
    /// server fewer.
    /// </summary>
    private static async Task<Server?> StartNodeAsync(int workers)
    {
        string? folder = FindBenchFolder();
        if (folder is null)
        {
            Console.WriteLine("bench/sio not found: the Node comparison is left out");
            return null;
        }
        try
        {
            // Installs the packages only when socket.io is not there yet. A failing install throws
            // and ends the bench, unlike a missing npm, which only leaves the Node servers out.
            if (!File.Exists(Path.Combine(folder, "node_modules", "socket.io", "package.json")))
            {
                using var install = Process.Start(new ProcessStartInfo("npm", ["ci", "--no-audit", "--no-fund"]) { WorkingDirectory = folder })!;
                await install.WaitForExitAsync();
                if (install.ExitCode != 0) throw new InvalidOperationException($"npm ci in {folder} failed");
            }
            var info = new ProcessStartInfo("node", workers > 0 ? ["echo-server.mjs", "--workers", workers.ToString(CultureInfo.InvariantCulture)] : ["echo-server.mjs"])
            {
                WorkingDirectory = folder,
            };
            var process = await BenchProcess.StartAsync(info, workers > 0 ? "node socket.io cluster" : "node socket.io", StartWait);
            // The started process comes first, then the ids from its ready line, so that the CPU
            // time of cluster workers is counted as well.
            int[] pids = [process.Id, .. process.Ready.GetProperty("pids").EnumerateArray().Select(p => p.GetInt32())];
            return new Server(workers > 0 ? "cluster" : "node", process, pids, hasStats: false);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Process.Start throws this exception when the executable cannot be found or run.
            Console.WriteLine($"node/npm cannot be run ({ex.Message}): the Node comparison is left out");
            return null;
        }
    }

    /// <summary>
    /// Null when node cannot be run, which the report prints as "absent".
    /// </summary>
    private static string? NodeVersion()
    {
        try
        {
            using var version = Process.Start(new ProcessStartInfo("node", ["--version"]) { RedirectStandardOutput = true })!;
            return version.StandardOutput.ReadToEnd().Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Climbs from the folder of the executable to the root of the disk, so it works from any build
    /// output folder inside the repository. The script itself must be there, not just a folder of
    /// that name.
    /// </summary>
    private static string? FindBenchFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "sio");
            if (File.Exists(Path.Combine(candidate, "echo-server.mjs"))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// One reply of our server. Rss, Heap and Allocated are bytes; Allocated is a running total
    /// since the process started, so only the difference of two readings says anything about a run.
    /// </summary>
    private readonly record struct ServerStats(int Connections, long Rss, long Heap, long Allocated);

    /// <summary>Our server's figures; with <paramref name="collect"/>, after a full compacting collection.</summary>
    private static async Task<ServerStats> StatsAsync(Server server, bool collect = true)
    {
        // The child collects garbage only for "stats"; both commands get the same fields back.
        var root = await server.Process.AskAsync(collect ? "stats" : "count");
        return new ServerStats(root.GetProperty("connections").GetInt32(), root.GetProperty("rss").GetInt64(), root.GetProperty("heap").GetInt64(),
            root.GetProperty("allocated").GetInt64());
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
        // Runs for each new connection and gives it the echo handler, which acknowledges with the
        // arguments it received. The handler is static, so it captures nothing and adds no closure
        // per connection to the memory measured.
        server.Connected += socket =>
        {
            socket.On("echo", static (_, e) => e.AckAsync(ArgsOf(e)));
            return ValueTask.CompletedTask;
        };
        var builder = WebApplication.CreateSlimBuilder();
        // Log lines on standard output would mix with the JSON replies the driver reads there.
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free one, so the real address can be read only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // The server's own socket settings.
        builder.WebHost.UseSockets(SioServer.LimitReadAhead);
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/socket.io/", server.HandleAsync);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        // The ready line: the driver takes the port from it, so it must come after listening has
        // begun and before any reply.
        Console.WriteLine(JsonSerializer.Serialize(new { port = address.Port }));

        string? command;
        // One reply per line received, in order. The end of the input, when the driver closes it
        // or is gone, ends the loop and so the server.
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            if (command == "stats")
            {
                // The first collection finds objects with finalizers, which must run before their
                // memory can be freed; the second takes those. What is left is what the
                // connections really hold.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            // Read after the collections, so that memory given back to the system no longer
            // counts.
            long rss = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                connections = server.ConnectionCount, rss, heap = GC.GetTotalMemory(false), allocated = GC.GetTotalAllocatedBytes(precise: false),
            }));
        }
        await app.StopAsync();
    }

    /// <summary>
    /// Copies the event's arguments into the array the acknowledgement takes. An echo without
    /// arguments gives an empty array and is still acknowledged.
    /// </summary>
    private static object?[] ArgsOf(SioEvent e)
    {
        var args = new object?[e.Args.Length];
        for (int i = 0; i < args.Length; i++) args[i] = e.Args[i];
        return args;
    }
}
