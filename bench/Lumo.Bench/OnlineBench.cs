using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;

namespace Lumo.Bench;

/// <summary>
/// The game's online half end to end: the real server in a child process and the game itself as
/// autoplay child processes (<c>Lumo.Desktop --headless --autoplay</c>), each playing through its real
/// scenes. <c>online-start</c>: from pressing a class's start button to the first drawn frame of the
/// match, with bots off and a second game already waiting in the queue (target: under 1.5 s plus the
/// fixed delays: the match controller joins 1 s after the game screen starts). <c>autoplay-memory</c>:
/// the autoplay game's resident memory after each of ten matches in a row against the server's bots
/// (target: no growth from one match to the next).
/// </summary>
public static class OnlineBench
{
    public const string StartName = "online-start";
    public const string MemoryName = "autoplay-memory";

    private const string StartServerVariable = "LUMO_BENCH_ONLINE_START_SERVER";
    private const string MemoryServerVariable = "LUMO_BENCH_AUTOPLAY_MEMORY_SERVER";

    private static readonly int Presses = int.TryParse(Environment.GetEnvironmentVariable("LUMO_BENCH_PRESSES"), out var n) && n > 0 ? n : 6;
    private static readonly int Matches = int.TryParse(Environment.GetEnvironmentVariable("LUMO_BENCH_MATCHES"), out var m) && m >= 2 ? m : 10;

    public static Task RunStartAsync() =>
        Environment.GetEnvironmentVariable(StartServerVariable) == "1"
            ? ServerChild.ServeAsync("lumo-online-start-bench-", new()
            {
                ["Bots:Enabled"] = "false",
                // Matches in which nobody finds a word end by the clock: short ones keep the run short.
                ["Classes:A:DurationS"] = "5",
                ["Logging:LogLevel:Lumo"] = "Warning",
            })
            : MeasureStartAsync();

    public static Task RunMemoryAsync() =>
        Environment.GetEnvironmentVariable(MemoryServerVariable) == "1"
            ? ServerChild.ServeAsync("lumo-autoplay-memory-bench-", new()
            {
                ["Bots:Enabled"] = "true",
                ["Bots:WaitS"] = "0.3",
                ["Logging:LogLevel:Lumo"] = "Warning",
            })
            : MeasureMemoryAsync();

    /// <summary>
    /// A waiting game (it finds no words and plays one match per press) queues first; each press is a
    /// new game process on one profile (the first one plays the offline sub-levels), started once the
    /// waiting game's request is in, so every press meets a player already in the queue.
    /// </summary>
    private static async Task MeasureStartAsync()
    {
        await using var server = await ServerChild.StartAsync(StartName, StartServerVariable);
        var profile = Path.Combine(Path.GetTempPath(), "lumo-online-start-" + Guid.NewGuid().ToString("N"));
        using var waiting = AutoplayChild.Start(server.Address, "--autoplay", "duel:A", "--autoplay-words", "0", "--autoplay-matches", (Presses + 1).ToString(CultureInfo.InvariantCulture));
        var screen = new List<double>();
        var board = new List<double>();
        try
        {
            for (var i = 0; i < Presses; i++)
            {
                await waiting.WaitForAsync(l => l == "autoplay-step matchmaking", i + 1);
                using var presser = AutoplayChild.Start(server.Address, "--autoplay", "duel:A", "--autoplay-words", "0", "--data-dir", profile, "--report-startup");
                screen.Add(Milliseconds(await presser.WaitForAsync(l => l.StartsWith("autoplay-step timing match-screen-ms ", StringComparison.Ordinal))));
                board.Add(Milliseconds(await presser.WaitForAsync(l => l.StartsWith("autoplay-step timing board-ms ", StringComparison.Ordinal))));
                await presser.WaitForAsync(l => l.StartsWith("autoplay duel:A ", StringComparison.Ordinal));
            }
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"  server {server.Address} (child process, bots off); {Presses} presses of class A's start button, each a new game process, a second game waiting in the queue");
        Console.WriteLine($"  start button to the match screen: {Figures(screen)}");
        Console.WriteLine($"  start button to the first drawn frame of the match's board: {Figures(board)} (target < 1500 ms + 1000 ms join delay)");
    }

