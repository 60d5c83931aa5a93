using System.Text.Json;
using Lumo.Engine;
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
    /// Reads the word data document. Keys match without regard to case; a sub-level without words or
    /// letters, or with a word its letters cannot spell, is skipped with a warning.
    /// </summary>
    public static PuzzleCatalog Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var puzzles = new List<Puzzle>();
        var skipped = 0;
        var seasons = Member(doc.RootElement, "season");
        if (seasons.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("The word data has no \"season\" array.");
        var seasonIndex = 0;
        foreach (var season in seasons.EnumerateArray())
        {
            foreach (var level in Items(season, "Levels"))
            foreach (var subLevel in Items(level, "subLevels"))
            {
                var data = Member(subLevel, "data");
                var words = Strings(data, "words");
                var letters = Strings(data, "letters");
                if (words.Length > 0 && letters.Length > 0 && letters.All(l => l.Length == 1)
                    && words.All(w => CanSpell(w, letters)) && words.Select(WordText.Normalise).Distinct().Count() == words.Length)
                    puzzles.Add(new Puzzle(seasonIndex, words, letters));
                else
                    skipped++;
            }
            seasonIndex++;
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var words = chosen.SelectMany(p => p.Words).Where(w => seen.Add(WordText.Normalise(w))).ToArray();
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
        var pool = letters.Select(l => WordText.Normalise(l)).GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
        foreach (var ch in WordText.Normalise(word))
        {
            var key = ch.ToString();
            if (!pool.TryGetValue(key, out var left) || left == 0)
                return false;
            pool[key] = left - 1;
        }
        return word.Length > 0;
    }

    private static JsonElement Member(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object)
            return default;
        foreach (var property in element.EnumerateObject())
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value;
        return default;
    }

    private static IEnumerable<JsonElement> Items(JsonElement element, string name)
    {
        var array = Member(element, name);
        return array.ValueKind == JsonValueKind.Array ? array.EnumerateArray() : Enumerable.Empty<JsonElement>();
    }

    private static string[] Strings(JsonElement element, string name) =>
        Items(element, name).Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray();
}
