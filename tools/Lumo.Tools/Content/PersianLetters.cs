namespace Lumo.Tools.Content;

/// <summary>
/// The letters a puzzle may use, their alphabetical order, and the one normalisation the game applies
/// when it compares words ("آ" is read as "ا").
/// </summary>
public static class PersianLetters
{
    public const char AlefMadda = '\u0622';
    public const char Alef = '\u0627';

    /// <summary>Every letter a word on the board may contain, in dictionary order (hamza forms beside their base letter).</summary>
    public const string Alphabet = "آاأبپتثجچحخدذرزژسشصضطظعغفقکگلمنوؤهیئء";

    private static readonly int[] s_Rank = BuildRank();

    private static int[] BuildRank()
    {
        var rank = new int[0x700];
        Array.Fill(rank, -1);
        for (var i = 0; i < Alphabet.Length; i++) rank[Alphabet[i]] = i;
        return rank;
    }

    /// <summary>The position of the letter in <see cref="Alphabet"/>, or -1 for anything else.</summary>
    public static int Rank(char c) => c < s_Rank.Length ? s_Rank[c] : -1;

    public static bool IsLetter(char c) => Rank(c) >= 0;

    /// <summary>True when the word is made of alphabet letters only (no space, ZWNJ, digit or diacritic).</summary>
    public static bool IsWord(string word) => word.Length > 0 && word.All(IsLetter);

    public static string Normalize(string word) => word.Replace(AlefMadda, Alef);

    public static char Normalize(char c) => c == AlefMadda ? Alef : c;

    /// <summary>
    /// Tidies a word from a hand-written list: trims it and writes the Arabic yeh and kaf, which look the
    /// same on screen, as their Persian forms.
    /// </summary>
    public static string Tidy(string word) => word.Trim().Replace('\u064A', '\u06CC').Replace('\u0643', '\u06A9');

    /// <summary>Orders words by the Persian alphabet, letter by letter, independent of the machine's culture.</summary>
    public static readonly IComparer<string> AlphabeticalOrder = Comparer<string>.Create(CompareAlphabetical);

    /// <summary>Board order: shorter words first, then alphabetical.</summary>
    public static readonly IComparer<string> BoardOrder = Comparer<string>.Create((a, b) =>
    {
        var byLength = a.Length.CompareTo(b.Length);
        return byLength != 0 ? byLength : CompareAlphabetical(a, b);
    });

    private static int CompareAlphabetical(string? a, string? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            if (a[i] == b[i]) continue;
            int ra = Rank(a[i]), rb = Rank(b[i]);
            // Letters outside the alphabet sort after it, by code point.
            if (ra < 0) ra = Alphabet.Length + a[i];
            if (rb < 0) rb = Alphabet.Length + b[i];
            return ra.CompareTo(rb);
        }
        return a.Length.CompareTo(b.Length);
    }
}