    /// <summary>One game plays ten matches in a row against the bots, finding every word; its memory after each.</summary>
    private static async Task MeasureMemoryAsync()
    {
        await using var server = await ServerChild.StartAsync(MemoryName, MemoryServerVariable);
        using var player = AutoplayChild.Start(server.Address, "--autoplay", "duel:A", "--autoplay-pace", "0.3", "--autoplay-matches", Matches.ToString(CultureInfo.InvariantCulture), "--report-startup");
        var rss = new List<double>();
        var managed = new List<double>();
        for (var i = 0; i < Matches; i++)
        {
            var line = await player.WaitForAsync(l => l.StartsWith("autoplay-step memory ", StringComparison.Ordinal), i + 1);
            var parts = line.Split(' ');
            rss.Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
            managed.Add(double.Parse(parts[5], CultureInfo.InvariantCulture));
        }
        var code = await player.ExitAsync();
        // Growth per match: a least-squares line over the second half (the first matches still fill caches).
        var half = rss.Skip(Matches / 2).ToList();
        var meanX = (half.Count - 1) / 2.0;
        var meanY = half.Average();
        var slope = half.Select((y, x) => (x - meanX) * (y - meanY)).Sum() / Math.Max(1e-9, half.Select((_, x) => (x - meanX) * (x - meanX)).Sum());
        Console.WriteLine($"  server {server.Address} (child process, bots on); one autoplay game, {Matches} duels of class A in a row, exit code {code}");
        Console.WriteLine($"  resident memory after each match (after a full collection): {string.Join(" ", rss.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))} MB");
        Console.WriteLine($"  managed heap after each match: {string.Join(" ", managed.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))} MB");
        Console.WriteLine($"  growth over the last {half.Count}: {slope:+0.0;-0.0;0.0} MB per match (target ~0)");
    }

    private static double Milliseconds(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    private static string Figures(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        return $"median {Stats.Percentile(sorted, 0.5):0} ms, max {sorted[^1]:0} ms (each: {string.Join(" ", ms.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})";
    }

    /// <summary>An autoplay game as a child process, its standard output read line by line.</summary>
    private sealed class AutoplayChild : IDisposable
    {
        private static readonly TimeSpan s_Wait = TimeSpan.FromMinutes(3);

        private readonly Process m_Process;
        private readonly Channel<string> m_Lines = Channel.CreateUnbounded<string>();
        private readonly List<string> m_Seen = new();
        private string? m_OwnProfile;

        private AutoplayChild(Process process) => m_Process = process;

        public static AutoplayChild Start(string server, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"));
            info.ArgumentList.Add("--headless");
            info.ArgumentList.Add("--server");
            info.ArgumentList.Add(server);
            string? ownProfile = null;
            if (!args.Contains("--data-dir"))
            {
                ownProfile = Path.Combine(Path.GetTempPath(), "lumo-bench-autoplay-" + Guid.NewGuid().ToString("N"));
                info.ArgumentList.Add("--data-dir");
                info.ArgumentList.Add(ownProfile);
            }
            foreach (var arg in args) info.ArgumentList.Add(arg);
            var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
            var child = new AutoplayChild(process) { m_OwnProfile = ownProfile };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line) child.m_Lines.Writer.TryWrite(line);
                else child.m_Lines.Writer.TryComplete();
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return child;
        }

        /// <summary>The <paramref name="count"/>-th line so far that <paramref name="match"/> accepts; fails on a failure line or the end of the output.</summary>
        public async Task<string> WaitForAsync(Func<string, bool> match, int count = 1)
        {
            using var cancel = new CancellationTokenSource(s_Wait);
            while (m_Seen.Count(match) < count)
            {
                string line;
                try
                {
                    line = await m_Lines.Reader.ReadAsync(cancel.Token);
                }
                catch (Exception ex) when (ex is ChannelClosedException or OperationCanceledException)
                {
                    throw new InvalidOperationException("the autoplay game ended or stalled; its last lines: " + string.Join(" | ", m_Seen.TakeLast(5)));
                }
                if (line.Contains(" failed: ", StringComparison.Ordinal)) throw new InvalidOperationException(line);
                m_Seen.Add(line);
            }
            return m_Seen.Where(match).ElementAt(count - 1);
        }

        public async Task<int> ExitAsync()
        {
            using var cancel = new CancellationTokenSource(s_Wait);
            await m_Process.WaitForExitAsync(cancel.Token);
            return m_Process.ExitCode;
        }

        public void Dispose()
        {
            if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
            m_Process.Dispose();
            if (m_OwnProfile == null) return;
            try { Directory.Delete(m_OwnProfile, recursive: true); } catch (IOException) { }
        }
    }
}
