using Lumo.Core;

namespace Lumo.Game.Puzzle;

/// <summary>
/// Checks the word data against what the puzzle relies on: no word twice in one sub-level, every target
/// word spelt from its sub-level's wheel letters, each letter used at most once, and no sub-level without
/// words to find. Every finding goes to the log; the same lines are returned so a tool can print them.
/// </summary>
public static class DataValidator
{
    private const string Separator = "---------------------------";

    /// <summary>Validates the loaded catalogue, loading the shipped document first when needed.</summary>
    public static IReadOnlyList<string> WordValidator()
    {
        if (!LevelsMetaDataManager.IsLoaded) LevelsMetaDataManager.LoadData();
        return Validate(LevelsMetaDataManager.SeasonLevels);
    }

    /// <summary>
    /// Validates the document at <paramref name="path"/>; the game's loaded catalogue is left alone. A document
    /// the game would refuse to load fails here the same way (<see cref="InvalidDataException"/>).
    /// </summary>
    public static IReadOnlyList<string> WordValidator(string path) =>
        Validate(LevelsMetaDataManager.ReadDocument(LevelsMetaDataManager.ReadFile(path)).Seasons);

    internal static IReadOnlyList<string> Validate(SeasonLevel[] seasons)
    {
        var lines = new List<string>();
        void Write(string line)
        {
            lines.Add(line);
            Log.Info(line);
        }

        int subLevelCount = 0, wordCount = 0, invalidWordCount = 0;
        var problem = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pool = new List<char>();

        foreach (var season in seasons)
        {
            foreach (var level in season.Levels)
            {
                for (var k = 0; k < level.subLevels.Length; k++)
                {
                    subLevelCount++;
                    var data = level.subLevels[k].data;
                    if (data == null || data.words.Length == 0)
                    {
                        // Nothing to find: the puzzle could never be won (and without data it cannot even open).
                        Write("season: " + season.name);
                        Write("level: " + level.name);
                        Write("sub-level: " + k);
                        Write(data == null ? "no puzzle data" : "no words");
                        Write(Separator);
                        problem = true;
                        continue;
                    }
                    seen.Clear();
                    foreach (var word in data.words)
                    {
                        wordCount++;
                        if (!seen.Add(word))
                        {
                            Write("--------------------------- duplicate words");
                            Write("season: " + season.name);
                            Write("level name: " + level.name);
                            Write("word: " + word);
                            Write(Separator);
                            problem = true;
                        }

                        WordNormalizer.WheelCharacters(data.letters, pool);
                        var invalid = false;
                        foreach (var c in word)
                        {
                            var letter = WordNormalizer.Normalize(c);
                            if (pool.Remove(letter)) continue;
                            Write("season: " + season.name);
                            Write("level: " + level.name);
                            Write("word: " + word);
                            Write("missing char : " + letter);
                            Write(Separator);
                            invalid = true;
                            problem = true;
                        }
                        if (invalid) invalidWordCount++;
                    }
                }
            }
        }

        Write("level count: " + subLevelCount);
        Write("total word count: " + wordCount);
        Write("invalid word count: " + invalidWordCount);
        if (!problem) Write("valid");
        return lines;
    }
}
