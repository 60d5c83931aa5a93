using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Common;

namespace Lumo.Game.Shell.Analytics;

/// <summary>
/// The local stand-in for the analytics services' back ends: every report a driver would send becomes
/// one JSON object per line in "analytics.log" in the data folder. A report that cannot be written is
/// dropped; the failure is logged once until a write succeeds again, and never reaches the game.
/// </summary>
public static class AnalyticsLog
{
    public const string FILE_NAME = "analytics.log";

    private static readonly object s_Lock = new();
    private static readonly JsonWriterOptions s_WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private static bool s_FailureLogged;

    static AnalyticsLog() => ProcessState.Register(() => { lock (s_Lock) s_FailureLogged = false; });

    public static string FilePath => Path.Combine(DataPaths.DataDirectory, FILE_NAME);

    /// <summary>Appends an event line: the driver, the event name (or id) and its parameters, values as given.</summary>
    public static void Append(string driver, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null) =>
        AppendLine(driver, w =>
        {
            w.WriteString("event", eventName);
            if (parameters == null) return;
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        });

    /// <summary>Appends a user-property line.</summary>
    public static void AppendUserProperty(string driver, string name, string value) =>
        AppendLine(driver, w =>
        {
            w.WriteString("userProperty", name);
            w.WriteString("value", value);
        });

    private static void AppendLine(string driver, Action<Utf8JsonWriter> body)
    {
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, s_WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("driver", driver);
                body(w);
                w.WriteEndObject();
            }
            var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
            lock (s_Lock)
            {
                var path = Path.Combine(DataPaths.EnsureDataDirectory(), FILE_NAME);
                File.AppendAllText(path, line, new UTF8Encoding(false));
                s_FailureLogged = false;
            }
        }
        catch (Exception ex)
        {
            bool first;
            lock (s_Lock)
            {
                first = !s_FailureLogged;
                s_FailureLogged = true;
            }
            if (first) Log.Warning($"[Analytics] Could not write {FILE_NAME}, reports are dropped: {ex.Message}");
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case decimal m: w.WriteNumberValue(m); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            default: w.WriteStringValue(AsText(value)); break;
        }
    }

    /// <summary>A parameter value as text, the way the text-only services receive it.</summary>
    public static string AsText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
