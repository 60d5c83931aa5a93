using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumo.Core;

/// <summary>
/// Reads the word data document straight from its UTF-8 bytes into the catalogue records, in one pass
/// and without building a document tree. Member names match regardless of letter case; members the
/// catalogue does not use are skipped. A null list reads as an empty one.
/// While reading it also gathers the target words, as UTF-8 in document order, for the dictionary of
/// acceptable words; the gathering stops at the first sub-level without a puzzle (<see cref="WalkError"/>).
/// Every fault is an <see cref="InvalidDataException"/> whose message starts with "words_data: ".
/// <see cref="ReadPuzzles"/> reads the same document forgivingly, for a reader that only wants the puzzles.
/// </summary>
public sealed class WordsDataReader
{
    private static readonly JsonReaderOptions s_Options = new() { MaxDepth = 64 };

    // Wheel letters are single characters of a small alphabet: one shared string per character.
    private static readonly string?[] s_OneCharStrings = new string?[0x700];

    private readonly bool m_UpperCase;
    private readonly bool m_Lenient;
    private readonly List<string> m_Scratch = new();
    private int m_Season = -1, m_Level = -1, m_SubLevel = -1;

    private WordsDataReader(bool upperCase, bool lenient)
    {
        m_UpperCase = upperCase;
        m_Lenient = lenient;
    }

    public SeasonLevel[] Seasons { get; private set; } = Array.Empty<SeasonLevel>();

    /// <summary>Every target word up to the first sub-level without a puzzle, as written, in document order.</summary>
    public WordList Targets { get; } = new(new PackedWords(1024));

    /// <summary>Where the gathering of target words stopped, or null when it went through the whole document.</summary>
    public string? WalkError { get; private set; }

