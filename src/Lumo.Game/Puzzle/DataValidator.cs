using Lumo.Engine;

namespace Lumo.Game.Puzzle;

/// <summary>
/// Checks the word data against what the puzzle relies on: no word twice in one sub-level, and every target
/// word spelt from its sub-level's wheel letters, each letter used at most once. Every finding goes to the
/// log; the same lines are returned so a tool can print them.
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

    /// <summary>Validates the document at <paramref name="path"/>; the game's loaded catalogue is left alone.</summary>
    public static IReadOnlyList<string> WordValidator(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"words_data: cannot read {path}: {ex.Message}", ex);
        }
        return Validate(WordsDataReader.Parse(bytes).Seasons);
    }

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
                foreach (var subLevel in level.subLevels)
                {
                    subLevelCount++;
                    var data = subLevel.data;
                    if (data == null) continue;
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
