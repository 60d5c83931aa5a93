using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// The shipped "StringsDB" settings record: a list of key/value pairs copied into a map when first
/// loaded. Texts looked up through it come from the string table (<see cref="LocalizationDB"/>), so
/// the list itself never reaches the screen.
/// </summary>
public sealed class StringsDB
{
    public const string RESOURCE_NAME = "StringsDB";

    public sealed class KeyValue
    {
        public string key { get; set; } = "";
        public string value { get; set; } = "";
    }

    private static StringsDB? s_Instance;

    static StringsDB() => ProcessState.Register(() => s_Instance = null);

    public List<KeyValue> strings { get; set; } = new();

    private readonly Dictionary<string, string> m_KeyToValue = new(StringComparer.Ordinal);

    /// <summary>The loaded record (loaded on first access; an empty one when the resource is missing or unreadable).</summary>
    public static StringsDB Instance => s_Instance ??= Load();

    /// <summary>The same text as <see cref="LocalizationDB.GetString"/>.</summary>
    public static string? GetString(string key) => LocalizationDB.GetString(key);

    /// <summary>The record's own value for <paramref name="key"/>, or null.</summary>
    internal string? RecordValue(string key) => m_KeyToValue.GetValueOrDefault(key);

    private static StringsDB Load()
    {
        var record = new StringsDB();
        if (Resources.Find(RESOURCE_NAME) is not { } path)
        {
            Log.Warning("resource \"" + RESOURCE_NAME + "\" not found; using an empty record");
            return record;
        }
        try
        {
            record = JsonSerializer.Deserialize<StringsDB>(File.ReadAllText(path)) ?? new StringsDB();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("resource \"" + RESOURCE_NAME + "\" could not be read: " + ex.Message);
            record = new StringsDB();
        }
        record.strings ??= new List<KeyValue>();
        record.strings.RemoveAll(pair => pair == null);
        foreach (var pair in record.strings) record.m_KeyToValue[pair.key ?? ""] = pair.value ?? "";
        return record;
    }
}
