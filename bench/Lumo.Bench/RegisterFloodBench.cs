using System.Diagnostics;
using System.Text;
using Lumo.Server;
using Microsoft.Extensions.Logging;

namespace Lumo.Bench;

/// <summary>
/// One address asks for accounts as fast as it can: 2,000 connections from loopback, five
/// "register" each (the per-connection cap), 100 at a time, against a real server in this
/// process, first with the per-address limit off, then with the shipped settings. Prints the
/// accounts made and refused, the time taken and what the server's log wrote.
/// </summary>
public static class RegisterFloodBench
{
    public const string Name = "register-flood";

    private const int Connections = 2000;
    private const int Concurrency = 100;

    public static async Task RunAsync()
    {
        Lumo.Core.Log.SetConsoleEnabled(false);
        foreach (var (label, perMinute) in new[] { ("per-address limit off", "0"), ("shipped settings", (string?)null) })
        {
            var (made, refused, took, lines, bytes) = await FloodAsync(perMinute);
            Console.WriteLine($"{label,-22} attempts {made + refused,6}  accounts {made,6}  refused {refused,6}  {took.TotalSeconds,5:F1} s  log {lines,5} lines {bytes,8:N0} bytes");
        }
    }

    private static async Task<(int Made, int Refused, TimeSpan Took, int Lines, long Bytes)> FloodAsync(string? perMinute)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-flood-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataDir"] = dataDir,
            ["Bots:Enabled"] = "false",
        };
        if (perMinute is not null) settings["Registrations:PerAddressPerMinute"] = perMinute;
        var configuration = ServerConfiguration.Build([], AppContext.BaseDirectory, new Dictionary<string, string>(), overrides: settings);
        var log = new CountingProvider();
        try
        {
            int made = 0, refused = 0;
            var clock = new Stopwatch();
            await using (var host = await ServerHost.CreateAsync(configuration, logging: b => b.ClearProviders().AddProvider(log)))
            {
                await host.StartAsync();
                var uri = new Uri($"ws://{new Uri(host.Addresses[0]).Authority}/socket.io/?EIO=4&transport=websocket");
                var perConnection = host.Options<ServerOptions>().MaxRegistrationsPerConnection;
                log.Reset();
                clock.Start();
                for (var start = 0; start < Connections; start += Concurrency)
                {
                    await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(async _ =>
                    {
                        await using var socket = await DuelLoadBench.BenchSocket.ConnectAsync(uri);
                        for (var i = 0; i < perConnection; i++)
                        {
                            var reply = await socket.CallAsync("register", new { dummy = "1" });
                            if (reply.GetProperty("ok").GetBoolean()) Interlocked.Increment(ref made);
                            else Interlocked.Increment(ref refused);
                        }
                    }));
                }
                clock.Stop();
            }
            // Counted once the server is gone, with the summaries it writes when it stops.
            return (made, refused, clock.Elapsed, log.Lines, log.Bytes);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Counts the lines and the UTF-8 bytes of what the server logs, as the text console would write it.</summary>
    private sealed class CountingProvider : ILoggerProvider
    {
        private int m_Lines;
        private long m_Bytes;

        public int Lines => Volatile.Read(ref m_Lines);
        public long Bytes => Interlocked.Read(ref m_Bytes);

        public void Reset()
        {
            Interlocked.Exchange(ref m_Lines, 0);
            Interlocked.Exchange(ref m_Bytes, 0);
        }

        public ILogger CreateLogger(string categoryName) => new Counter(this);

        public void Dispose()
        {
            // Nothing held.
        }

        private sealed class Counter(CountingProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var text = formatter(state, exception) + (exception is null ? "" : Environment.NewLine + exception) + Environment.NewLine;
                Interlocked.Increment(ref owner.m_Lines);
                Interlocked.Add(ref owner.m_Bytes, Encoding.UTF8.GetByteCount(text));
            }
        }
    }
}
