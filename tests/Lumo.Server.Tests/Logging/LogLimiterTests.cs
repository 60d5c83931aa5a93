/*
 * Checks how LogLimiter thins out repeated log lines. Each test logs through a factory wrapped by
 * the limiter and then reads what arrived in the list factory behind it. Lines are held back per
 * window, and the summary of the held ones is due when the window ends, so tests advance the
 * manual clock to make it appear. The nested list factory stands for the real log and also sets
 * the lowest level that is let through.
 */
using Lumo.Server.Tests.Transport;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Logging;

/// <summary>The rate limit of the lines clients can cause, on a clock that moves only when the test moves it.</summary>
public sealed class LogLimiterTests : IDisposable
{
    private readonly ManualTimeProvider m_Clock = new();
    private readonly ListLoggerFactory m_Written = new();
    private readonly LogLimiter m_Limiter;
    private readonly ILoggerFactory m_Loggers;

    public LogLimiterTests()
    {
        m_Limiter = new LogLimiter(m_Clock);
        // Tests write to m_Loggers and read from m_Written; a line logged straight to m_Written
        // would bypass the limiter.
        m_Loggers = m_Limiter.Wrap(m_Written);
    }

    /// <summary>
    /// Runs after each test, including the one that disposes the limiter itself, so a second
    /// Dispose must do no harm.
    /// </summary>
    public void Dispose() => m_Limiter.Dispose();

    [Fact]
    public void A_burst_of_one_warning_writes_a_few_lines_and_one_summary_with_the_count_after_the_window()
    {
        var log = m_Loggers.CreateLogger("Lumo.Test");
        // The values differ but the template is the same, so this is one kind: 5 lines are written
        // and 4216 - 5 = 4,211 are held back.
        for (var i = 0; i < 4216; i++) log.LogWarning("lobby: {Connection} sent a bad frame", "c" + i);

        Assert.Equal(Enumerable.Range(0, LogLimiter.DefaultLinesPerWindow).Select(i => $"lobby: c{i} sent a bad frame"), m_Written.Messages);
        Assert.True(m_Clock.HasTimerDueIn(LogLimiter.DefaultWindow), "the summary waits for the end of the window");

        // One second before the window ends there must be no summary yet; the next second brings
        // it.
        m_Clock.Advance(LogLimiter.DefaultWindow - TimeSpan.FromSeconds(1));
        Assert.Equal(LogLimiter.DefaultLinesPerWindow, m_Written.Lines.Count);
        m_Clock.Advance(TimeSpan.FromSeconds(1));

        var summary = Assert.Single(m_Written.Lines.Skip(LogLimiter.DefaultLinesPerWindow));
        // The summary shows the template with its placeholder unfilled, because the held lines had
        // different values.
        Assert.Equal("lobby: {Connection} sent a bad frame … and 4,211 more in the last minute", summary.Message);
        Assert.Equal((LogLevel.Warning, "Lumo.Test"), (summary.Level, summary.Category));

        // A new window writes again, and nothing more is summarised while nothing is held back.
        log.LogWarning("lobby: {Connection} sent a bad frame", "late");
        m_Clock.Advance(LogLimiter.DefaultWindow * 3);
        Assert.Equal("lobby: late sent a bad frame", m_Written.Messages[^1]);
        // The 5 lines of the burst, its summary and the late line make 7; three further windows
        // add nothing.
        Assert.Equal(LogLimiter.DefaultLinesPerWindow + 2, m_Written.Lines.Count);
    }

    [Fact]
    public void Kinds_are_counted_apart_by_template_and_by_category_never_by_value()
    {
        var lobby = m_Loggers.CreateLogger("Lumo.Lobby");
        var transport = m_Loggers.CreateLogger("Lumo.Transport");
        // Three kinds of 100 lines each: 5 of each are written and 95 held back. Two of them share
        // a template and differ only by category.
        for (var i = 0; i < 100; i++)
        {
            lobby.LogWarning("unknown command {Command}", "cmd" + i);
            lobby.LogWarning("too many accounts on {Connection}", "c" + i);
            transport.LogWarning("unknown command {Command}", "cmd" + i);
        }
        lobby.LogError("failed: {Reason}", "x");

        // 3 * 5 lines and the single error make 16. The error has its own template, so the used-up
        // warnings do not hold it back.
        Assert.Equal(3 * LogLimiter.DefaultLinesPerWindow + 1, m_Written.Lines.Count);
        m_Clock.Advance(LogLimiter.DefaultWindow);

        // Sorted, so that the order in which the kinds are summarised does not matter.
        var summaries = m_Written.Lines.Skip(3 * LogLimiter.DefaultLinesPerWindow + 1).Select(l => (l.Category, l.Message)).Order().ToList();
        Assert.Equal(
        [
            ("Lumo.Lobby", "too many accounts on {Connection} … and 95 more in the last minute"),
            ("Lumo.Lobby", "unknown command {Command} … and 95 more in the last minute"),
            ("Lumo.Transport", "unknown command {Command} … and 95 more in the last minute"),
        ], summaries);
    }

