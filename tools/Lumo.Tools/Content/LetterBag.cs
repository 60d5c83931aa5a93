namespace Lumo.Tools.Content;

/// <summary>
/// The multiset of a word's letters after normalisation, with a bit mask of the letters present
/// so that most "can this word be spelt from that wheel" questions are answered by one AND.
/// </summary>
public sealed class LetterBag
{
    private readonly byte[] m_Counts;

    public ulong Mask { get; }
    public int Size { get; }

    /// <summary>The letters in alphabetical order: two words have the same bag exactly when their keys are equal.</summary>
    public string Key { get; }

    private LetterBag(byte[] counts, ulong mask, int size, string key)
    {
        m_Counts = counts;
        Mask = mask;
        Size = size;
        Key = key;
    }

    /// <summary>The bag of a word made of <see cref="PersianLetters.Alphabet"/> letters ("آ" counts as "ا").</summary>
    public static LetterBag Of(string word)
    {
        var counts = new byte[PersianLetters.Alphabet.Length];
        ulong mask = 0;
        foreach (var raw in word)
        {
            var rank = PersianLetters.Rank(PersianLetters.Normalize(raw));
            if (rank < 0) throw new ArgumentException($"\"{word}\" holds a character outside the alphabet: U+{(int)raw:X4}", nameof(word));
            counts[rank]++;
            mask |= 1UL << rank;
        }
        var key = new System.Text.StringBuilder(word.Length);
        for (var i = 0; i < counts.Length; i++) key.Append(PersianLetters.Alphabet[i], counts[i]);
        return new LetterBag(counts, mask, word.Length, key.ToString());
    }

    /// <summary>True when every letter of <paramref name="other"/> is here at least as often.</summary>
    public bool Contains(LetterBag other)
    {
        if (other.Size > Size || (other.Mask & ~Mask) != 0) return false;
        for (var i = 0; i < m_Counts.Length; i++)
            if (other.m_Counts[i] > m_Counts[i]) return false;
        return true;
    }
}
