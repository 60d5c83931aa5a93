using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Lumo.Server;

/// <summary>
/// The server's log: every component logs under its own category; the console gets one line per
/// message on standard error ("warning: " and "error: " before those levels), or with
/// <c>LogFormat=json</c> one JSON object per message. The "Logging" section sets the levels;
/// the server's own categories log from Information up unless it says otherwise.
/// </summary>
public static class ServerLogging
{
    public const string TextFormatterName = "lumo";

    public static ILoggingBuilder AddServerConsole(this ILoggingBuilder logging, IConfiguration configuration)
    {
        logging.ClearProviders();
        // The "Logging" section comes second, so that it can set the server's own categories too.
        logging.AddFilter("Lumo", LogLevel.Information);
        logging.AddConfiguration(configuration.GetSection("Logging"));
        var json = string.Equals(configuration[nameof(ServerOptions.LogFormat)], "json", StringComparison.OrdinalIgnoreCase);
        if (json)
        {
            logging.AddJsonConsole();
        }
        else
        {
            logging.AddConsole(o => o.FormatterName = TextFormatterName);
            logging.AddConsoleFormatter<TextFormatter, ConsoleFormatterOptions>();
        }
        logging.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        return logging;
    }

    /// <summary>A logger factory for work done without a host (the maintenance command).</summary>
    public static ILoggerFactory CreateFactory(IConfiguration configuration)
        => LoggerFactory.Create(logging => logging.AddServerConsole(configuration));

    /// <summary>The message, after the level word for warnings and errors; an exception follows on its own lines.</summary>
    internal sealed class TextFormatter() : ConsoleFormatter(TextFormatterName)
    {
        public override void Write<TState>(in LogEntry<TState> logEntry, Microsoft.Extensions.Logging.IExternalScopeProvider? scopeProvider, TextWriter textWriter)
        {
            var message = logEntry.Formatter?.Invoke(logEntry.State, logEntry.Exception);
            if (message is null && logEntry.Exception is null) return;
            textWriter.Write(Prefix(logEntry.LogLevel));
            textWriter.Write(message);
            if (logEntry.Exception is not null)
            {
                textWriter.Write(message is { Length: > 0 } ? Environment.NewLine : "");
                textWriter.Write(logEntry.Exception.ToString());
            }
            textWriter.Write(Environment.NewLine);
        }

        internal static string Prefix(LogLevel level) => level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error or LogLevel.Critical => "error: ",
            _ => "",
        };
    }
}
