using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumo.EndToEnd.Tests;

/// <summary>One match's summary line of an autoplay run, read back.</summary>
internal sealed record MatchLine(string Kind, int Seat, int[] Scores, string Result, long CoinsBefore, long CoinsAfter, long TrophiesBefore, long TrophiesAfter);

/// <summary>
/// The game as a child process: <c>Lumo.Desktop --headless --autoplay KIND --server URL --data-dir DIR</c>
/// on a fresh profile of its own, playing through its real scenes.
/// </summary>
internal sealed partial class AutoplayGame : IDisposable
{
    /// <summary>How long a whole run may take on a loaded machine (offline sub-levels, matchmaking, the match, the way back).</summary>
    public static readonly TimeSpan RunWait = TimeSpan.FromMinutes(4);

    private readonly string m_Profile;

    private AutoplayGame(ChildProcess child, string profile)
    {
        Process = child;
        m_Profile = profile;
    }

    public ChildProcess Process { get; }

    public static AutoplayGame Start(string name, string kind, string server, params string[] extra)
    {
        var profile = Path.Combine(Path.GetTempPath(), "lumo-e2e-client-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--headless", "--autoplay", kind, "--server", server, "--data-dir", profile, "--autoplay-timeout", "120", "--size", "270x480" };
        args.AddRange(extra);
        return new AutoplayGame(ChildProcess.Start("Lumo.Desktop.dll", args, name), profile);
    }

    [GeneratedRegex(@"^autoplay (\S+) seat (\d) score ([\d-]+) result (win|loss|draw|place \d) coins (-?\d+) -> (-?\d+) trophies (-?\d+) -> (-?\d+)$")]
    private static partial Regex SummaryLine();

    /// <summary>Waits for the run to end and reads its summary lines; fails with its output unless it exited 0.</summary>
    public async Task<IReadOnlyList<MatchLine>> MatchesAsync()
    {
        var code = await Process.ExitAsync(RunWait);
        Assert.True(code == 0, $"{Process.Name} exited {code}\n{Process.Tail()}");
        return Process.Out.Select(l => SummaryLine().Match(l)).Where(m => m.Success).Select(m => new MatchLine(
            m.Groups[1].Value,
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            m.Groups[3].Value.Split('-').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
            m.Groups[4].Value,
            long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups[8].Value, CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>The run's one match.</summary>
    public async Task<MatchLine> MatchAsync() => Assert.Single(await MatchesAsync());

    /// <summary>Waits for a run that cannot play: its exit code and the reason on its last line.</summary>
    public async Task<(int Code, string Reason)> FailureAsync()
    {
        var code = await Process.ExitAsync(RunWait);
        var line = Process.Out.LastOrDefault(l => l.StartsWith("autoplay ", StringComparison.Ordinal)) ?? "";
        var marker = line.IndexOf(" failed: ", StringComparison.Ordinal);
        Assert.True(marker > 0, $"{Process.Name}: no failure line\n{Process.Tail()}");
        return (code, line[(marker + " failed: ".Length)..]);
    }

    /// <summary>Waits until the run reports <paramref name="step"/> ("autoplay-step STEP").</summary>
    public Task WaitForStepAsync(string step) =>
        Process.WaitForLineAsync(l => l == "autoplay-step " + step || l.StartsWith("autoplay-step " + step + " ", StringComparison.Ordinal), RunWait, "step " + step);

    public bool Reported(string step) => Process.Out.Any(l => l == "autoplay-step " + step || l.StartsWith("autoplay-step " + step + " ", StringComparison.Ordinal));

    public void Dispose()
    {
        Process.Dispose();
        try { Directory.Delete(m_Profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
