using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Lumo.Core;
using Lumo.Engine.Storage;

namespace Lumo.Game.Storage;

/// <summary>
/// Reads and writes records as JSON text in the encrypted preference store.
/// A record is written with one member per public field, named as the field and in field order;
/// reading ignores members it does not know.
/// </summary>
public static class SaveLoadHelper
{
    /// <summary>The JSON settings every stored record uses (Persian text is kept readable, not escaped).</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, JsonOptions);

    /// <summary>Serialises <paramref name="value"/> and stores the text under <paramref name="key"/>.</summary>
    public static void Save<T>(string key, T value) => SecurePrefs.SetString(key, ToJson(value));

    /// <summary>
    /// The record stored under <paramref name="key"/>, or null when the key is absent, empty or does not
    /// hold JSON of type <typeparamref name="T"/> (that last case is logged).
    /// </summary>
    /// <param name="logValue">
    /// Whether a text that fails to parse is quoted in the log. Records holding credentials pass false,
    /// and only the length of the text is logged.
    /// </param>
    public static T? Load<T>(string key, bool logValue = true) where T : class
    {
        var text = SecurePrefs.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException ex)
        {
            var shown = logValue ? text : $"<{text.Length} characters withheld>";
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not parse:{0} to {1}", shown, TypeName(typeof(T))));
            Log.Exception(ex);
            return null;
        }
    }

    public static void RemoveByKey(string key) => SecurePrefs.DeleteKey(key);

    public static void WriteToDisk() => SecurePrefs.WriteToDisk();

    /// <summary>"LevelsProgress.Data" for a nested record, the plain name otherwise.</summary>
    internal static string TypeName(Type type)
    {
        var name = type.Name;
        for (var outer = type.DeclaringType; outer != null; outer = outer.DeclaringType)
            name = outer.Name + "." + name;
        return name;
    }
}
