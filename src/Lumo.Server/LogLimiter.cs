using System.Globalization;

namespace Lumo.Server;

/// <summary>
/// Keeps the lines that clients can cause from flooding the log. Lines are grouped by kind: the
/// category and the message template (or the event id when a line has no template), never the
/// values, so the kinds are as many as the log calls in the code. Of each kind at most
/// <see cref="LinesPerWindow"/> lines are written per window; the rest are only counted, and when
/// the window ends one summary line of the same level and category says how many were left out
/// ("… and 4,211 more in the last minute"). Loggers made through <see cref="Wrap(ILoggerFactory)"/>
/// write no stack trace unless the category logs at Debug: an exception is reduced to its type and
/// message, so a client's bad frame costs one short line at most.
/// </summary>
public sealed class LogLimiter : IDisposable
{
    public const int DefaultLinesPerWindow = 5;
    /// <summary>Kinds tracked apart; past this many (a message built anew each time has a template of its own) the rest of a category counts as one.</summary>
    public const int DefaultMaxKinds = 1024;
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromMinutes(1);

    private const string SummaryTemplate = "{Kind} … and {Count} more in the last {Window}";
    private const int ExceptionMessageLength = 200;
    private const string OtherKind = "(lines of other kinds)";

    private readonly TimeProvider m_Time;
    private readonly long m_WindowTicks;
    private readonly string m_WindowText;
    private readonly Lock m_Gate = new();
    private readonly Dictionary<(string Category, string Kind), KindState> m_Kinds = new();
    private readonly int m_MaxKinds;
    private bool m_Disposed;

