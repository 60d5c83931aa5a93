/*
 * Keeps string, int, float and bool preferences in one indented JSON file. The constructor loads
 * through the base class, which calls Read and, if that throws, clears the values and moves the
 * file aside. Setters inherited from the memory store change the shared m_Values; WriteToDisk then
 * calls Serialize for the whole file. Read and Serialize must agree on section names and float
 * spellings.
 */
using System.Globalization;
using System.Text.Json;

namespace Lumo.Engine.Storage;

/// <summary>
/// The plain preference store: values that must stay readable without the key (the push token
/// "FB_PNID"), kept as JSON in "plain_prefs.json" with one object per value kind:
/// <c>{"strings": {...}, "ints": {...}, "floats": {...}, "bools": {...}}</c>.
/// Floats that JSON cannot hold as numbers (NaN, infinities) are written as text.
/// </summary>
public sealed class PlainPreferenceStore : FilePreferenceStore
{
    public const string DataFileName = "plain_prefs.json";

    /// <summary>
    /// Read matches these names and Serialize writes them, so renaming one makes that section in
    /// existing files unknown, and its values are skipped.
    /// </summary>
    private const string Strings = "strings", Ints = "ints", Floats = "floats", Bools = "bools";

    public PlainPreferenceStore(string directory) : base(directory, DataFileName) => LoadFromDisk();

    protected override void Read(byte[] content)
    {
        using var document = ParseDocument(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        // Values gather here first, so m_Values is touched only after the whole file has passed.
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section.Name}\" is not an object");
            foreach (var member in section.Value.EnumerateObject())
            {
                // Arm order matters: a known section whose value fails its guard falls through to
                // null and is rejected, as 1.5 under "ints" does, while an unknown section reaches
                // Skip.
                var value = section.Name switch
                {
                    Strings when member.Value.ValueKind == JsonValueKind.String => member.Value.GetString()!,
                    Ints when member.Value.TryGetInt32(out var n) => n,
                    Floats => ReadFloat(member.Value),
                    Bools when member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False => member.Value.GetBoolean(),
                    Strings or Ints or Bools => null,
                    _ => Skip,
                };
                if (ReferenceEquals(value, Skip)) continue; // a kind this version does not know
                if (value == null) throw new InvalidDataException($"\"{member.Name}\" in \"{section.Name}\" has the wrong kind of value");
                // Keys are unique across sections, since m_Values holds one value per key: "level"
                // under both "ints" and "strings" is refused.
                if (!values.TryAdd(member.Name, value)) throw new InvalidDataException($"key \"{member.Name}\" appears twice");
            }
        }
        // Assigning directly bypasses OnChanged, so loading does not mark the store as changed.
        foreach (var (key, value) in values) m_Values[key] = value;
    }

    private static readonly object Skip = new();

    private static JsonDocument ParseDocument(byte[] content)
    {
        try { return JsonDocument.Parse(content); }
        catch (JsonException ex) { throw new InvalidDataException("the file is not valid JSON: " + ex.Message); }
    }

    private static object? ReadFloat(JsonElement element)
    {
        // The finite check refuses numbers beyond float's range, such as 1e39.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        return null;
    }

    protected override byte[] Serialize()
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, because disposal flushes its remaining
        // output into the buffer.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection<string>(writer, Strings, (w, v) => w.WriteStringValue(v));
            WriteSection<int>(writer, Ints, (w, v) => w.WriteNumberValue(v));
            WriteSection<float>(writer, Floats, WriteFloat);
            WriteSection<bool>(writer, Bools, (w, v) => w.WriteBooleanValue(v));
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection<T>(Utf8JsonWriter writer, string name, Action<Utf8JsonWriter, T> write)
    {
        writer.WriteStartObject(name);
        // Ordinal order makes equal contents give equal bytes, whatever order the keys were set
        // in.
        foreach (var (key, value) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The boxed type picks the section: 1 stored by SetInt is not a float, so it appears
            // only under "ints".
            if (value is not T typed) continue;
            writer.WritePropertyName(key);
            write(writer, typed);
        }
        writer.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        // Raw output must itself be valid JSON; the invariant culture guarantees 1.5 rather than
        // 1,5, and "R" reads back as the same float.
        if (float.IsFinite(value)) writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
        else writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}
