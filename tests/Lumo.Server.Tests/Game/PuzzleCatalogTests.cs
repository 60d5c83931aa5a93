/*
 * Pins how a puzzle catalog is parsed from word data, how duel and group puzzles are picked from
 * it, and how its data file is located and loaded. The picking tests share one catalog parsed from
 * MatchFixture.WordsData, so the counts and letter sizes they expect hold for that data alone.
 * Random picks are seeded, which makes a failure repeatable.
 */
using Lumo.Core;
using Lumo.Server.Game;

namespace Lumo.Server.Tests.Game;

public sealed class PuzzleCatalogTests
{
    private readonly PuzzleCatalog m_Catalog = PuzzleCatalog.Parse(MatchFixture.WordsData);

    [Fact]
    public void ReadsKeysInAnyCaseAndSkipsSubLevelsItsLettersCannotSpell()
    {
        Assert.Equal(5, m_Catalog.Puzzles.Count);
        Assert.DoesNotContain(m_Catalog.Puzzles, p => p.Words.Contains("کتابی"));
        Assert.Contains(m_Catalog.Puzzles, p => p.SeasonIndex == 1 && p.Words.SequenceEqual(new[] { "آسمان", "آسان", "نام" }));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"season":[{"Levels":[{"subLevels":[{"data":{"words":[],"letters":["ا"]}}]}]}]}""")]
    [InlineData("not json")]
    public void DataWithoutAPlayablePuzzleIsRefused(string json) =>
        Assert.ThrowsAny<Exception>(() => PuzzleCatalog.Parse(json));

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    [InlineData(9, 6)]
    [InlineData(1, 3)]
    public void ADuelTakesAWheelOfTheClassesLetterCountOrTheNearest(int letterCount, int expected)
    {
        // Asking for 9 letters yields 6 and asking for 1 yields 3, the nearest sizes the fixture
        // has. Twenty draws must agree, so a pick that strays only now and then is caught too.
        var random = new Random(3);
        for (var i = 0; i < 20; i++)
            Assert.Equal(expected, m_Catalog.PickDuel("B", letterCount, random).letters.Length);
    }

    [Fact]
    public void WithoutALetterCountTheClassesTakeEasierToHarderPuzzles()
    {
        var random = new Random(5);
        // A letter count of 0 leaves the choice to the class. Both helpers advance the same
        // random, so reordering the asserts changes which puzzles are sampled.
        int Hardest(string c) => Enumerable.Range(0, 30).Max(_ => m_Catalog.PickDuel(c, 0, random).letters.Length);
        int Easiest(string c) => Enumerable.Range(0, 30).Min(_ => m_Catalog.PickDuel(c, 0, random).letters.Length);

        Assert.True(Hardest("A") <= Easiest("B"));
        Assert.True(Hardest("B") <= Easiest("C"));
        Assert.Equal(6, Hardest("C"));
    }

    [Fact]
    public void AGroupPuzzleJoinsTheWordsOfSeveralLetterSetsOnce()
    {
        var level = m_Catalog.PickGroup(2, 5, new Random(1));

        Assert.Equal(2, level.letterSets.Length);
        Assert.Empty(level.letters);
        Assert.Equal(level.words.Length, level.words.Select(WordNormalizer.Normalize).Distinct().Count());
        // One set must spell the whole word; letters pooled from both sets do not count.
        Assert.All(level.words, w => Assert.Contains(level.letterSets, set => PuzzleCatalog.CanSpell(w, set)));
        // the two five-letter sets: 3 + 3 words, none in both
        Assert.Equal(6, level.words.Length);
    }

    [Fact]
    public void TheShippedWordDataIsFoundFromTheBinariesWhenPresent()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-words-");
        try
        {
            var file = Path.Combine(dir.FullName, "mine.json");
            File.WriteAllText(file, MatchFixture.WordsData);
            Assert.Equal(file, PuzzleCatalog.FindWordsData(file));
            // A configured path that does not exist gives null, not some other file.
            Assert.Null(PuzzleCatalog.FindWordsData(Path.Combine(dir.FullName, "missing.json")));
            Assert.Equal(5, PuzzleCatalog.Load(new MatchSettings { WordsDataPath = file }).Puzzles.Count);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
