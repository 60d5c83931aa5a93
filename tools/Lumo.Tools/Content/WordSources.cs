namespace Lumo.Tools.Content;

/// <summary>A word of the curated list: as written (shown on the board) and as the game compares it.</summary>
public sealed class CuratedWord
{
    public CuratedWord(string written)
    {
        Written = written;
        Normal = PersianLetters.Normalize(written);
        Bag = LetterBag.Of(written);
    }

    public string Written { get; }
    public string Normal { get; }
    public LetterBag Bag { get; }
    public int Length => Normal.Length;

    public override string ToString() => Written;
}

/// <summary>An input file that is missing, unreadable or holds nothing usable.</summary>
public sealed class ContentInputException(string message) : Exception(message);

/// <summary>The curated word lists after reading: the usable words in list order, and the lines left out.</summary>
public sealed record CuratedList(IReadOnlyList<CuratedWord> Words, IReadOnlyList<string> Rejected, int Duplicates);

/// <summary>Reads the two word sources: the curated lists of common words and the large spelling dictionary.</summary>
public static class WordSources
{
    /// <summary>
    /// Reads the lists in the order given: one word per line, "#" starts a comment. A word that normalises
    /// to one already read is a duplicate and is dropped (the first spelling wins); a line that is not a
    /// single word of Persian letters is rejected and reported.
    /// </summary>
    public static CuratedList ReadCurated(IReadOnlyList<string> files)
    {
        if (files.Count == 0) throw new ContentInputException("no word list given");
        var words = new List<CuratedWord>();
        var rejected = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = 0;
        foreach (var file in files)
        {
            var lineNumber = 0;
            foreach (var raw in ReadLines(file))
            {
                lineNumber++;
                var hash = raw.IndexOf('#');
                var word = PersianLetters.Tidy(hash >= 0 ? raw[..hash] : raw);
                if (word.Length == 0) continue;
                if (!PersianLetters.IsWord(word))
                {
                    rejected.Add($"{Path.GetFileName(file)}:{lineNumber}: \"{word}\"");
                    continue;
                }
                if (!seen.Add(PersianLetters.Normalize(word)))
                {
                    duplicates++;
                    continue;
                }
                words.Add(new CuratedWord(word));
            }
        }
        if (words.Count == 0) throw new ContentInputException($"the word lists hold no usable word: {string.Join(", ", files)}");
        return new CuratedList(words, rejected, duplicates);
    }

    /// <summary>
    /// The dictionary's words in file order: a first line that is only a count is skipped, affix flags
    /// after "/" are dropped, and only words of Persian letters (no space or ZWNJ) of at least
    /// <paramref name="minLength"/> letters are kept, as written.
    /// </summary>
    public static IReadOnlyList<string> ReadDictionary(string path, int minLength)
    {
        var words = new List<string>();
        var first = true;
        foreach (var raw in ReadLines(path))
        {
            var line = raw.Trim();
            if (first)
            {
                first = false;
                if (line.Length > 0 && line.All(char.IsAsciiDigit)) continue;
            }
            var slash = line.IndexOf('/');
            var word = slash >= 0 ? line[..slash] : line;
            if (word.Length >= minLength && PersianLetters.IsWord(word)) words.Add(word);
        }
        return words;
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, System.Text.Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentInputException(File.Exists(path) || Directory.Exists(path)
                ? $"cannot read {path}: {ex.Message}"
                : $"file not found: {path}");
        }
        return lines;
    }
}
