using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Lumo.Fuzz;

/// <summary>What a fuzz run does: where, which cases, how many at once, for how long.</summary>
public sealed record FuzzSettings
{
    /// <summary>The realtime address of a server on loopback ("ws://127.0.0.1:port/socket.io/?EIO=4&amp;transport=websocket").</summary>
    public required Uri Socket { get; init; }
    public int Seed { get; init; } = 1;
    public long First { get; init; }
    public long Count { get; init; } = 1000;
    public int Concurrency { get; init; } = 8;
    /// <summary>The run stops starting cases after this long, whatever <see cref="Count"/> says.</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Matches the seated cases share (each one a duel of a fuzz account against a bot).</summary>
    public int Seats { get; init; } = 4;
    /// <summary>Called now and then with the report so far.</summary>
    public Action<FuzzReport>? Progress { get; init; }
}

/// <summary>One case that went wrong, with what reproduces it.</summary>
public sealed record FuzzFailure(FuzzCase Case, string What)
{
    public override string ToString() => $"{What}; {Case}";
}

/// <summary>The figures of a run.</summary>
public sealed class FuzzReport
{
    private readonly ConcurrentDictionary<string, long> m_Outcomes = new(StringComparer.Ordinal);
    private readonly long[] m_ByState = new long[4];
    private readonly ConcurrentQueue<FuzzFailure> m_Failures = new();
    private long m_Cases;
    private long m_FailureCount;
    private long m_SetupFailures;

    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private TimeSpan? m_Elapsed;

    public long Cases => Interlocked.Read(ref m_Cases);
    /// <summary>How long the run took; while it runs, how long it has run so far.</summary>
    public TimeSpan Elapsed => m_Elapsed ?? m_Clock.Elapsed;
    /// <summary>How the cases' connections ended: "answered" (still open after the case), "close 1008", "no close frame", ...</summary>
    public IReadOnlyDictionary<string, long> Outcomes => new SortedDictionary<string, long>(m_Outcomes, StringComparer.Ordinal);
    public long CasesIn(FuzzState state) => Interlocked.Read(ref m_ByState[(int)state]);
    /// <summary>The first failures: up to a hundred, and the first five of each kind.</summary>
    public IReadOnlyList<FuzzFailure> Failures => m_Failures.ToList();
    public long FailureCount => Interlocked.Read(ref m_FailureCount);
    /// <summary>Connections that could not be brought into their case's state (the case did not run).</summary>
    public long SetupFailures => Interlocked.Read(ref m_SetupFailures);
    public IReadOnlyList<string> SetupProblems => m_SetupProblems.ToList();
    public IReadOnlyList<string> CanaryFailures { get; internal set; } = [];
    public long CanaryRoundTrips { get; internal set; }
    public double CanarySlowestMs { get; internal set; }

    private readonly ConcurrentQueue<string> m_SetupProblems = new();

    internal void Finish() => m_Elapsed = m_Clock.Elapsed;

    internal void Count(FuzzCase c, string outcome)
    {
        Interlocked.Increment(ref m_Cases);
        Interlocked.Increment(ref m_ByState[(int)c.State]);
        m_Outcomes.AddOrUpdate(outcome, 1, (_, n) => n + 1);
        m_ByMutation.AddOrUpdate((c.Mutation, outcome), 1, (_, n) => n + 1);
    }

    private readonly ConcurrentDictionary<(string Mutation, string Outcome), long> m_ByMutation = new();

    /// <summary>Outcomes of each mutation: "bit-flip: close 1008 120, answered 3; ...".</summary>
    public IEnumerable<string> OutcomesByMutation() =>
        m_ByMutation.GroupBy(e => e.Key.Mutation).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + ": " + string.Join(", ", g.OrderByDescending(e => e.Value).Select(e => $"{e.Key.Outcome} {e.Value}")));

    internal void Fail(FuzzCase c, string what)
    {
        var total = Interlocked.Increment(ref m_FailureCount);
        var ofKind = m_FailureKinds.AddOrUpdate(what, 1, (_, n) => n + 1);
        if (total <= 100 || ofKind <= 5) m_Failures.Enqueue(new FuzzFailure(c, what));
    }

    private readonly ConcurrentDictionary<string, long> m_FailureKinds = new(StringComparer.Ordinal);

    /// <summary>Failures counted by what went wrong.</summary>
    public IReadOnlyDictionary<string, long> FailureKinds => new SortedDictionary<string, long>(m_FailureKinds, StringComparer.Ordinal);

    internal void SetupFailed(string what)
    {
        if (Interlocked.Increment(ref m_SetupFailures) <= 20) m_SetupProblems.Enqueue(what);
    }

    /// <summary>Outcomes as "answered 123, close 1008 456, ...".</summary>
    public string OutcomeLine() => string.Join(", ", Outcomes.Select(o => $"{o.Key} {o.Value}"));

    /// <summary>The failures for a test's message: each with its seed, case index and frames.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Cases} cases in {Elapsed.TotalSeconds:F1} s; {FailureCount} failures, {CanaryFailures.Count} canary failures, {SetupFailures} setup failures; {OutcomeLine()}");
        foreach (var kind in FailureKinds) text.Append(CultureInfo.InvariantCulture, $"\n  {kind.Value} × {kind.Key}");
        foreach (var f in Failures.GroupBy(f => f.What).SelectMany(g => g.Take(5))) text.Append("\n  ").Append(f);
        foreach (var f in CanaryFailures.Take(20)) text.Append("\n  canary: ").Append(f);
        foreach (var f in SetupProblems.Take(5)) text.Append("\n  setup: ").Append(f);
        return text.ToString();
    }
}

