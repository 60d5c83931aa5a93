using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumo.Game.Puzzle;

/// <summary>
/// Reads the word data document straight from its UTF-8 bytes into the catalogue records, in one pass
/// and without building a document tree. Member names match regardless of letter case; members the
/// catalogue does not use are skipped. A null list reads as an empty one.
/// Every fault is an <see cref="InvalidDataException"/> whose message starts with "words_data: ".
/// </summary>
internal static class WordsDataReader
{
    private static readonly JsonReaderOptions s_Options = new() { MaxDepth = 64 };

    public static SeasonLevel[] Parse(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.StartsWith("\uFEFF"u8)) utf8Json = utf8Json[3..];
        if (!Utf8.IsValid(utf8Json)) throw new InvalidDataException("words_data: the document is not valid UTF-8 text");
        var reader = new Utf8JsonReader(utf8Json, isFinalBlock: true, state: new JsonReaderState(s_Options));
        try
        {
            return ReadRoot(ref reader);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"words_data: malformed JSON: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"words_data: unexpected value at byte {reader.TokenStartIndex}: {ex.Message}", ex);
        }
    }

    private static SeasonLevel[] ReadRoot(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw Fail(ref reader, "the document is empty");
        if (reader.TokenType != JsonTokenType.StartObject) throw Fail(ref reader, "the document is not a JSON object");

        SeasonLevel[]? seasons = null;
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "season"u8))
            {
                reader.Read();
                seasons = reader.TokenType == JsonTokenType.Null ? null : ReadArray(ref reader, "season", ReadSeason);
            }
            else
            {
                SkipValue(ref reader);
            }
        }
        if (reader.Read()) throw Fail(ref reader, "unexpected content after the document");
        return seasons ?? throw new InvalidDataException("words_data: the document has no \"season\" list");
    }

    private static SeasonLevel ReadSeason(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "season");
        var season = new SeasonLevel();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "name"u8)) { reader.Read(); season.name = ReadString(ref reader, "name") ?? ""; }
            else if (NameIs(ref reader, "Levels"u8)) { reader.Read(); season.Levels = ReadArray(ref reader, "Levels", ReadLevel); }
            else if (NameIs(ref reader, "extras"u8)) { reader.Read(); season.extras = ReadWordListOrNull(ref reader, "extras"); }
            else SkipValue(ref reader);
        }
        return season;
    }

    private static LevelData ReadLevel(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "level");
        var level = new LevelData();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "name"u8)) { reader.Read(); level.name = ReadString(ref reader, "name") ?? ""; }
            else if (NameIs(ref reader, "subLevels"u8)) { reader.Read(); level.subLevels = ReadArray(ref reader, "subLevels", ReadSubLevel); }
            else SkipValue(ref reader);
        }
        return level;
    }

    private static SubLevelData ReadSubLevel(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "sub-level");
        var subLevel = new SubLevelData();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "data"u8))
            {
                reader.Read();
                subLevel.data = reader.TokenType == JsonTokenType.Null ? null : ReadPuzzle(ref reader);
            }
            else SkipValue(ref reader);
        }
        return subLevel;
    }

    private static SubLevelData.Data ReadPuzzle(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "data");
        var data = new SubLevelData.Data();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "words"u8)) { reader.Read(); data.words = ReadStringArrayOrNull(ref reader, "words") ?? Array.Empty<string>(); }
            else if (NameIs(ref reader, "letters"u8)) { reader.Read(); data.letters = ReadStringArrayOrNull(ref reader, "letters") ?? Array.Empty<string>(); }
            else SkipValue(ref reader);
        }
        return data;
    }

    private delegate T ElementReader<out T>(ref Utf8JsonReader reader);

    /// <summary>Reads an array whose first token is current; null reads as empty.</summary>
    private static T[] ReadArray<T>(ref Utf8JsonReader reader, string what, ElementReader<T> readElement)
    {
        if (reader.TokenType == JsonTokenType.Null) return Array.Empty<T>();
        if (reader.TokenType != JsonTokenType.StartArray) throw Fail(ref reader, $"\"{what}\" is not a list");
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(readElement(ref reader));
        return items.ToArray();
    }

    [ThreadStatic] private static List<string>? t_Scratch;

    // Wheel letters are single characters of a small alphabet: one shared string per character.
    private static readonly string?[] s_OneCharStrings = new string?[0x700];

    private static string[]? ReadStringArrayOrNull(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw Fail(ref reader, $"\"{what}\" is not a list");
        var items = t_Scratch ??= new List<string>();
        items.Clear();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw Fail(ref reader, $"an entry of \"{what}\" is not a string");
            items.Add(OneCharString(ref reader) ?? reader.GetString()!);
        }
        return items.ToArray();
    }

    private static string? OneCharString(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence) return null;
        var raw = reader.ValueSpan;
        int c;
        if (raw.Length == 1 && raw[0] < 0x80) c = raw[0];
        else if (raw.Length == 2 && (raw[0] & 0xE0) == 0xC0 && (raw[1] & 0xC0) == 0x80) c = ((raw[0] & 0x1F) << 6) | (raw[1] & 0x3F);
        else return null;
        if (c >= s_OneCharStrings.Length) return null;
        return s_OneCharStrings[c] ??= ((char)c).ToString();
    }

    /// <summary>A long list of words, kept packed as UTF-8 without a string per word.</summary>
    private static WordList? ReadWordListOrNull(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw Fail(ref reader, $"\"{what}\" is not a list");
        var words = new PackedWords(1024);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw Fail(ref reader, $"an entry of \"{what}\" is not a string");
            if (!reader.ValueIsEscaped && !reader.HasValueSequence)
            {
                words.Add(reader.ValueSpan); // the document as a whole was checked to be UTF-8
            }
            else
            {
                words.Add(Encoding.UTF8.GetBytes(reader.GetString()!));
            }
        }
        words.Trim();
        return new WordList(words);
    }

    private static string? ReadString(ref Utf8JsonReader reader, string what) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw Fail(ref reader, $"\"{what}\" is not a string"),
    };

    private static void ExpectObject(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Fail(ref reader, $"a {what} is not a JSON object");
    }

    /// <summary>Moves to the next member name of the current object; false at its end.</summary>
    private static bool NextMember(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    private static void SkipValue(ref Utf8JsonReader reader)
    {
        reader.Read();
        reader.Skip();
    }

    private static bool NameIs(ref Utf8JsonReader reader, ReadOnlySpan<byte> asciiName)
    {
        if (!reader.ValueIsEscaped) return System.Text.Ascii.EqualsIgnoreCase(reader.ValueSpan, asciiName);
        return string.Equals(reader.GetString(), Encoding.ASCII.GetString(asciiName), StringComparison.OrdinalIgnoreCase);
    }

    private static InvalidDataException Fail(ref Utf8JsonReader reader, string message) =>
        new($"words_data: {message} (at byte {reader.TokenStartIndex})");
}
