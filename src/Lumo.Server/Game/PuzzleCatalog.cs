using System.Text;
using Lumo.Core;
using Lumo.Protocol;

namespace Lumo.Server.Game;

/// <summary>One playable sub-level of the word data: its target words as written and its wheel letters.</summary>
public sealed record Puzzle(int SeasonIndex, string[] Words, string[] Letters)
{
    /// <summary>How hard a puzzle plays: more letters first, then more words.</summary>
    public int Difficulty => Letters.Length * 100 + Words.Length;
}

/// <summary>
/// The puzzles of the shipped word data, and the choice of a match's puzzle: a duel gets one sub-level
/// whose wheel size fits its class, a group game several letter sets whose words make one target list.
/// </summary>
public sealed class PuzzleCatalog
{
    public const string FileName = "words_data.json";

    public IReadOnlyList<Puzzle> Puzzles { get; }

    public PuzzleCatalog(IReadOnlyList<Puzzle> puzzles)
    {
        if (puzzles.Count == 0)
            throw new InvalidDataException("The word data holds no playable puzzle.");
        Puzzles = puzzles.OrderBy(p => p.Difficulty).ToArray();
    }

    /// <summary>The configured file, or the shipped word data found from the content folder or the binaries upwards.</summary>
    public static string? FindWordsData(string configuredPath)
    {
        if (!string.IsNullOrEmpty(configuredPath))
            return File.Exists(configuredPath) ? Path.GetFullPath(configuredPath) : null;
        if (Resources.Find("words_data") is { } shipped)
            return shipped;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", FileName);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public static PuzzleCatalog Load(MatchSettings settings)
    {
        var path = FindWordsData(settings.WordsDataPath)
            ?? throw new FileNotFoundException($"No {FileName} found (set Match:WordsDataPath).", settings.WordsDataPath);
        Log.Info($"[Match] Puzzles from {path}");
        return Parse(File.ReadAllText(path));
    }

    /// <summary>
    /// Reads the word data document, forgiving entries of the wrong kind (<see cref="WordsDataReader.ReadPuzzles"/>).
    /// Keys match without regard to case; a sub-level without words or letters, with a word its letters
    /// cannot spell or with a word twice, is skipped with a warning.
    /// </summary>
    public static PuzzleCatalog Parse(string json)
    {
        var seasons = WordsDataReader.ReadPuzzles(Encoding.UTF8.GetBytes(json))
            ?? throw new InvalidDataException("The word data has no \"season\" array.");
        var puzzles = new List<Puzzle>();
        var skipped = 0;
        for (var seasonIndex = 0; seasonIndex < seasons.Length; seasonIndex++)
        {
            foreach (var level in seasons[seasonIndex].Levels)
                foreach (var subLevel in level.subLevels)
                {
                    var words = subLevel.data?.words ?? [];
                    var letters = subLevel.data?.letters ?? [];
                    if (words.Length > 0 && letters.Length > 0 && letters.All(l => l.Length == 1)
                        && words.All(w => CanSpell(w, letters)) && words.Distinct(WordNormalizer.Comparer).Count() == words.Length)
                        puzzles.Add(new Puzzle(seasonIndex, words, letters));
                    else
                        skipped++;
                }
        }
        if (skipped > 0)
            Log.Warning($"[Match] {skipped} sub-levels of the word data are not playable and were skipped");
        return new PuzzleCatalog(puzzles);
    }

    /// <summary>
    /// A duel's puzzle: a random sub-level whose wheel has the class's letter count (the nearest
    /// count when none has it). Without a letter count, classes A, B and C take the easiest, middle
    /// and hardest third of the puzzles.
    /// </summary>
    public Models.OnlineLevelData PickDuel(string gameClass, int letterCount, Random random)
    {
        var candidates = letterCount > 0 ? NearestLetterCount(letterCount) : ThirdOf(gameClass);
        var puzzle = candidates[random.Next(candidates.Count)];
        return new Models.OnlineLevelData { words = puzzle.Words.ToArray(), letters = puzzle.Letters.ToArray() };
    }

    /// <summary>
    /// A group game's puzzle: <paramref name="sets"/> different sub-levels (as many as there are) of
    /// about <paramref name="letterCount"/> letters; their words, each once, are the target list.
    /// </summary>
    public Models.OnlineLevelData PickGroup(int sets, int letterCount, Random random)
    {
        var pool = NearestLetterCount(letterCount).ToList();
        if (pool.Count < sets)
            pool = Puzzles.ToList();
        var chosen = new List<Puzzle>();
        while (chosen.Count < sets && pool.Count > 0)
        {
            var index = random.Next(pool.Count);
            chosen.Add(pool[index]);
            pool.RemoveAt(index);
        }
        var seen = new HashSet<string>(WordNormalizer.Comparer);
        var words = chosen.SelectMany(p => p.Words).Where(seen.Add).ToArray();
        return new Models.OnlineLevelData
        {
            words = words,
            letterSets = chosen.Select(p => p.Letters.ToArray()).ToArray(),
        };
    }

    private IReadOnlyList<Puzzle> NearestLetterCount(int letterCount)
    {
        var nearest = Puzzles.Min(p => Math.Abs(p.Letters.Length - letterCount));
        return Puzzles.Where(p => Math.Abs(p.Letters.Length - letterCount) == nearest)
            .OrderBy(p => p.Letters.Length).GroupBy(p => p.Letters.Length).First().ToArray();
    }

    private IReadOnlyList<Puzzle> ThirdOf(string gameClass)
    {
        var third = gameClass switch { "A" => 0, "C" => 2, _ => 1 };
        var size = Math.Max(1, Puzzles.Count / 3);
        var start = Math.Min(third * size, Puzzles.Count - size);
        return Puzzles.Skip(start).Take(third == 2 ? Puzzles.Count - start : size).ToArray();
    }

    /// <summary>Whether the word can be spelt from the letters, each letter used at most once.</summary>
    public static bool CanSpell(string word, IReadOnlyList<string> letters)
    {
        var pool = letters.Select(WordNormalizer.Normalize).GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
        foreach (var ch in WordNormalizer.Normalize(word))
        {
            var key = ch.ToString();
            if (!pool.TryGetValue(key, out var left) || left == 0)
                return false;
            pool[key] = left - 1;
        }
        return word.Length > 0;
    }
}
