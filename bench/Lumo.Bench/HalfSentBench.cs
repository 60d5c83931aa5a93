using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Lumo.Bench;

/// <summary>
/// Memory under half-sent messages: 1,000 connections each send the first part of a large text
/// message and stop, against the real server in a child process (its shipped Transport settings,
/// the per-address limit lifted so all 1,000 loopback connections get in, except in the last run).
/// Prints the server's resident memory before and at its peak (sampled every 20 ms), how the
/// connections were closed, how long until all were, and what a well-behaved client beside them
/// saw (an acknowledged command every 100 ms). Target: growth under 256 MiB.
/// </summary>
public static class HalfSentBench
{
    public const string Name = "half-sent";

    private const string ServerVariable = "LUMO_BENCH_HALF_SENT_SERVER";
    private const string LiftVariable = "LUMO_BENCH_HALF_SENT_LIFT";
    private const int Connections = 1_000;
    private const int OpenConcurrency = 100;
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(90);

    private static readonly (int Bytes, bool Lifted)[] Runs = [(990_000, true), (500_000, true), (990_000, false)];

    public static Task RunAsync() =>
        Environment.GetEnvironmentVariable(ServerVariable) == "1" ? ServeAsync() : DriveAllAsync();

    private static Task ServeAsync()
    {
        var settings = new Dictionary<string, string?> { ["Bots:Enabled"] = "false", ["Logging:LogLevel:Lumo"] = "Error" };
        if (Environment.GetEnvironmentVariable(LiftVariable) == "1") settings["Transport:MaxConnectionsPerAddress"] = "100000";
        return ServerChild.ServeAsync("lumo-half-sent-bench-", settings);
    }

    private static async Task DriveAllAsync()
    {
        Console.WriteLine($"{Connections:N0} connections from 127.0.0.1, each sending the first part of one text message and stopping; a fresh server process per run");
        Console.WriteLine($"{"message",10} {"per-address",12} {"RSS before",11} {"RSS peak",9} {"growth",8} {"closed in",10}  closes; bystander");
        foreach (var (bytes, lifted) in Runs)
        {
            Environment.SetEnvironmentVariable(LiftVariable, lifted ? "1" : "0");
            await RunOnceAsync(bytes, lifted);
        }
        Console.WriteLine("target: growth under 256 MiB");
    }

