using System.Text;

namespace Lumo.Core.Tests;

/// <summary>
/// One rule decides whether two words are the same word, for the game's board and dictionary and for the
/// server's judge: only the alef with madda is folded onto the plain alef.
/// </summary>
public class WordRulesTests
{
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "آب", "اب", true },              // alef with madda reads as alef
        { "آسمان", "اسمان", true },
        { "آسمان", "آسمان", true },
        { "آ", "ا", true },
        { "اب", "آب", true },               // in either direction
        { "\uFE81ب", "اب", false },        // the presentation form U+FE81 is another character
        { "\u0623ب", "اب", false },        // alef with hamza above is not folded
        { "\u0625ب", "اب", false },        // nor alef with hamza below
        { "\u0643تاب", "\u06A9تاب", false }, // Arabic kaf and Persian keheh stay apart
        { "عل\u064A", "عل\u06CC", false }, // Arabic yeh and Persian yeh stay apart
        { "می\u200Cروم", "میروم", false }, // a zero-width non-joiner counts
        { "اب ", "اب", false },             // no trimming
        { "Ab", "ab", false },              // no case folding
        { "", "", true },
        { "آ", "", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_words_are_the_same_word_only_when_they_differ_by_alef_with_madda(string a, string b, bool same)
    {
        Assert.Equal(same, WordNormalizer.SameWord(a, b));
        Assert.Equal(same, WordNormalizer.Comparer.Equals(a, b));
        if (same) Assert.Equal(WordNormalizer.Comparer.GetHashCode(a), WordNormalizer.Comparer.GetHashCode(b));
        Assert.Equal(same, string.Equals(WordNormalizer.Normalize(a), WordNormalizer.Normalize(b), StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_packed_dictionary_folds_words_exactly_as_the_text_rule_does(string a, string b, bool same)
    {
        // The game's dictionary normalises UTF-8 bytes in place; a guess is normalised as text.
        var bytes = Encoding.UTF8.GetBytes(a);
        WordNormalizer.NormalizeUtf8(bytes);
        Assert.Equal(WordNormalizer.Normalize(a), Encoding.UTF8.GetString(bytes));

        var set = WordSet.BuildNormalized(WordList.From([a]), WordList.From([]));
        Assert.Equal(same, set.Contains(WordNormalizer.Normalize(b)));
    }

    [Fact]
    public void Normalising_changes_no_other_character_and_keeps_the_length()
    {
        var text = string.Concat(Enumerable.Range(0x600, 0x100).Select(c => (char)c)) + "\uFE81\uFE82 abc";
        var normalised = WordNormalizer.Normalize(text);

        Assert.Equal(text.Length, normalised.Length);
        for (var i = 0; i < text.Length; i++)
            Assert.Equal(text[i] == WordNormalizer.AlefMadda ? WordNormalizer.Alef : text[i], normalised[i]);
        Assert.All(text, c => Assert.Equal(c == '\u0622' ? '\u0627' : c, WordNormalizer.Normalize(c)));
    }

    [Fact]
    public void The_wheel_takes_the_first_character_of_each_letter_normalised()
    {
        var into = new List<char> { 'x' };
        WordNormalizer.WheelCharacters(["آ", "ب", "", "سر"], into);
        Assert.Equal(new[] { 'ا', 'ب', 'س' }, into);
    }
}