    [Fact]
    public void A_line_with_an_exception_carries_its_type_and_message_but_no_stack_trace()
    {
        m_Written.MinLevel = LogLevel.Information;
        var log = m_Loggers.CreateLogger("Lumo.Test");
        Exception thrown;
        try
        {
            // Really thrown, because an exception that is only constructed has no stack trace to
            // leave out. The line break in its message must come out as a space, keeping the log
            // line whole.
            throw new FormatException("bad\npacket");
        }
        catch (FormatException ex)
        {
            thrown = ex;
        }
        log.LogError(thrown, "socket {Id}: unexpected failure", "s1");

        var line = Assert.Single(m_Written.Lines);
        Assert.Equal("socket s1: unexpected failure (FormatException: bad packet)", line.Message);
        Assert.Null(line.Exception);
        // Guards the test itself: the trace existed and was left out of the line.
        Assert.NotNull(thrown.StackTrace);

        // A category logging at Debug gets the exception itself after the short line.
        m_Written.MinLevel = LogLevel.Debug;
        log.LogError(thrown, "socket {Id}: unexpected failure", "s2");
        // Skips the line of s1. The second call gives two entries: the short error without its
        // exception, then a debug entry carrying it.
        Assert.Equal([(LogLevel.Error, (Exception?)null), (LogLevel.Debug, thrown)], m_Written.Lines.Skip(1).Select(l => (l.Level, l.Exception)));
    }

    [Fact]
    public void Levels_the_log_leaves_out_are_not_counted()
    {
        m_Written.MinLevel = LogLevel.Information;
        var log = m_Loggers.CreateLogger("Lumo.Test");
        // Same template as the information lines below. If these 50 were counted, they would use
        // up the 5 lines of the window and the three ticks would be held back.
        for (var i = 0; i < 50; i++) log.LogDebug("tick {N}", i);
        for (var i = 0; i < 3; i++) log.LogInformation("tick {N}", i);

        Assert.Equal(["tick 0", "tick 1", "tick 2"], m_Written.Messages);
        m_Clock.Advance(LogLimiter.DefaultWindow);
        Assert.Equal(3, m_Written.Lines.Count);
    }

    [Fact]
    public void Messages_without_a_fixed_template_cannot_grow_the_kinds_past_the_cap()
    {
        using var limiter = new LogLimiter(m_Clock, linesPerWindow: 2, maxKinds: 3);
        var log = limiter.Wrap(m_Written).CreateLogger("Lumo.Test");
#pragma warning disable CA2254 // The point: a template built anew for every line.
        for (var i = 0; i < 100; i++) log.LogWarning($"bad frame {i}");
#pragma warning restore CA2254

        Assert.Equal(["bad frame 0", "bad frame 1", "bad frame 2", "bad frame 3", "bad frame 4"], m_Written.Messages);
        m_Clock.Advance(LogLimiter.DefaultWindow);
        Assert.Equal("(lines of other kinds) … and 95 more in the last minute", m_Written.Messages[^1]);
    }

    [Fact]
    public void Disposing_writes_what_is_still_held_back()
    {
        var log = m_Loggers.CreateLogger("Lumo.Test");
        for (var i = 0; i < 12; i++) log.LogWarning("refused {N}", i);
        // The clock has not moved, so the summary of the 12 - 5 = 7 held lines can come only from
        // the disposal.
        m_Limiter.Dispose();

        Assert.Equal("refused {N} … and 7 more in the last minute", m_Written.Messages[^1]);
    }

    /// <summary>What reached the log behind the limiter.</summary>
    internal sealed class ListLoggerFactory : ILoggerFactory
    {
        private readonly List<(LogLevel Level, string Category, string Message, Exception? Exception)> m_Lines = new();

        public LogLevel MinLevel { get; set; } = LogLevel.Trace;

        public IReadOnlyList<(LogLevel Level, string Category, string Message, Exception? Exception)> Lines
        {
            // Returns a copy made under the lock, so a caller can go through it while more lines
            // are added.
            get { lock (m_Lines) return m_Lines.ToList(); }
        }

        public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToList();

        public ILogger CreateLogger(string categoryName) => new ListLogger(this, categoryName);

        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

        public void Dispose()
        {
            // Nothing held.
        }

        private sealed class ListLogger(ListLoggerFactory owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Reads the owner's level at each call, so a test can change MinLevel after the logger
            /// was created.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.MinLevel;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Filters here too, because a caller may log without asking IsEnabled first.
                if (!IsEnabled(logLevel)) return;
                lock (owner.m_Lines) owner.m_Lines.Add((logLevel, category, formatter(state, exception), exception));
            }
        }
    }
}