    public LogLimiter(TimeProvider time, int linesPerWindow = DefaultLinesPerWindow, TimeSpan? window = null, int maxKinds = DefaultMaxKinds)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(linesPerWindow);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxKinds);
        m_MaxKinds = maxKinds;
        var span = window ?? DefaultWindow;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(span, TimeSpan.Zero, nameof(window));
        m_Time = time;
        LinesPerWindow = linesPerWindow;
        Window = span;
        m_WindowTicks = (long)(span.TotalSeconds * time.TimestampFrequency);
        m_WindowText = span == TimeSpan.FromMinutes(1) ? "minute"
            : span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Lines of one kind written per window.</summary>
    public int LinesPerWindow { get; }

    public TimeSpan Window { get; }

    /// <summary>A logger factory whose loggers write through this limiter to those of <paramref name="inner"/>.</summary>
    public ILoggerFactory Wrap(ILoggerFactory inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        return new LimitedLoggerFactory(inner, this);
    }

    /// <summary>
    /// Counts a line of this kind; true when it is to be written. The first line held back in a
    /// window sets a timer for the summary at the window's end.
    /// </summary>
    internal bool TryPass(ILogger inner, string category, string kind, LogLevel level)
    {
        Summary? late = null;
        try
        {
            lock (m_Gate)
            {
                if (m_Disposed) return true;
                if (!m_Kinds.TryGetValue((category, kind), out var state))
                {
                    if (m_Kinds.Count >= m_MaxKinds) kind = OtherKind;
                    if (!m_Kinds.TryGetValue((category, kind), out state))
                    {
                        state = new KindState(inner, kind);
                        m_Kinds.Add((category, kind), state);
                    }
                }
                long now = m_Time.GetTimestamp();
                if (state.Written == 0 || now - state.WindowStart >= m_WindowTicks)
                {
                    // The last window's summary, when its timer has not written it yet, goes first.
                    late = TakeSummary(state);
                    state.WindowStart = now;
                    state.Written = 0;
                }
                if (state.Written < LinesPerWindow)
                {
                    state.Written++;
                    return true;
                }
                state.Held++;
                if (level > state.Level) state.Level = level;
                if (state.Timer is null)
                {
                    var due = TimeSpan.FromSeconds((double)(state.WindowStart + m_WindowTicks - now) / m_Time.TimestampFrequency);
                    state.Timer = m_Time.CreateTimer(static s => ((SummaryCallback)s!).Run(), new SummaryCallback(this, state),
                        due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
                }
                return false;
            }
        }
        finally
        {
            if (late is { } summary) Write(summary);
        }
    }

    /// <summary>Writes the summary of every kind with lines held back and stops the timers.</summary>
    public void Dispose()
    {
        List<Summary> pending = new();
        lock (m_Gate)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            foreach (var state in m_Kinds.Values)
                if (TakeSummary(state) is { } summary) pending.Add(summary);
        }
        foreach (var summary in pending) Write(summary);
    }

    private void WriteSummaryOf(KindState state)
    {
        Summary? summary;
        lock (m_Gate) summary = TakeSummary(state);
        if (summary is { } s) Write(s);
    }

    // With the gate held: the count of lines held back (and the timer stopped), or null when none were.
    private static Summary? TakeSummary(KindState state)
    {
        state.Timer?.Dispose();
        state.Timer = null;
        if (state.Held == 0) return null;
        var summary = new Summary(state.Inner, state.Level, state.Kind, state.Held);
        state.Held = 0;
        state.Level = LogLevel.Trace;
        return summary;
    }

    // Off the gate: the log's own writers may block.
    private void Write(Summary summary)
    {
        try
        {
            summary.Inner.Log(summary.Level, SummaryTemplate, summary.Kind, summary.Held.ToString("N0", CultureInfo.InvariantCulture), m_WindowText);
        }
        catch (ObjectDisposedException)
        {
            // The log itself is gone (the host is stopping): nothing left to tell.
        }
    }

    /// <summary>What an exception of a limited line becomes: its type and the start of its message, on one line.</summary>
    internal static string Describe(Exception exception)
    {
        var message = exception.Message;
        if (message.Length > ExceptionMessageLength) message = message[..ExceptionMessageLength] + "…";
        return exception.GetType().Name + ": " + string.Concat(message.Select(c => char.IsControl(c) ? ' ' : c));
    }

    private sealed class KindState(ILogger inner, string kind)
    {
        public ILogger Inner { get; } = inner;
        public string Kind { get; } = kind;
        public long WindowStart;
        public int Written;
        public long Held;
        public LogLevel Level = LogLevel.Trace;
        public ITimer? Timer;
    }

    private readonly record struct Summary(ILogger Inner, LogLevel Level, string Kind, long Held);

    private sealed class SummaryCallback(LogLimiter owner, KindState state)
    {
        public void Run() => owner.WriteSummaryOf(state);
    }

    private sealed class LimitedLoggerFactory(ILoggerFactory inner, LogLimiter limiter) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => new LimitedLogger(inner.CreateLogger(categoryName), categoryName, limiter);

        public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

        public void Dispose()
        {
            // The wrapped factory belongs to the host.
        }
    }

    private sealed class LimitedLogger(ILogger inner, string category, LogLimiter limiter) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel)) return;
            if (!limiter.TryPass(inner, category, KindOf(state, eventId), logLevel)) return;
            if (exception is null)
            {
                inner.Log(logLevel, eventId, state, null, formatter);
                return;
            }
            var described = Describe(exception);
            inner.Log(logLevel, eventId, state, null, (s, _) => formatter(s, exception) is { Length: > 0 } text ? text + " (" + described + ")" : described);
            // Where a developer asked for this category's debug lines, the stack trace follows the line it belongs to.
            if (logLevel > LogLevel.Debug && inner.IsEnabled(LogLevel.Debug)) inner.Log(LogLevel.Debug, eventId, state, exception, formatter);
        }

        // The template of a structured line; else the event, else one kind for the whole category.
        private static string KindOf<TState>(TState state, EventId eventId)
        {
            if (state is IReadOnlyList<KeyValuePair<string, object?>> fields)
            {
                for (int i = fields.Count - 1; i >= 0; i--)
                    if (fields[i].Key == "{OriginalFormat}" && fields[i].Value is string template) return template;
            }
            if (eventId.Name is { Length: > 0 } name) return name;
            return eventId.Id != 0 ? eventId.Id.ToString(CultureInfo.InvariantCulture) : "";
        }
    }
}
