/*
 * Runs the catalogue generator over the fixture lists and checks its output: repeatability by
 * seed, the puzzle rules, the handling of alef madda, the extras and the error for lists that are
 * too small. Most tests build the small two-season catalogue as JSON and parse it back with
 * WordDataInvariants, so they judge the published document and not the generator's own objects.
 * The others call the board comparer, the curated list reader or a full-size generator directly.
 * Each test builds its own document, and the fixture words are the only state they share.
 */
using Lumo.Tools.Content;

namespace Lumo.Tools.Tests;

public class CatalogueGeneratorTests
{
    /// <summary>
    /// Rejected lines are not in this list, so a puzzle built from one would be reported as using a
    /// word outside the curated lists.
    /// </summary>
    private static readonly IReadOnlyList<string> s_FixtureWords =
        WordSources.ReadCurated(new[] { TestFiles.Words }).Words.Select(w => w.Written).ToList();

    /// <summary>
    /// A short word may sit on several boards. Asking for as many letters as the word has picks the
    /// puzzle whose whole wheel it uses, and Assert.Single fails on none as well as on two.
    /// </summary>
    private static WordDataInvariants.SubLevel PuzzleWith(WordDataInvariants data, string word) =>
        Assert.Single(data.SubLevels, s => s.Words.Contains(word) && s.Letters.Count == word.Length);

    [Fact]
    public void SameSeedGivesTheSameBytesAndAnotherSeedAnotherCatalogue()
    {
        var first = TestFiles.BuildSmall(seed: 5);
        Assert.Equal(first, TestFiles.BuildSmall(seed: 5));
        var other = TestFiles.BuildSmall(seed: 6);
        Assert.NotEqual(first, other);
        // The second catalogue must pass the rules too, so that a broken build cannot count as a
        // different one.
        Assert.Empty(WordDataInvariants.Read(other).Check(TestFiles.SmallShape().Seasons, s_FixtureWords));
    }

    [Fact]
    public void SmallCatalogueKeepsEveryRule()
    {
        var data = WordDataInvariants.Read(TestFiles.BuildSmall());

        // Two seasons of two levels of two sub-levels make 8, which is four per season.
        Assert.Equal(8, data.SubLevels.Count);
        Assert.Equal(new[] { 4, 4 }, data.SubLevels.GroupBy(s => s.Season).Select(g => g.Count()));
        Assert.Empty(data.Check(TestFiles.SmallShape().Seasons, s_FixtureWords));
    }

    [Fact]
    public void WordsWithAlefMaddaKeepItOnTheBoardButNotOnTheWheel()
    {
        var data = WordDataInvariants.Read(TestFiles.BuildSmall());

        var sky = PuzzleWith(data, "آسمان");
        Assert.Equal(new[] { "آسان", "آسمان", "اسم", "نام" }.Order(StringComparer.Ordinal), sky.Words.Order(StringComparer.Ordinal));
        // Alef madda goes on the wheel as plain alef, so the five letters of this word hold two of
        // them.
        Assert.Equal(2, sky.Letters.Count(l => l == "ا"));
        Assert.DoesNotContain(data.SubLevels, s => s.Letters.Contains("آ"));
    }

    [Theory]
    [InlineData("شغال شغل آغل شال", "آغل شال شغل شغال")]     // "آ" first, "ا" before "غ"
    [InlineData("لاک کال", "کال لاک")]                       // "ک" before "ل", though its code point is higher
    [InlineData("تیر پیر", "پیر تیر")]                       // "پ" before "ت"
    [InlineData("گل کمر", "گل کمر")]                         // length first
    public void BoardListsShorterWordsFirstThenInPersianAlphabeticalOrder(string words, string expected)
    {
        var list = words.Split(' ').ToList();
        list.Sort(PersianLetters.BoardOrder);
        Assert.Equal(expected, string.Join(' ', list));
    }

    [Theory]
    [InlineData("دهقان")]
    [InlineData("پنجره")]
    public void BagSpellingMoreWordsThanTheRowAllowsKeepsItsBaseWord(string baseWord)
    {
        // The second row of the small shape stops at five words and these wheels spell more, so
        // some word is left out. PuzzleWith fails if that was the base word.
        var data = WordDataInvariants.Read(TestFiles.BuildSmall());
        var puzzle = PuzzleWith(data, baseWord);
        Assert.Equal(5, puzzle.Words.Count);
    }

