using System.Globalization;
using System.Text.Json;

namespace Lumo.Fuzz;

/// <summary>
/// A well-behaved client beside the attack: logged in to the lobby, it sends a command every
/// <see cref="Gap"/> and expects its answer within <see cref="ReplyWait"/>, answers every ping, and
/// expects the next ping within the interval and time-out the server announced. Each miss is a failure.
/// </summary>
public sealed class FuzzCanary : IAsyncDisposable
{
    public static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(200);
    public static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(5);

    private readonly List<string> m_Failures = new();
    private readonly CancellationTokenSource m_Stop = new();
    private FuzzSocket m_Socket = null!;
    private Task m_Loop = Task.CompletedTask;
    private long m_LastPing;
    private long m_PingDeadlineMs;
    private long m_RoundTrips;
    private double m_SlowestMs;

    /// <summary>What went wrong, in order.</summary>
    public IReadOnlyList<string> Failures
    {
        get { lock (m_Failures) return m_Failures.ToList(); }
    }

    public long RoundTrips => Interlocked.Read(ref m_RoundTrips);

    public double SlowestMs => m_SlowestMs;

    /// <summary>Connects, joins, logs in as <paramref name="account"/> and starts the round trips.</summary>
    public static async Task<FuzzCanary> StartAsync(Uri socketUri, FuzzAccount account, CancellationToken ct)
    {
        var canary = new FuzzCanary();
        canary.m_Socket = await FuzzSocket.OpenAsync(socketUri, ct);
        using var open = JsonDocument.Parse(await canary.m_Socket.OpenPacket.WaitAsync(FuzzRunner.StepWait, ct));
        canary.m_PingDeadlineMs = open.RootElement.GetProperty("pingInterval").GetInt64() + open.RootElement.GetProperty("pingTimeout").GetInt64();
        canary.m_LastPing = Environment.TickCount64;
        canary.m_Socket.OnPing = now => Interlocked.Exchange(ref canary.m_LastPing, now);
        await canary.m_Socket.SendTextAsync("40", ct);
        await canary.m_Socket.ConnectAnswer.WaitAsync(FuzzRunner.StepWait, ct);
        var login = await canary.m_Socket.CallAsync("login", account.LoginJson, FuzzRunner.StepWait, ct);
        if (!FuzzRunner.IsOk(login)) throw new InvalidOperationException("canary login refused: " + login);
        canary.m_Loop = Task.Run(canary.RunAsync, CancellationToken.None);
        return canary;
    }

    private async Task RunAsync()
    {
        var stop = m_Stop.Token;
        while (!stop.IsCancellationRequested)
        {
            var started = Environment.TickCount64;
            try
            {
                // A command every connection may send at any time, answered without touching the store.
                var reply = await m_Socket.CallAsync("leaveRoom", "", ReplyWait, stop);
                if (reply.ValueKind != JsonValueKind.Object || !reply.TryGetProperty("ok", out _))
                    Fail("round trip: odd reply " + reply);
                Interlocked.Increment(ref m_RoundTrips);
                m_SlowestMs = Math.Max(m_SlowestMs, Environment.TickCount64 - started);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (TimeoutException)
            {
                Fail($"round trip: no answer within {ReplyWait.TotalSeconds} s");
            }
            catch (FuzzSocket.ClosedException)
            {
                Fail($"the connection closed (code {m_Socket.CloseCode?.ToString(CultureInfo.InvariantCulture) ?? "none"})");
                return;
            }
            var sincePing = Environment.TickCount64 - Interlocked.Read(ref m_LastPing);
            if (sincePing > m_PingDeadlineMs)
            {
                Fail($"no ping for {sincePing} ms (announced interval and time-out: {m_PingDeadlineMs} ms)");
                Interlocked.Exchange(ref m_LastPing, Environment.TickCount64);
            }
            try
            {
                await Task.Delay(Gap, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One more round trip now (the end of a run): a failure when it is not answered in time.</summary>
    public async Task CheckAsync()
    {
        try
        {
            var reply = await m_Socket.CallAsync("leaveRoom", "", ReplyWait, CancellationToken.None);
            if (reply.ValueKind != JsonValueKind.Object || !reply.TryGetProperty("ok", out _)) Fail("last round trip: odd reply " + reply);
            else Interlocked.Increment(ref m_RoundTrips);
        }
        catch (Exception ex) when (ex is TimeoutException or FuzzSocket.ClosedException or System.Net.WebSockets.WebSocketException)
        {
            Fail("last round trip: " + ex.Message);
        }
    }

    private void Fail(string what)
    {
        lock (m_Failures) m_Failures.Add($"{DateTime.UtcNow:HH:mm:ss.fff} {what}");
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        await m_Loop;
        await m_Socket.CloseAsync();
        await m_Socket.DisposeAsync();
        m_Stop.Dispose();
    }
}
