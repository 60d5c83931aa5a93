namespace Lumo.Core;

/// <summary>
/// Words are compared in one form: every alef with madda ("آ", U+0622) read as a plain alef ("ا", U+0627).
/// Nothing else is touched (no case, spacing or other letter); the board keeps showing words as written.
/// Two words are the same word when their normalised forms are equal ordinal strings. The game and the
/// server both judge words this way.
/// </summary>
public static class WordNormalizer
{
    public const char AlefMadda = '\u0622';
    public const char Alef = '\u0627';

    public static string Normalize(string word) =>
        word.Contains(AlefMadda) ? word.Replace(AlefMadda, Alef) : word;

    public static char Normalize(char c) => c == AlefMadda ? Alef : c;

    /// <summary>Fills <paramref name="into"/> with the wheel's characters: the first character of each entry, normalised.</summary>
    public static void WheelCharacters(string[] letters, List<char> into)
    {
        into.Clear();
        foreach (var letter in letters)
        {
            if (letter.Length > 0) into.Add(Normalize(letter[0]));
        }
    }

    /// <summary>Whether two words are the same word: equal once normalised, character for character.</summary>
    public static bool SameWord(string a, string b) => string.Equals(Normalize(a), Normalize(b), StringComparison.Ordinal);

    /// <summary>Sets and dictionaries keyed by this comparer hold each word once, however it is written.</summary>
    public static IEqualityComparer<string> Comparer { get; } = new SameWordComparer();

    /// <summary>
    /// Normalises UTF-8 text in place. "آ" is D8 A2 in UTF-8 and "ا" is D8 A7: the same length, so text is
    /// rewritten in place. A lead byte never ends a word, so a run of packed words is rewritten in one pass.
    /// </summary>
    public static void NormalizeUtf8(Span<byte> utf8)
    {
        for (var i = utf8.IndexOf((byte)0xA2); i > 0;)
        {
            if (utf8[i - 1] == 0xD8) utf8[i] = 0xA7;
            var next = utf8[(i + 1)..].IndexOf((byte)0xA2);
            i = next < 0 ? -1 : i + 1 + next;
        }
    }

    private sealed class SameWordComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => x is null || y is null ? ReferenceEquals(x, y) : SameWord(x, y);

        public int GetHashCode(string word) => string.GetHashCode(Normalize(word), StringComparison.Ordinal);
    }
}
