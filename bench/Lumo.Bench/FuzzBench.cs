using System.Globalization;
using Lumo.Fuzz;

namespace Lumo.Bench;

/// <summary>
/// The long fuzz run: the server (role all, SQLite in a throwaway folder, its shipped logging) in a
/// child process on loopback, attacked by seeded fuzz cases in the four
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

    /// <summary>Set in the environment of the child process that runs the server.</summary>
    private const string ServerVariable = "LUMO_BENCH_FUZZ_SERVER";

    public static Task RunAsync() =>
        System.Environment.GetEnvironmentVariable(ServerVariable) == "1"
            ? ServerChild.ServeAsync("lumo-fuzz-bench-", FuzzTarget.Settings.ToDictionary(s => s.Key, s => (string?)s.Value))
            : DriveAsync();

    private static async Task DriveAsync()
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

        var log = new ServerLogTally();
        await using var server = await ServerChild.StartAsync(Name, ServerVariable, log);
        Console.WriteLine($"server {server.Address} (child process {server.Id}, role all, SQLite, shipped logging; {string.Join(", ", FuzzTarget.Settings.Select(s => s.Key + "=" + s.Value))})");
        Console.WriteLine($"seed {settings.Seed}, cases {settings.First}..{settings.First + settings.Count - 1}, {settings.Concurrency} at once, at most {settings.Budget.TotalSeconds:F0} s");
        var logAtStart = log.Bytes;
        var rssAtStart = server.Rss;
        var run = settings with
        {
            Socket = server.SocketUri,
            Progress = r => Console.WriteLine($"  {r.Cases} cases, {r.Cases / Math.Max(1, r.Elapsed.TotalSeconds):F0}/s so far; log {log.Bytes - logAtStart} bytes; rss {server.Rss >> 20} MiB; failures {r.FailureCount}"),
        };
        var report = await FuzzRunner.RunAsync(run);
        // Lines written for the last cases' closes come a moment later.
        await Task.Delay(2000);
        var logBytes = log.Bytes - logAtStart;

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
        Console.WriteLine($"server log: {logBytes} bytes ({(double)logBytes / Math.Max(1, report.Cases):F3} per case, {logBytes * 1_000_000.0 / Math.Max(1, report.Cases) / 1e6:F3} MB per million; target under 20 MB); lines: {log.LineCounts()}");
        Console.WriteLine($"unhandled exceptions (\"unexpected failure\" lines): {log.UnexpectedFailures}; error lines: {log.ErrorLines}");
        foreach (var line in log.FirstErrors) Console.WriteLine("  " + line);
        Console.WriteLine($"server memory: {rssAtStart >> 20} MiB resident at start, peak {server.PeakRss >> 20} MiB");
    }
}
