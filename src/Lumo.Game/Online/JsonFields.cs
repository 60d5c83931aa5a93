using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumo.Game.Online;

/// <summary>
/// A JSON object built by appending keys, sent as it was built: the keys keep their order and a key
/// added twice is written twice (the menu's login carries "version" as a number and then as text).
/// </summary>
public sealed class JsonFields
{
    private static readonly JsonWriterOptions s_WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<KeyValuePair<string, JsonElement>> m_Fields = new();

    public int Count => m_Fields.Count;

    /// <summary>The fields in the order they were added, repeated keys included.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields => m_Fields;

    public JsonFields Add(string key, string value) => AddElement(key, JsonSerializer.SerializeToElement(value));

    public JsonFields Add(string key, long value) => AddElement(key, JsonSerializer.SerializeToElement(value));

    public JsonFields Add(string key, double value) =>
        double.IsFinite(value)
            ? AddElement(key, JsonSerializer.SerializeToElement(value))
            : throw new ArgumentOutOfRangeException(nameof(value), value.ToString(CultureInfo.InvariantCulture) + " has no JSON form");

    public JsonFields Add(string key, bool value) => AddElement(key, JsonSerializer.SerializeToElement(value));

    /// <summary>Adds a value that is already JSON (an object, an array, any value).</summary>
    public JsonFields Add(string key, JsonElement value) => AddElement(key, value.Clone());

    /// <summary>Adds every field of <paramref name="other"/> after the ones already here, in its order.</summary>
    public JsonFields AddAll(JsonFields other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var field in other.m_Fields) m_Fields.Add(field);
        return this;
    }

    /// <summary>The object as one JSON value, repeated keys kept.</summary>
    public JsonElement ToJsonElement()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in m_Fields)
            {
                writer.WritePropertyName(key);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        var reader = new Utf8JsonReader(buffer.WrittenSpan);
        return JsonElement.ParseValue(ref reader);
    }

    public override string ToString() => ToJsonElement().GetRawText();

    private JsonFields AddElement(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Fields.Add(new KeyValuePair<string, JsonElement>(key, value));
        return this;
    }
}