    private static async Task RunOnceAsync(int bytes, bool lifted)
    {
        await using var server = await ServerChild.StartAsync(Name, ServerVariable);
        var uri = server.SocketUri;

        // Warm the server's paths first, so the baseline is a running server.
        for (int i = 0; i < 3; i++)
        {
            var warm = await Task.WhenAll(Enumerable.Range(0, OpenConcurrency).Select(_ => OpenAsync(uri)));
            foreach (var socket in warm)
            {
                if (socket is null) continue;
                await socket.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
                socket.Abort();
                socket.Dispose();
            }
        }
        await Task.Delay(2000);
        long before = server.Rss;

        using var stop = new CancellationTokenSource();
        long peak = before;
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.Rss);
                try { await Task.Delay(20, stop.Token); } catch (OperationCanceledException) { }
            }
        });
        using var bystander = await Bystander.StartAsync(uri, stop.Token);

        var payload = Encoding.UTF8.GetBytes("42[\"setState\",{\"state\":\"" + new string('A', bytes));
        var clock = Stopwatch.StartNew();
        var closes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // At most this many connections are being opened at once; once open, each stays until the server ends it.
        using var gate = new SemaphoreSlim(OpenConcurrency);
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async _ =>
        {
            var outcome = await HalfSendAsync(uri, payload, gate);
            closes.AddOrUpdate(outcome, 1, (_, n) => n + 1);
        }));
        // Peak memory comes while the last of them are still open; the figure waits for all to close.
        var closedIn = clock.Elapsed;
        await Task.Delay(500);
        await stop.CancelAsync();
        await sampler;
        var seen = await bystander.StopAsync();

        var summary = string.Join(", ", closes.OrderByDescending(c => c.Value).Select(c => $"{c.Value} {c.Key}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bytes / 1000,7} KB {(lifted ? "lifted" : "shipped"),12} {before / 1048576.0,7:0} MiB {peak / 1048576.0,5:0} MiB {(peak - before) / 1048576.0,4:0} MiB {closedIn.TotalSeconds,8:0.0} s  {summary}; " +
            $"bystander {seen.Answered} answered, {seen.Failed} failed, slowest {seen.SlowestMs:0} ms"));
    }

    private static async Task<ClientWebSocket?> OpenAsync(Uri uri)
    {
        var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(uri, CancellationToken.None);
            return socket;
        }
        catch (WebSocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    // Opens a connection, sends the first part of a message and waits for the server to end it;
    // says how it ended: the close status, a refusal's HTTP status, or a dropped connection.
    private static async Task<string> HalfSendAsync(Uri uri, byte[] payload, SemaphoreSlim gate)
    {
        using var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        await gate.WaitAsync();
        try
        {
            await socket.ConnectAsync(uri, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            return $"refused (HTTP {(int)socket.HttpStatusCode})";
        }
        finally
        {
            gate.Release();
        }
        // Sending may never finish once the server stops reading: it is not waited for.
        var send = socket.SendAsync(payload, WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
        _ = send.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(CloseWait);
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return $"closed {(int?)socket.CloseStatus}";
            }
        }
        catch (OperationCanceledException)
        {
            socket.Abort();
            return "still open";
        }
        catch (WebSocketException)
        {
            return "dropped";
        }
    }

    /// <summary>A client beside the load: an acknowledged command every 100 ms, answering pings.</summary>
    private sealed class Bystander : IDisposable
    {
        private readonly ClientWebSocket m_Socket = new();
        private readonly Dictionary<long, long> m_Sent = new();
        private Task? m_Run;
        private long m_Answered;
        private long m_Failed;
        private double m_SlowestMs;

        public static async Task<Bystander> StartAsync(Uri uri, CancellationToken stop)
        {
            var bystander = new Bystander();
            await bystander.m_Socket.ConnectAsync(uri, CancellationToken.None);
            await bystander.SendAsync("40");
            bystander.m_Run = Task.WhenAll(bystander.ReceiveAsync(), bystander.AskAsync(stop));
            return bystander;
        }

        private Task SendAsync(string frame) =>
            m_Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

        private async Task AskAsync(CancellationToken stop)
        {
            long id = 0;
            while (!stop.IsCancellationRequested)
            {
                lock (m_Sent)
                {
                    // An answer not back within 5 s counts as failed.
                    foreach (var late in m_Sent.Where(s => Stopwatch.GetElapsedTime(s.Value).TotalSeconds > 5).Select(s => s.Key).ToList())
                    {
                        m_Sent.Remove(late);
                        m_Failed++;
                    }
                    m_Sent[++id] = Stopwatch.GetTimestamp();
                }
                try
                {
                    await SendAsync($"42{id}[\"login\",{{}}]");
                    await Task.Delay(100, stop);
                }
                catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
                {
                    break;
                }
            }
        }

        private async Task ReceiveAsync()
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    var result = await m_Socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    var frame = Encoding.UTF8.GetString(buffer, 0, result.Count);
                    if (frame == "2")
                    {
                        await SendAsync("3");
                        continue;
                    }
                    if (!frame.StartsWith("43", StringComparison.Ordinal)) continue;
                    int end = frame.IndexOf('[', StringComparison.Ordinal);
                    if (!long.TryParse(frame.AsSpan(2, end - 2), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) continue;
                    lock (m_Sent)
                    {
                        if (!m_Sent.Remove(id, out long sent)) continue;
                        m_Answered++;
                        m_SlowestMs = Math.Max(m_SlowestMs, Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    }
                }
            }
            catch (WebSocketException)
            {
            }
        }

        public async Task<(long Answered, long Failed, double SlowestMs)> StopAsync()
        {
            // The last questions get their time to be answered.
            await Task.Delay(500);
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await m_Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
                m_Socket.Abort();
            }
            await m_Run!;
            Dispose();
            lock (m_Sent) return (m_Answered, m_Failed + m_Sent.Count, m_SlowestMs);
        }

        public void Dispose() => m_Socket.Dispose();
    }
}
