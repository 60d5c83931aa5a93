namespace Lumo.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform log. Lines go to every attached sink; by default to standard error.
/// Tests attach a capturing sink to read what a component logged.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static Action<LogLevel, string>[] s_Sinks = { WriteToStdErr };

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString());

    public static void Write(LogLevel level, string message)
    {
        var sinks = s_Sinks;
        foreach (var sink in sinks)
        {
            try { sink(level, message); }
            catch { /* a broken sink must never break the caller */ }
        }
    }

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (s_Lock) s_Sinks = s_Sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (s_Lock) s_Sinks = s_Sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Turns the default standard-error sink on or off (tools that print their own output turn it off).</summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        RemoveSink(WriteToStdErr);
        if (enabled) AddSink(WriteToStdErr);
    }

    private static void WriteToStdErr(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>Collects log lines while alive; dispose to detach.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = new();
    private readonly Action<LogLevel, string> m_Sink;

    public LogCapture()
    {
        m_Sink = (level, message) => { lock (m_Lines) m_Lines.Add((level, message)); };
        Log.AddSink(m_Sink);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (m_Lines) return m_Lines.ToList(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToList();

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(m_Sink);
}
