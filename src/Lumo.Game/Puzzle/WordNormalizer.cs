namespace Lumo.Game.Puzzle;

/// <summary>
/// Words are compared in one form: every alef with madda ("آ", U+0622) read as a plain alef ("ا", U+0627).
/// Nothing else is touched; the board keeps showing words as written.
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
}
