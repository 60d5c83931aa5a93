using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests;

/// <summary>
/// Collects, while alive, what every server built with <see cref="TestLog.Attach"/> logs, and what
/// the platform log (<see cref="Lumo.Core.Log"/>) still carries; dispose to stop collecting.
/// </summary>
public sealed class ServerLogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Category, string Message)> m_Lines = new();
    private readonly Action<Lumo.Core.LogLevel, string> m_PlatformSink;

    public ServerLogCapture()
    {
        m_PlatformSink = (level, message) => Add(level switch
        {
            Lumo.Core.LogLevel.Warning => LogLevel.Warning,
            Lumo.Core.LogLevel.Error => LogLevel.Error,
            _ => LogLevel.Information,
        }, "platform", message);
        TestLog.Provider.Captures[this] = 0;
        Lumo.Core.Log.AddSink(m_PlatformSink);
    }

    internal void Add(LogLevel level, string category, string message)
    {
        lock (m_Lines) m_Lines.Add((level, category, message));
    }

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines
    {
        get { lock (m_Lines) return m_Lines.ToList(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToList();

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Lumo.Core.Log.RemoveSink(m_PlatformSink);
        TestLog.Provider.Captures.TryRemove(this, out _);
    }
}

/// <summary>The logging of servers under test: everything they log reaches the live <see cref="ServerLogCapture"/>s.</summary>
public static class TestLog
{
    public static CapturingLoggerProvider Provider { get; } = new();

    /// <summary>Adds the capturing provider to a server's logging.</summary>
    public static void Attach(ILoggingBuilder logging) => logging.AddProvider(Provider);

    public sealed class CapturingLoggerProvider : ILoggerProvider
    {
        internal ConcurrentDictionary<ServerLogCapture, byte> Captures { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
            // Shared by every server of the test run; nothing to release.
        }

        private sealed class Logger(CapturingLoggerProvider provider, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var message = formatter(state, exception);
                if (exception is not null) message += Environment.NewLine + exception;
                foreach (var capture in provider.Captures.Keys) capture.Add(logLevel, category, message);
            }
        }
    }
}
