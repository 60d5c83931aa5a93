using Lumo.Fuzz;
using Lumo.Server.Tests.Lobby;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Fuzz;

/// <summary>
/// A short seeded fuzz run against a real server (lobby, game server and bots in one process):
/// mutated frames on fresh connections in each of the four states, a canary beside them. A failure
/// names the seed and case index; the fuzz benchmark replays one ("fuzz" with LUMO_FUZZ_SEED,
/// LUMO_FUZZ_FIRST and LUMO_FUZZ_CASES=1).
/// </summary>
public sealed class ServerFuzzTests : IAsyncLifetime
{
    private const int Seed = 20261224;
    private const int Cases = 3000;

    private TestServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await TestServer.StartAsync(FuzzTarget.Settings.ToDictionary(s => s.Key, s => (string?)s.Value));

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private Uri SocketUri => new($"ws://{new Uri(m_Server.BaseUrl).Authority}/socket.io/?EIO=4&transport=websocket");

    [Fact]
    public async Task A_short_seeded_run_finds_no_failure_and_the_canary_is_never_disturbed()
    {
        using var log = new ServerLogCapture();
        var report = await FuzzRunner.RunAsync(new FuzzSettings
        {
            Socket = SocketUri,
            Seed = Seed,
            Count = Cases,
            Concurrency = 8,
            Budget = TimeSpan.FromSeconds(25),
            Seats = 2,
        });

        var errors = log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).Take(10).ToList();
        Assert.True(report.FailureCount == 0 && report.CanaryFailures.Count == 0 && errors.Count == 0,
            report.Describe() + string.Concat(errors.Select(e => "\n  error logged: " + e)));
        Assert.True(report.SetupFailures == 0, report.Describe());
        // It was answered at the start and once more after the last case.
        Assert.True(report.CanaryRoundTrips >= 2, $"the canary made only {report.CanaryRoundTrips} round trips");
        // The run reached every state, and its cases both kept connections open and got them closed as malformed.
        foreach (var state in Enum.GetValues<FuzzState>())
            Assert.True(report.CasesIn(state) > 100, $"{state}: {report.CasesIn(state)} cases; {report.Describe()}");
        Assert.True(report.Outcomes.GetValueOrDefault("answered") > 100, report.OutcomeLine());
        Assert.True(report.Outcomes.GetValueOrDefault("close 1008") > 100, report.OutcomeLine());
        Assert.True(report.Outcomes.GetValueOrDefault("close 1003") > 10, report.OutcomeLine());
    }

    /// <summary>Frames the fuzzer found that made the server fail, exactly as it sent them, with the state it sent them in.</summary>
    private static readonly (FuzzState State, string Frame, string Found)[] s_Found =
    [
        (FuzzState.Opened, "42[\"\\ud800\\ud800\"]", "seed 1 case 388: an event named by a lone surrogate before the namespace connect closed with 1011"),
        (FuzzState.Joined, "42[\"a\\ud800b\"]", "seed 1 case 905: the same in the namespace"),
        (FuzzState.LoggedIn, "42[\"\\ude00\\ud83d\"]", "seed 1 case 370: a low surrogate before a high one, logged in"),
        (FuzzState.Seated, "42[\"\\ud800\\ud800\"]", "seed 1 case 655: in a live match"),
        (FuzzState.Seated, "4262278[\"message\",{\"msg\":\"\\ude00\\ud83d\"}]", "seed 1 case 5051: a chat line of reversed surrogates answered \"server error\""),
    ];

    [Fact]
    public async Task Frames_the_fuzzer_found_are_refused_without_a_server_failure()
    {
        using var log = new ServerLogCapture();
        var cases = s_Found.Select((f, i) => new FuzzCase(0, i, f.State, f.Found, [FuzzFrame.Text(f.Frame)])).ToList();
        var report = await FuzzRunner.ReplayAsync(SocketUri, cases);

        var errors = log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(report.FailureCount == 0 && errors.Count == 0, report.Describe() + string.Concat(errors.Select(e => "\n  error logged: " + e)));
        Assert.Equal(s_Found.Length, report.Cases);
        // Each one is either refused as a command (the connection answers on) or closed as a malformed packet.
        Assert.True(report.Outcomes.Keys.All(o => o is "answered" or "close 1007" or "close 1008"), report.OutcomeLine());
    }

    [Fact]
    public void The_fuzzer_sends_every_command_the_server_knows()
    {
        var missing = m_Server.Host.Connections.Commands.Names.Except(FuzzCases.CommandNames).ToList();
        Assert.True(missing.Count == 0, "not fuzzed: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_seed_and_an_index_make_the_same_case_every_time()
    {
        var first = Enumerable.Range(0, 400).Select(i => FuzzCases.Make(Seed, i)).ToList();
        var again = Enumerable.Range(0, 400).Select(i => FuzzCases.Make(Seed, i)).ToList();
        for (var i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].State, again[i].State);
            Assert.Equal(first[i].Mutation, again[i].Mutation);
            Assert.Equal(Bytes(first[i]), Bytes(again[i]));
        }
        // Another seed makes other cases; the states take turns; every mutation is drawn.
        var other = Enumerable.Range(0, 400).Select(i => FuzzCases.Make(Seed + 1, i)).ToList();
        Assert.True(first.Zip(other).Count(p => Bytes(p.First) != Bytes(p.Second)) > 300);
        Assert.Equal(Enumerable.Range(0, 400).Select(i => (FuzzState)(i % 4)), first.Select(c => c.State));
        Assert.Equal(FuzzCases.Mutations.Order(StringComparer.Ordinal), first.Select(c => c.Mutation).Distinct().Order(StringComparer.Ordinal));
    }

    private static string Bytes(FuzzCase c) => string.Join(" ", c.Frames.Select(f => f.Kind + ":" + Convert.ToHexString(f.Bytes)));
}
