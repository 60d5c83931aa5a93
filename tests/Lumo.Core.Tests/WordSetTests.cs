/*
 * Checks WordSet against plain .NET collections, and the in-place UTF-8 folding on a short text.
 * Random words from fixed seeds go both into the set and into a HashSet or a distinct list, and
 * the two must agree. Bulk building takes raw words and normalises them, while Add keeps a word as
 * it is given.
 */
using System.Text;

namespace Lumo.Core.Tests;

public class WordSetTests
{
    /// <summary>
    /// Holds both the plain alef and the alef with madda, so random words exercise the folding.
    /// </summary>
    private const string Alphabet = "ابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیآ";

    /// <summary>
    /// Gives words of 1 to 7 letters. The same seed gives the same words, so a failure can be
    /// repeated.
    /// </summary>
    private static List<string> RandomWords(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count)
            .Select(_ => new string(Enumerable.Range(0, 1 + random.Next(7)).Select(_ => Alphabet[random.Next(Alphabet.Length)]).ToArray()))
            .ToList();
    }

    [Fact]
    public void A_bulk_built_set_holds_exactly_the_normalised_words_of_both_lists()
    {
        var first = RandomWords(20_000, seed: 1);
        var second = RandomWords(3_000, seed: 2).Concat(first.Take(100)).ToList(); // repeats across the lists
        var expected = first.Concat(second).Select(WordNormalizer.Normalize).ToHashSet(StringComparer.Ordinal);

        var set = WordSet.BuildNormalized(WordList.From(first), WordList.From(second));

        Assert.Equal(expected.Count, set.Count);
        Assert.Equal(expected.Order(StringComparer.Ordinal), set.Order(StringComparer.Ordinal));
        Assert.All(expected, word => Assert.True(set.Contains(word), word));
        // Random words may happen to be in the set, above all the one-letter ones, so those are
        // filtered out before absence is checked.
        foreach (var other in RandomWords(5_000, seed: 3).Select(WordNormalizer.Normalize).Where(w => !expected.Contains(w)))
            Assert.False(set.Contains(other), other);
        Assert.DoesNotContain(set, word => word.Contains(WordNormalizer.AlefMadda));
    }

    [Fact]
    public void Words_added_one_by_one_grow_the_table_and_repeat_nothing()
    {
        var set = new WordSet();
        var words = RandomWords(10_000, seed: 4);
        var added = words.Select(set.Add).ToList();
        // Counted without normalising: a word with alef with madda and its plain twin are two
        // entries here.
        var distinct = words.Distinct(StringComparer.Ordinal).ToList();

        Assert.Equal(distinct.Count, added.Count(a => a));
        Assert.Equal(distinct.Count, set.Count);
        Assert.All(distinct, word => Assert.True(set.Contains(word)));
        Assert.False(set.Add(words[0]));
        Assert.True(set.Add(new string('ب', 200))); // longer than the stack buffer
        Assert.True(set.Contains(new string('ب', 200)));
    }

    [Fact]
    public void Only_alef_with_madda_is_rewritten()
    {
        var text = Encoding.UTF8.GetBytes("آب،ﺁ،آ");
        // Can work in place because both alefs take two bytes in UTF-8, so no other byte moves.
        WordNormalizer.NormalizeUtf8(text);
        Assert.Equal("اب،ﺁ،ا", Encoding.UTF8.GetString(text)); // the presentation form U+FE81 stays
    }
}