    /// <summary>Parses a document; <paramref name="upperCase"/> upper-cases every word and letter of the puzzles.</summary>
    public static WordsDataReader Parse(ReadOnlySpan<byte> utf8Json, bool upperCase = false)
    {
        if (utf8Json.StartsWith("\uFEFF"u8)) utf8Json = utf8Json[3..];
        if (utf8Json.Trim(" \t\r\n"u8).IsEmpty) throw new InvalidDataException("words_data: the document is empty");
        var reader = new Utf8JsonReader(utf8Json, isFinalBlock: true, state: new JsonReaderState(s_Options));
        var result = new WordsDataReader(upperCase, lenient: false);
        try
        {
            result.Seasons = result.ReadRoot(ref reader)
                ?? throw new InvalidDataException("words_data: the document has no \"season\" list");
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

    /// <summary>
    /// Reads only the puzzles of a document, forgiving what <see cref="Parse"/> refuses: a season, level or
    /// sub-level that is not an object reads as an empty one, a member that is not a list as an empty list,
    /// entries of "words" and "letters" that are not strings are left out, and of a member given twice the
    /// first counts. Names and extras are not read and no target words are gathered. Text that is not JSON
    /// fails with the parser's own <see cref="JsonException"/>.
    /// </summary>
    /// <returns>The seasons, or null when the document is not an object with a "season" list.</returns>
    public static SeasonLevel[]? ReadPuzzles(ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json, isFinalBlock: true, state: new JsonReaderState(s_Options));
        return new WordsDataReader(upperCase: false, lenient: true).ReadRoot(ref reader);
    }

    private SeasonLevel[]? ReadRoot(ref Utf8JsonReader reader)
    {
        reader.Read();
        SeasonLevel[]? seasons = null;
        if (ExpectObject(ref reader, "document"))
        {
            var seen = false;
            while (NextMember(ref reader))
            {
                if (!NameIs(ref reader, "season"u8) || !FirstOrLast(ref seen))
                {
                    SkipValue(ref reader);
                    continue;
                }
                seasons = ReadList(ref reader, "season", ReadSeason);
            }
        }
        if (reader.Read()) throw Fail(ref reader, "unexpected content after the document");
        return seasons;
    }

    private SeasonLevel ReadSeason(ref Utf8JsonReader reader)
    {
        var season = new SeasonLevel();
        if (!ExpectObject(ref reader, "season")) return season;
        m_Season++;
        m_Level = -1;
        var seenLevels = false;
        while (NextMember(ref reader))
        {
            if (!m_Lenient && NameIs(ref reader, "name"u8)) { reader.Read(); season.name = ReadString(ref reader, "name") ?? ""; }
            else if (!m_Lenient && NameIs(ref reader, "extras"u8)) { reader.Read(); season.extras = ReadWordListOrNull(ref reader, "extras"); }
            else if (NameIs(ref reader, "Levels"u8) && FirstOrLast(ref seenLevels)) season.Levels = ReadList(ref reader, "Levels", ReadLevel) ?? [];
            else SkipValue(ref reader);
        }
        return season;
    }

    private LevelData ReadLevel(ref Utf8JsonReader reader)
    {
        var level = new LevelData();
        if (!ExpectObject(ref reader, "level")) return level;
        m_Level++;
        m_SubLevel = -1;
        var seenSubLevels = false;
        while (NextMember(ref reader))
        {
            if (!m_Lenient && NameIs(ref reader, "name"u8)) { reader.Read(); level.name = ReadString(ref reader, "name") ?? ""; }
            else if (NameIs(ref reader, "subLevels"u8) && FirstOrLast(ref seenSubLevels)) level.subLevels = ReadList(ref reader, "subLevels", ReadSubLevel) ?? [];
            else SkipValue(ref reader);
        }
        return level;
    }

    private SubLevelData ReadSubLevel(ref Utf8JsonReader reader)
    {
        var subLevel = new SubLevelData();
        if (!ExpectObject(ref reader, "sub-level")) return subLevel;
        m_SubLevel++;
        var seenData = false;
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "data"u8) && FirstOrLast(ref seenData))
            {
                reader.Read();
                subLevel.data = reader.TokenType == JsonTokenType.Null ? null : ReadPuzzle(ref reader);
            }
            else SkipValue(ref reader);
        }
        if (subLevel.data == null && WalkError == null && !m_Lenient)
            WalkError = $"season {m_Season} level {m_Level} sub-level {m_SubLevel} has no \"data\"";
        return subLevel;
    }

    /// <summary>The puzzle of a sub-level; null only when a lenient read meets something that is not an object.</summary>
    private SubLevelData.Data? ReadPuzzle(ref Utf8JsonReader reader)
    {
        if (!ExpectObject(ref reader, "data")) return null;
        var data = new SubLevelData.Data();
        bool seenWords = false, seenLetters = false;
        while (NextMember(ref reader))
        {
            if (NameIs(ref reader, "words"u8) && FirstOrLast(ref seenWords)) { reader.Read(); data.words = ReadStrings(ref reader, "words", gatherTargets: !m_Lenient); }
            else if (NameIs(ref reader, "letters"u8) && FirstOrLast(ref seenLetters)) { reader.Read(); data.letters = ReadStrings(ref reader, "letters", gatherTargets: false); }
            else SkipValue(ref reader);
        }
        return data;
    }

    private delegate T ElementReader<T>(ref Utf8JsonReader reader);

    /// <summary>
    /// The list that is the value of the current member, each element read by <paramref name="read"/>; null
    /// when the value is null (or, read leniently, not a list).
    /// </summary>
    private T[]? ReadList<T>(ref Utf8JsonReader reader, string what, ElementReader<T> read)
    {
        reader.Read();
        if (!BeginArray(ref reader, what)) return null;
        var list = new List<T>();
        while (NextElement(ref reader)) list.Add(read(ref reader));
        return list.ToArray();
    }

    /// <summary>
    /// Whether a member named again is read: a strict read takes every one (the last stays), a lenient read
    /// only the first.
    /// </summary>
    private bool FirstOrLast(ref bool seen)
    {
        if (!m_Lenient) return true;
        if (seen) return false;
        seen = true;
        return true;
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
            if (reader.TokenType != JsonTokenType.String)
            {
                if (!m_Lenient) throw Fail(ref reader, $"an entry of \"{what}\" is not a string");
                reader.Skip();
                continue;
            }
            string item;
            if (m_UpperCase)
            {
                item = reader.GetString()!.ToUpperInvariant();
                if (gatherTargets) Targets.Words.Add(Encoding.UTF8.GetBytes(item));
            }
            else
            {
                item = OneCharString(ref reader) ?? reader.GetString()!;
                if (gatherTargets) AddRaw(ref reader, Targets.Words);
            }
            items.Add(item);
        }
        return items.ToArray();
    }

    /// <summary>A long list of words, kept packed as UTF-8 without a string per word.</summary>
    private WordList? ReadWordListOrNull(ref Utf8JsonReader reader, string what)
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

    /// <summary>
    /// True when the current value is a list, false when it is null; anything else is a fault, or for a
    /// lenient read skipped (false).
    /// </summary>
    private bool BeginArray(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType == JsonTokenType.StartArray) return true;
        if (reader.TokenType == JsonTokenType.Null) return false;
        if (!m_Lenient) throw Fail(ref reader, $"\"{what}\" is not a list");
        reader.Skip();
        return false;
    }

    /// <summary>Moves to the next element of the current list; false at its end.</summary>
    private static bool NextElement(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType != JsonTokenType.EndArray;
    }

    /// <summary>True when the current value is an object; anything else is a fault, or for a lenient read skipped (false).</summary>
    private bool ExpectObject(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType == JsonTokenType.StartObject) return true;
        if (!m_Lenient) throw Fail(ref reader, what == "document" ? "the document is not a JSON object" : $"a {what} is not a JSON object");
        reader.Skip();
        return false;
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
