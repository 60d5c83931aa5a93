using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Shell;
using Lumo.Game.Storage;

namespace Lumo.Game.Puzzle;

/// <summary>
/// The level catalogue: every season, level and sub-level of offline play, loaded once per process from
/// the shipped "words_data" document, and the dictionary of acceptable words (<see cref="ExtraWords"/>):
/// the first season's extras plus every target word of the catalogue, all normalised.
/// Indices passed to the counting operations are zero-based and trusted: callers take them from the catalogue.
/// </summary>
public static class LevelsMetaDataManager
{
    public const string RESOURCE_NAME = "words_data";
    public const string ENGLISH_RESOURCE_NAME = "words_data_english";

#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    private static bool isLoaded;
#pragma warning restore IDE1006

    /// <summary>The English edition reads its own document and upper-cases every puzzle while loading.</summary>
    private static bool EnglishEdition => Constants.IsEUApple();

    public static SeasonLevel[] SeasonLevels { get; private set; } = Array.Empty<SeasonLevel>();

    public static WordSet ExtraWords { get; private set; } = new();

    public static bool IsLoaded => isLoaded;

    static LevelsMetaDataManager() => ProcessState.Register(ClearLoadedData);

    /// <summary>
    /// Loads the shipped document. A missing resource, malformed JSON or a document without a "season"
    /// list fails with an exception (<see cref="InvalidDataException"/> for bad content) and changes nothing.
    /// </summary>
    public static void LoadData()
    {
        var name = EnglishEdition ? ENGLISH_RESOURCE_NAME : RESOURCE_NAME;
        byte[] bytes;
        try
        {
            bytes = Resources.LoadBytes(name);
        }
        catch (IOException ex)
        {
            throw new InvalidDataException($"words_data: cannot read resource \"{name}\": {ex.Message}", ex);
        }
        LoadData(bytes);
    }

    /// <summary>Loads the catalogue from a document file instead of the shipped resource (tools, tests).</summary>
    public static void LoadDataFromFile(string path) => LoadData(ReadFile(path));

    /// <summary>The bytes of a document file; a file that cannot be read is an <see cref="InvalidDataException"/>.</summary>
    internal static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"words_data: cannot read {path}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Reads a document as loading does, with every check that can refuse it, but leaves the catalogue alone
    /// (the word-data validator reads files this way).
    /// </summary>
    internal static WordsDataReader ReadDocument(byte[] utf8Json)
    {
        var document = WordsDataReader.Parse(utf8Json, upperCase: EnglishEdition);
        if (document.Seasons.Length == 0)
            throw new InvalidDataException("words_data: the \"season\" list is empty");
        if (document.Seasons[0].extras == null)
            throw new InvalidDataException("words_data: the first season has no \"extras\" list");
        return document;
    }

    /// <summary>Loads the catalogue from the UTF-8 bytes of a document.</summary>
    public static void LoadData(byte[] utf8Json)
    {
        var document = ReadDocument(utf8Json);
        var seasons = document.Seasons;

        // The first season's extras and every target word (as far as the walk of the puzzles went), normalised.
        var words = WordSet.BuildNormalized(seasons[0].extras!, document.Targets);
        if (document.WalkError != null)
            Log.Error($"words_data: {document.WalkError}; the target words after it are not acceptable extra words");

        SeasonLevels = seasons;
        ExtraWords = words;
        isLoaded = true;
    }

    public static void ClearLoadedData()
    {
        isLoaded = false;
        SeasonLevels = Array.Empty<SeasonLevel>();
        ExtraWords = new WordSet();
    }

    /// <summary>Whether a normalised word is acceptable anywhere in offline play.</summary>
    public static bool IsAcceptableWord(string normalisedWord) => ExtraWords.Contains(normalisedWord);

    public static SubLevelData GetSubLevel(int seasonIndex, int chapterIndex, int subLevelIndex) =>
        SeasonLevels[seasonIndex].Levels[chapterIndex].subLevels[subLevelIndex];

    /// <summary>Whether the catalogue holds a sub-level at these indices.</summary>
    public static bool HasSubLevel(int seasonIndex, int chapterIndex, int subLevelIndex) =>
        (uint)seasonIndex < (uint)SeasonLevels.Length
        && (uint)chapterIndex < (uint)SeasonLevels[seasonIndex].Levels.Length
        && (uint)subLevelIndex < (uint)SeasonLevels[seasonIndex].Levels[chapterIndex].subLevels.Length;

    /// <summary>Whether the sub-level is the last one of the last level of its season.</summary>
    public static bool IsLastSubLevelOfSeason(int seasonIndex, int chapterIndex, int subLevelIndex)
    {
        var levels = SeasonLevels[seasonIndex].Levels;
        return chapterIndex == levels.Length - 1 && subLevelIndex == levels[chapterIndex].subLevels.Length - 1;
    }

    /// <summary>The one-based number of the sub-level counted across all seasons.</summary>
    public static int GetTotalLevelCount(int seasonIndex, int chapterIndex, int subLevelIndex)
    {
        var count = GetLevelCountInSeason(seasonIndex, chapterIndex, subLevelIndex);
        for (var s = 0; s < seasonIndex; s++) count += CountSubLevels(SeasonLevels[s], SeasonLevels[s].Levels.Length);
        return count;
    }

    /// <summary>The one-based number of the sub-level within its season.</summary>
    public static int GetLevelCountInSeason(int seasonIndex, int chapterIndex, int subLevelIndex) =>
        1 + subLevelIndex + CountSubLevels(SeasonLevels[seasonIndex], chapterIndex);

    private static int CountSubLevels(SeasonLevel season, int levelCount)
    {
        var count = 0;
        for (var l = 0; l < levelCount; l++) count += season.Levels[l].subLevels.Length;
        return count;
    }

    /// <summary>
    /// For the season <paramref name="data"/> at <paramref name="SeasonIndex"/>: the sum over its levels of the
    /// length of each level's leading run of completed sub-levels. A completed sub-level after an uncompleted
    /// one of the same level does not count.
    /// </summary>
#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    public static int GetLastCompletedLevelIndex(int SeasonIndex, SeasonLevel data)
#pragma warning restore IDE1006
    {
        var count = 0;
        for (var l = 0; l < data.Levels.Length; l++)
        {
            var subLevels = data.Levels[l].subLevels;
            for (var k = 0; k < subLevels.Length && LevelsProgress.IsLevelCompleted(SeasonIndex, l, k); k++) count++;
        }
        return count;
    }
}
