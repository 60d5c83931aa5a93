using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests;

/// <summary>
/// A logger provider that records what the components it is given to log: each line with its
/// category, level and text (an exception's text follows the message). Tests read a window of it:
/// <see cref="Capture"/> sees the lines from then until disposed.
/// </summary>
internal sealed class TestLogging : ILoggerProvider
{
    private readonly Lock m_Gate = new();
    private readonly List<Window> m_Windows = [];

    public TestLogging()
    {
        Factory = LoggerFactory.Create(builder => builder.SetMinimumLevel(LogLevel.Trace).AddProvider(this));
    }

    /// <summary>A factory whose loggers all write here.</summary>
    public ILoggerFactory Factory { get; }

    /// <summary>Starts recording; the window sees every line logged until it is disposed.</summary>
    public Window Capture()
    {
        var window = new Window(this);
        lock (m_Gate) m_Windows.Add(window);
        return window;
    }

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void Dispose() { }

    private void Write(LogLine line)
    {
        lock (m_Gate)
            foreach (var window in m_Windows) window.Add(line);
    }

    public readonly record struct LogLine(string Category, LogLevel Level, string Message);

    /// <summary>The lines logged while it was open.</summary>
    public sealed class Window(TestLogging owner) : IDisposable
    {
        private readonly List<LogLine> m_Lines = [];

        public IReadOnlyList<LogLine> Lines
        {
            get { lock (owner.m_Gate) return [.. m_Lines]; }
        }

        public IReadOnlyList<string> Messages => [.. Lines.Select(l => l.Message)];

        internal void Add(LogLine line) => m_Lines.Add(line);

        public void Dispose()
        {
            lock (owner.m_Gate) owner.m_Windows.Remove(this);
        }
    }

    private sealed class Recorder(TestLogging owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var message = formatter(state, exception);
            if (exception is not null) message += Environment.NewLine + exception;
            owner.Write(new LogLine(category, logLevel, message));
        }
    }
}
