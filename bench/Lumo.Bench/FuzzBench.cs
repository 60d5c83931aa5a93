using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lumo.Fuzz;

namespace Lumo.Bench;

/// <summary>
/// The long fuzz run: the server program (Lumo.Server.dll, role all, SQLite in a throwaway folder,
/// its shipped logging) in a child process on loopback, attacked by seeded fuzz cases in the four
/// connection states with a canary beside them. Prints the cases and their rate, closes by
/// WebSocket code, failures (1011 closes, "server error" answers, hung connections) with the seed
/// and case index of each, canary failures, the server's log bytes per case and its peak resident memory.
/// LUMO_FUZZ_CASES (1,000,000), LUMO_FUZZ_SECONDS (time budget, 1800), LUMO_FUZZ_SEED (1),
/// LUMO_FUZZ_FIRST (0) and LUMO_FUZZ_CONCURRENCY (32) change the run; a failure is replayed with
/// its seed, LUMO_FUZZ_FIRST set to its index and LUMO_FUZZ_CASES=1.
/// </summary>
public static class FuzzBench
{
    public const string Name = "fuzz";

    private static long Setting(string name, long fallback) =>
        long.TryParse(System.Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    public static async Task RunAsync()
    {
        var settings = new FuzzSettings
        {
            Socket = new Uri("ws://127.0.0.1/"),
            Seed = (int)Setting("LUMO_FUZZ_SEED", 1),
            First = Setting("LUMO_FUZZ_FIRST", 0),
            Count = Setting("LUMO_FUZZ_CASES", 1_000_000),
            Budget = TimeSpan.FromSeconds(Setting("LUMO_FUZZ_SECONDS", 1800)),
            Concurrency = (int)Setting("LUMO_FUZZ_CONCURRENCY", 32),
            Seats = 8,
        };
        if (settings.Count == 1) Console.WriteLine("case: " + FuzzCases.Make(settings.Seed, settings.First));

        await using var server = await ServerProgram.StartAsync();
        Console.WriteLine($"server {server.Address} (child process {server.Id}, role all, SQLite, shipped logging; {string.Join(", ", FuzzTarget.Settings.Select(s => s.Key + "=" + s.Value))})");
        Console.WriteLine($"seed {settings.Seed}, cases {settings.First}..{settings.First + settings.Count - 1}, {settings.Concurrency} at once, at most {settings.Budget.TotalSeconds:F0} s");
        var logAtStart = server.LogBytes;
        var rssAtStart = server.Rss;
        var run = settings with
        {
            Socket = server.SocketUri,
            Progress = r => Console.WriteLine($"  {r.Cases} cases, {r.Cases / Math.Max(1, r.Elapsed.TotalSeconds):F0}/s so far; log {server.LogBytes - logAtStart} bytes; rss {server.Rss >> 20} MiB; failures {r.FailureCount}"),
        };
        var clock = Stopwatch.StartNew();
        var report = await FuzzRunner.RunAsync(run);
        clock.Stop();
        // Lines written for the last cases' closes come a moment later.
        await Task.Delay(2000);
        var logBytes = server.LogBytes - logAtStart;

        Console.WriteLine($"cases: {report.Cases} in {report.Elapsed.TotalSeconds:F1} s ({report.Cases / report.Elapsed.TotalSeconds:F0} cases/s); by state: " +
                          string.Join(", ", Enum.GetValues<FuzzState>().Select(s => $"{s} {report.CasesIn(s)}")));
        Console.WriteLine($"outcomes: {report.OutcomeLine()}");
        foreach (var line in report.OutcomesByMutation()) Console.WriteLine("  " + line);
        Console.WriteLine($"failures: {report.FailureCount} (1011 closes, \"server error\" answers, hung connections); setup failures: {report.SetupFailures}");
        foreach (var kind in report.FailureKinds) Console.WriteLine($"  {kind.Value} × {kind.Key}");
        foreach (var f in report.Failures.GroupBy(f => f.What).SelectMany(g => g.Take(3))) Console.WriteLine("  " + f);
        foreach (var f in report.SetupProblems.Take(5)) Console.WriteLine("  setup: " + f);
        Console.WriteLine($"canary: {report.CanaryFailures.Count} failures, {report.CanaryRoundTrips} round trips, slowest {report.CanarySlowestMs:F0} ms");
        foreach (var f in report.CanaryFailures.Take(10)) Console.WriteLine("  " + f);
        Console.WriteLine($"server log: {logBytes} bytes ({(double)logBytes / Math.Max(1, report.Cases):F1} per case, {logBytes * 1_000_000.0 / Math.Max(1, report.Cases) / 1e6:F1} MB per million; target under 20 MB); lines: {server.LineCounts()}");
        Console.WriteLine($"unhandled exceptions (\"unexpected failure\" lines): {server.UnexpectedFailures}; error lines: {server.ErrorLines}");
        foreach (var line in server.FirstErrors) Console.WriteLine("  " + line);
        Console.WriteLine($"server memory: {rssAtStart >> 20} MiB resident at start, peak {server.PeakRss >> 20} MiB");
    }

    /// <summary>
    /// The built server program in a child process ("dotnet Lumo.Server.dll"), its settings in its
    /// environment, its log (standard output and error) counted by level as it comes.
    /// </summary>
    private sealed class ServerProgram : IAsyncDisposable
    {
        private readonly Process m_Process;
        private readonly string m_DataDir;
        private readonly Dictionary<string, long> m_Lines = new(StringComparer.Ordinal);
        private readonly List<string> m_FirstErrors = new();
        private long m_LogBytes;
        private long m_Unexpected;
        private long m_Errors;

        private ServerProgram(Process process, string address, string dataDir)
        {
            m_Process = process;
            Address = address;
            m_DataDir = dataDir;
            process.OutputDataReceived += (_, e) => Count(e.Data);
            process.ErrorDataReceived += (_, e) => Count(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Address { get; }
        public int Id => m_Process.Id;
        public Uri SocketUri => new($"ws://{new Uri(Address).Authority}/socket.io/?EIO=4&transport=websocket");
        public long LogBytes => Interlocked.Read(ref m_LogBytes);
        public long UnexpectedFailures => Interlocked.Read(ref m_Unexpected);
        public long ErrorLines => Interlocked.Read(ref m_Errors);

        public IReadOnlyList<string> FirstErrors
        {
            get { lock (m_FirstErrors) return m_FirstErrors.ToList(); }
        }

        public string LineCounts()
        {
            lock (m_Lines) return string.Join(", ", m_Lines.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => $"{l.Key} {l.Value}"));
        }

        /// <summary>Resident memory now (VmRSS).</summary>
        public long Rss => Status("VmRSS:");

        /// <summary>The most resident memory the process had (VmHWM).</summary>
        public long PeakRss => Status("VmHWM:");

        private long Status(string key)
        {
            foreach (var line in File.ReadLines($"/proc/{m_Process.Id}/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
            return 0;
        }

        private void Count(string? line)
        {
            if (line is null) return;
            Interlocked.Add(ref m_LogBytes, System.Text.Encoding.UTF8.GetByteCount(line) + 1);
            var level = line.StartsWith("error: ", StringComparison.Ordinal) ? "error"
                : line.StartsWith("warning: ", StringComparison.Ordinal) ? "warning"
                : line.StartsWith(' ') || line.StartsWith('\t') ? "continued" : "info";
            lock (m_Lines) m_Lines[level] = m_Lines.GetValueOrDefault(level) + 1;
            if (line.Contains("unexpected failure", StringComparison.Ordinal)) Interlocked.Increment(ref m_Unexpected);
            if (level == "error")
            {
                Interlocked.Increment(ref m_Errors);
                lock (m_FirstErrors)
                {
                    if (m_FirstErrors.Count < 10) m_FirstErrors.Add(line.Length > 300 ? line[..300] + "…" : line);
                }
            }
        }

        public static async Task<ServerProgram> StartAsync()
        {
            var port = FreePort();
            var dataDir = Path.Combine(Path.GetTempPath(), "lumo-fuzz-bench-" + Guid.NewGuid().ToString("N"));
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Server.dll"));
            foreach (var arg in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir }) info.ArgumentList.Add(arg);
            foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("LUMO_", StringComparison.OrdinalIgnoreCase)).ToList())
                info.Environment.Remove(key);
            foreach (var (key, value) in FuzzTarget.Environment()) info.Environment[key] = value;
            info.Environment["DOTNET_gcServer"] = "1";
            var process = Process.Start(info) ?? throw new InvalidOperationException("the server program did not start");
            var server = new ServerProgram(process, $"http://127.0.0.1:{port}", dataDir);
            try
            {
                await server.WaitListeningAsync(port);
                return server;
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }

        private async Task WaitListeningAsync(int port)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (true)
            {
                if (m_Process.HasExited) throw new InvalidOperationException($"the server program exited with {m_Process.ExitCode}");
                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException) when (DateTime.UtcNow < deadline)
                {
                    await Task.Delay(100);
                }
            }
        }

        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        public async ValueTask DisposeAsync()
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(entireProcessTree: true);
                await m_Process.WaitForExitAsync();
            }
            m_Process.Dispose();
            try { Directory.Delete(m_DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