    [Fact]
    public void AnagramsShareOnePuzzleAndTheWheelSpellsNoneOfThemAsItStands()
    {
        var data = WordDataInvariants.Read(TestFiles.BuildSmall());
        // The wheel has no alef madda, so the words are folded before comparing; otherwise a wheel
        // that shows such a word in order would go unnoticed.
        foreach (var sub in data.SubLevels)
            Assert.DoesNotContain(string.Concat(sub.Letters), sub.Words.Select(WordDataInvariants.Normal));
        var threeLetterPuzzles = data.SubLevels.Where(s => s.Letters.Count == 3).ToList();
        // With three letters as the shortest word, a three-letter wheel spells only anagrams of
        // itself, so these three words must share one bag.
        foreach (var sub in threeLetterPuzzles) Assert.Equal(3, sub.Words.Count);
        Assert.Equal(threeLetterPuzzles.Count, threeLetterPuzzles.Select(s => string.Concat(s.Letters.Order())).Distinct().Count());
    }

    [Fact]
    public void ExtrasAreTheDictionaryAndCuratedWordsThatSomeWheelSpells()
    {
        var data = WordDataInvariants.Read(TestFiles.BuildSmall());
        var wheels = data.SubLevels.Select(s => s.Letters).ToList();
        // The expected extras are worked out here without the generator: the first line is
        // skipped, each entry is cut at its slash, and short words and those with a zero-width
        // non-joiner are dropped. Words already on a board are not taken out.
        var candidates = File.ReadAllLines(TestFiles.Dictionary).Skip(1).Select(l => l.Split('/')[0])
            .Concat(s_FixtureWords)
            .Where(w => w.Length >= 3 && !w.Contains('\u200c'))
            .Where(w => wheels.Any(wheel => WordDataInvariants.Spells(wheel, w)))
            .Distinct()
            .Order(StringComparer.Ordinal);

        Assert.Equal(candidates, data.Extras[0].Order(StringComparer.Ordinal));
        Assert.Contains("آمن", data.Extras[0]);   // kept as the dictionary writes it
        Assert.Contains("سرپ", data.Extras[0]);
        Assert.DoesNotContain("کتاب", data.Extras[0]);
        Assert.Empty(data.Extras[1]);
    }

    [Fact]
    public void ListsThatCannotFillTheCatalogueSayHowManyPuzzlesWereMade()
    {
        var curated = WordSources.ReadCurated(new[] { TestFiles.Words });
        // The default table wants 600 puzzles, far beyond this fixture, and Generate must throw
        // instead of returning a partly filled catalogue.
        var generator = new CatalogueGenerator(curated.Words, CatalogueOptions.Default());

        var ex = Assert.Throws<CatalogueShortfallException>(() => generator.Generate(Array.Empty<string>()));

        // Eleven bags of the fixture fit some row of the table; every one of them is used.
        Assert.Equal(11, ex.Made);
        Assert.Equal(600, ex.Wanted);
        Assert.Contains("cannot fill the catalogue: made 11 of 600 puzzles", ex.Message);
        Assert.Contains("فصل ششم (6, 6-7 letters, 10-14 words): 0 of 100", ex.Message);
    }

    [Fact]
    public void CuratedListDropsRepeatsAcrossSpellingsAndRejectsNonWords()
    {
        using var dir = new TempDir();
        // One line per case: a repeat of a fixture word, the same word with plain alef, an Arabic
        // kaf followed by a comment, and a word with a digit.
        var second = dir.Write("more.txt", "آسمان\nاسمان\nكتاب  # Arabic kaf\nنان ۲\n\n");

        var list = WordSources.ReadCurated(new[] { TestFiles.Words, second });

        Assert.Equal(3, list.Duplicates);               // "اسم" in the fixture; "آسمان" and "اسمان" here
        Assert.Contains(list.Words, w => w.Written == "کتاب");
        Assert.Equal(new[] { "words.txt:43: \"می‌روم\"", "more.txt:4: \"نان ۲\"" }, list.Rejected);
        Assert.Single(list.Words, w => w.Normal == "اسمان");
    }
}