/// <summary>
/// Runs fuzz cases against a server: each case on a fresh connection brought into its state (the
/// seated ones join a live match against a bot), its frames sent as made, then a probe to see
/// whether the server still answers. A case fails when the server closes with 1011, answers
/// "server error", or neither answers nor closes in time. A <see cref="FuzzCanary"/> runs beside it all.
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    /// <summary>How long a case's connection may stay silent after the probe before the case counts as hung.</summary>
    public static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(10);

    public static bool IsOk(JsonElement reply) =>
        reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True;

    public static async Task<FuzzReport> RunAsync(FuzzSettings settings, CancellationToken ct = default)
    {
        var report = new FuzzReport();
        var clock = Stopwatch.StartNew();
        // One account logs in for every logged-in case; each seat has its own; one more for the canary.
        var accounts = await FuzzAccount.RegisterAsync(settings.Socket, settings.Seats + 2, ct);
        var loggedIn = accounts[0];
        var seats = accounts.Skip(2).Select(a => new Seat(a)).ToArray();
        var canary = await FuzzCanary.StartAsync(settings.Socket, accounts[1], ct);
        try
        {
            var next = settings.First - 1;
            var end = settings.First + settings.Count;
            var deadline = clock.Elapsed + settings.Budget;
            using var progress = new Timer(_ => settings.Progress?.Invoke(report), null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
            await Task.WhenAll(Enumerable.Range(0, settings.Concurrency).Select(worker => Task.Run(async () =>
            {
                while (clock.Elapsed < deadline && !ct.IsCancellationRequested)
                {
                    var index = Interlocked.Increment(ref next);
                    if (index >= end) return;
                    var fuzzCase = FuzzCases.Make(settings.Seed, index);
                    await RunCaseAsync(settings.Socket, fuzzCase, loggedIn, seats[(int)(index / 4 % seats.Length)], report, ct);
                }
            }, ct)));
            await canary.CheckAsync();
        }
        finally
        {
            report.CanaryFailures = canary.Failures;
            report.CanaryRoundTrips = canary.RoundTrips;
            report.CanarySlowestMs = canary.SlowestMs;
            await canary.DisposeAsync();
            report.Finish();
            foreach (var seat in seats) seat.Dispose();
        }
        return report;
    }

    /// <summary>Runs <paramref name="cases"/> one after another on fresh connections, without a canary: a replay of cases found before.</summary>
    public static async Task<FuzzReport> ReplayAsync(Uri socket, IEnumerable<FuzzCase> cases, CancellationToken ct = default)
    {
        var report = new FuzzReport();
        var accounts = await FuzzAccount.RegisterAsync(socket, 2, ct);
        using var seat = new Seat(accounts[1]);
        foreach (var fuzzCase in cases) await RunCaseAsync(socket, fuzzCase, accounts[0], seat, report, ct);
        report.Finish();
        return report;
    }

    /// <summary>Runs one case on a fresh connection and counts its outcome.</summary>
    public static async Task RunCaseAsync(Uri uri, FuzzCase fuzzCase, FuzzAccount loggedIn, Seat seat, FuzzReport report, CancellationToken ct)
    {
        FuzzSocket socket;
        try
        {
            socket = await ConnectInStateAsync(uri, fuzzCase.State, loggedIn, seat, ct);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            report.SetupFailed($"{fuzzCase.State} for case {fuzzCase.Index}: {ex.GetType().Name}: {ex.Message}");
            return;
        }
        await using (socket)
        {
            var outcome = await SendAndProbeAsync(socket, fuzzCase, ct);
            if (socket.CloseCode == (int)WebSocketCloseStatus.InternalServerError) report.Fail(fuzzCase, "closed with 1011 (the server failed)");
            if (socket.ServerErrors > 0) report.Fail(fuzzCase, "a command answered \"server error\"");
            if (outcome == Hung) report.Fail(fuzzCase, $"neither answered nor closed within {ProbeWait.TotalSeconds} s");
            report.Count(fuzzCase, outcome);
            if (socket.CloseCode is null && !socket.Closed.IsCompleted) await socket.CloseAsync();
        }
    }

    private const string Hung = "hung";

    private static async Task<string> SendAndProbeAsync(FuzzSocket socket, FuzzCase fuzzCase, CancellationToken ct)
    {
        try
        {
            foreach (var frame in fuzzCase.Frames)
            {
                if (socket.Closed.IsCompleted) break;
                await socket.SendAsync(frame, ct);
            }
            if (fuzzCase.Frames[^1].Kind == FrameKind.Unfinished) return "left unfinished";
            if (!socket.Closed.IsCompleted)
            {
                if (fuzzCase.State == FuzzState.Opened && !socket.ConnectAnswer.IsCompleted)
                {
                    await socket.SendTextAsync("40", ct);
                    await Task.WhenAny(socket.ConnectAnswer, socket.Closed).WaitAsync(ProbeWait, ct);
                }
                else
                {
                    await socket.CallAsync("leaveRoom", "", ProbeWait, ct);
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or FuzzSocket.ClosedException or ObjectDisposedException or InvalidOperationException
                                       or IOException || (ex is OperationCanceledException && !ct.IsCancellationRequested))
        {
            // The server closed (or reset the connection) while the case was being sent or probed: the close below says how.
        }
        catch (TimeoutException)
        {
            // Still open and silent: give a close that was on its way a moment to arrive.
            if (!await Settles(socket.Closed, TimeSpan.FromSeconds(1))) return Hung;
        }
        if (!socket.Closed.IsCompleted && !await Settles(socket.Closed, TimeSpan.FromMilliseconds(1)))
            return "answered";
        return socket.CloseCode is { } code ? "close " + code.ToString(CultureInfo.InvariantCulture) : "no close frame";
    }

    private static async Task<bool> Settles(Task task, TimeSpan wait)
    {
        await Task.WhenAny(task, Task.Delay(wait));
        return task.IsCompleted;
    }

    private static async Task<FuzzSocket> ConnectInStateAsync(Uri uri, FuzzState state, FuzzAccount loggedIn, Seat seat, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            var socket = await FuzzSocket.OpenAsync(uri, ct);
            try
            {
                await socket.OpenPacket.WaitAsync(StepWait, ct);
                if (state == FuzzState.Opened) return socket;
                await socket.SendTextAsync("40", ct);
                var answer = await socket.ConnectAnswer.WaitAsync(StepWait, ct);
                if (!answer.StartsWith('0')) throw new InvalidOperationException("namespace refused: " + answer);
                if (state == FuzzState.Joined) return socket;
                var account = state == FuzzState.Seated ? seat.Account : loggedIn;
                var login = await socket.CallAsync("login", account.LoginJson, StepWait, ct);
                if (!IsOk(login)) throw new InvalidOperationException("login refused: " + login);
                if (state == FuzzState.LoggedIn) return socket;
                var key = await seat.KeyAsync(uri, ct);
                var joined = await socket.CallAsync("joinGame", JsonSerializer.Serialize(new { gameKey = key }), StepWait, ct);
                if (IsOk(joined)) return socket;
                // The match is over: find another and try again.
                seat.Forget(key);
                if (attempt >= 2) throw new InvalidOperationException("joinGame refused: " + joined);
            }
            catch
            {
                await socket.DisposeAsync();
                throw;
            }
            await socket.DisposeAsync();
        }
    }

    /// <summary>An account and the live match it is seated in; finds a new match (against a bot) when the last one ended.</summary>
    public sealed class Seat(FuzzAccount account) : IDisposable
    {
        private readonly SemaphoreSlim m_Gate = new(1, 1);
        private string? m_Key;

        public FuzzAccount Account { get; } = account;

        public async Task<string> KeyAsync(Uri uri, CancellationToken ct)
        {
            if (Volatile.Read(ref m_Key) is { } known) return known;
            await m_Gate.WaitAsync(ct);
            try
            {
                if (m_Key is { } found) return found;
                await using var lobby = await FuzzSocket.OpenAsync(uri, ct);
                await lobby.SendTextAsync("40", ct);
                await lobby.ConnectAnswer.WaitAsync(StepWait, ct);
                var login = await lobby.CallAsync("login", Account.LoginJson, StepWait, ct);
                if (!IsOk(login)) throw new InvalidOperationException("seat login refused: " + login);
                var queued = await lobby.CallAsync("joinOrCreateRoom", "{\"class\":\"A\",\"gameMode\":0}", StepWait, ct);
                if (!IsOk(queued)) throw new InvalidOperationException("joinOrCreateRoom refused: " + queued);
                var match = await lobby.EventAsync("onGameFound").WaitAsync(StepWait, ct);
                m_Key = match.GetProperty("key").GetString()!;
                await lobby.CloseAsync();
                return m_Key;
            }
            finally
            {
                m_Gate.Release();
            }
        }

        public void Forget(string key) => Interlocked.CompareExchange(ref m_Key, null, key);

        public void Dispose() => m_Gate.Dispose();
    }
}
