using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumo.Game.Puzzle;

/// <summary>
/// Reads the word data document straight from its UTF-8 bytes into the catalogue records, in one pass
/// and without building a document tree. Member names match regardless of letter case; members the
/// catalogue does not use are skipped. A null list reads as an empty one.
/// While reading it also gathers the target words, as UTF-8 in document order, for the dictionary of
/// acceptable words; the gathering stops at the first sub-level without a puzzle (<see cref="WalkError"/>).
/// Every fault is an <see cref="InvalidDataException"/> whose message starts with "words_data: ".
/// </summary>
internal sealed class WordsDataReader
{
    private static readonly JsonReaderOptions s_Options = new() { MaxDepth = 64 };

    // Wheel letters are single characters of a small alphabet: one shared string per character.
    private static readonly string?[] s_OneCharStrings = new string?[0x700];

    private readonly bool m_UpperCase;
    private readonly List<string> m_Scratch = new();
    private int m_Season = -1, m_Level = -1, m_SubLevel = -1;

    private WordsDataReader(bool upperCase) => m_UpperCase = upperCase;

    public SeasonLevel[] Seasons { get; private set; } = Array.Empty<SeasonLevel>();

    /// <summary>Every target word up to the first sub-level without a puzzle, as written, in document order.</summary>
    public PackedWords Targets { get; } = new(1024);

    /// <summary>Where the gathering of target words stopped, or null when it went through the whole document.</summary>
    public string? WalkError { get; private set; }

    /// <summary>Parses a document; <paramref name="upperCase"/> upper-cases every word and letter of the puzzles.</summary>
    public static WordsDataReader Parse(ReadOnlySpan<byte> utf8Json, bool upperCase = false)
    {
        if (utf8Json.StartsWith("\uFEFF"u8)) utf8Json = utf8Json[3..];
        if (utf8Json.Trim(" \t\r\n"u8).IsEmpty) throw new InvalidDataException("words_data: the document is empty");
        var reader = new Utf8JsonReader(utf8Json, isFinalBlock: true, state: new JsonReaderState(s_Options));
        var result = new WordsDataReader(upperCase);
        try
        {
            result.Seasons = result.ReadRoot(ref reader);
            return result;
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

    private SeasonLevel[] ReadRoot(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject) throw Fail(ref reader, "the document is not a JSON object");

        SeasonLevel[]? seasons = null;
        while (NextMember(ref reader))
        {
            if (!NameIs(ref reader, "season"u8))
            {
                SkipValue(ref reader);
                continue;
            }
            reader.Read();
            seasons = null;
            if (!BeginArray(ref reader, "season")) continue;
            var list = new List<SeasonLevel>();
            while (NextElement(ref reader)) list.Add(ReadSeason(ref reader));
            seasons = list.ToArray();
        }
        if (reader.Read()) throw Fail(ref reader, "unexpected content after the document");
        return seasons ?? throw new InvalidDataException("words_data: the document has no \"season\" list");
    }

    private SeasonLevel ReadSeason(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "season");
        m_Season++;
        m_Level = -1;
        var season = new SeasonLevel();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "name"u8)) { reader.Read(); season.name = ReadString(ref reader, "name") ?? ""; }
            else if (NameIs(ref reader, "extras"u8)) { reader.Read(); season.extras = ReadWordListOrNull(ref reader, "extras"); }
            else if (NameIs(ref reader, "Levels"u8))
            {
                reader.Read();
                var levels = new List<LevelData>();
                if (BeginArray(ref reader, "Levels")) while (NextElement(ref reader)) levels.Add(ReadLevel(ref reader));
                season.Levels = levels.ToArray();
            }
            else SkipValue(ref reader);
        }
        return season;
    }

    private LevelData ReadLevel(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "level");
        m_Level++;
        m_SubLevel = -1;
        var level = new LevelData();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "name"u8)) { reader.Read(); level.name = ReadString(ref reader, "name") ?? ""; }
            else if (NameIs(ref reader, "subLevels"u8))
            {
                reader.Read();
                var subLevels = new List<SubLevelData>();
                if (BeginArray(ref reader, "subLevels")) while (NextElement(ref reader)) subLevels.Add(ReadSubLevel(ref reader));
                level.subLevels = subLevels.ToArray();
            }
            else SkipValue(ref reader);
        }
        return level;
    }

    private SubLevelData ReadSubLevel(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "sub-level");
        m_SubLevel++;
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
        if (subLevel.data == null && WalkError == null)
            WalkError = $"season {m_Season} level {m_Level} sub-level {m_SubLevel} has no \"data\"";
        return subLevel;
    }

    private SubLevelData.Data ReadPuzzle(ref Utf8JsonReader reader)
    {
        ExpectObject(ref reader, "data");
        var data = new SubLevelData.Data();
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "words"u8)) { reader.Read(); data.words = ReadStrings(ref reader, "words", gatherTargets: true); }
            else if (NameIs(ref reader, "letters"u8)) { reader.Read(); data.letters = ReadStrings(ref reader, "letters", gatherTargets: false); }
            else SkipValue(ref reader);
        }
        return data;
    }

    /// <summary>A list of strings (null reads as empty); target words are also gathered while the walk runs.</summary>
    private string[] ReadStrings(ref Utf8JsonReader reader, string what, bool gatherTargets)
    {
        if (!BeginArray(ref reader, what)) return Array.Empty<string>();
        gatherTargets &= WalkError == null;
        var items = m_Scratch;
        items.Clear();
        while (NextElement(ref reader))
        {
            if (reader.TokenType != JsonTokenType.String) throw Fail(ref reader, $"an entry of \"{what}\" is not a string");
            string item;
            if (m_UpperCase)
            {
                item = reader.GetString()!.ToUpperInvariant();
                if (gatherTargets) Targets.Add(Encoding.UTF8.GetBytes(item));
            }
            else
            {
                item = OneCharString(ref reader) ?? reader.GetString()!;
                if (gatherTargets) AddRaw(ref reader, Targets);
            }
            items.Add(item);
        }
        return items.ToArray();
    }

    /// <summary>A long list of words, kept packed as UTF-8 without a string per word.</summary>
    private static WordList? ReadWordListOrNull(ref Utf8JsonReader reader, string what)
    {
        if (!BeginArray(ref reader, what)) return null;
        var words = new PackedWords(1024);
        while (NextElement(ref reader))
        {
            if (reader.TokenType != JsonTokenType.String) throw Fail(ref reader, $"an entry of \"{what}\" is not a string");
            AddRaw(ref reader, words);
        }
        // Strings that become .NET strings are checked as they are decoded; the packed ones are checked here.
        if (!Utf8.IsValid(words.Bytes)) throw Fail(ref reader, $"\"{what}\" holds text that is not valid UTF-8");
        words.Trim();
        return new WordList(words);
    }

    /// <summary>Appends the current string's UTF-8 bytes, unescaped.</summary>
    private static void AddRaw(ref Utf8JsonReader reader, PackedWords into)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence) into.Add(reader.ValueSpan);
        else into.Add(Encoding.UTF8.GetBytes(reader.GetString()!));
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

    private static string? ReadString(ref Utf8JsonReader reader, string what) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw Fail(ref reader, $"\"{what}\" is not a string"),
    };

    /// <summary>True when the current value is a list, false when it is null; anything else is a fault.</summary>
    private static bool BeginArray(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType == JsonTokenType.Null) return false;
        if (reader.TokenType != JsonTokenType.StartArray) throw Fail(ref reader, $"\"{what}\" is not a list");
        return true;
    }

    /// <summary>Moves to the next element of the current list; false at its end.</summary>
    private static bool NextElement(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType != JsonTokenType.EndArray;
    }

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
        if (!reader.ValueIsEscaped) return Ascii.EqualsIgnoreCase(reader.ValueSpan, asciiName);
        return string.Equals(reader.GetString(), Encoding.ASCII.GetString(asciiName), StringComparison.OrdinalIgnoreCase);
    }

    private static InvalidDataException Fail(ref Utf8JsonReader reader, string message) =>
        new($"words_data: {message} (at byte {reader.TokenStartIndex})");
}
