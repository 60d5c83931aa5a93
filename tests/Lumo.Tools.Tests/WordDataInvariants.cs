/*
 * Flattens the word data JSON into lists of sub-levels and extras, then tests them against the
 * puzzle rules. Read comes first and throws or fails an assertion when a member it needs is
 * missing or of the wrong kind. Check then returns the broken rules as texts, so an empty list
 * means that none was found. Words are folded to plain alef wherever letters are matched, which
 * lets boards show alef madda while wheels may not.
 */
using System.Text.Json;
using Lumo.Tools.Content;

namespace Lumo.Tools.Tests;

/// <summary>
/// Reads a word data document in its exact published form and lists every way it breaks the rules
/// the puzzles rely on. Letter counting here is written out independently of the generator.
/// </summary>
internal sealed class WordDataInvariants
{
    /// <summary>
    /// Season counts from zero, which lets it index the difficulty table; the messages add one.
    /// </summary>
    public sealed record SubLevel(int Season, string Level, IReadOnlyList<string> Words, IReadOnlyList<string> Letters);

    public List<SubLevel> SubLevels { get; } = new();
    public List<IReadOnlyList<string>> Extras { get; } = new();
    /// <summary>
    /// Holds at most one number, the sub-level count of the first level in the first season.
    /// </summary>
    public List<int> FirstSubLevelCounts { get; } = new();
    public List<string> Problems { get; } = new();

    public static WordDataInvariants Read(string json)
    {
        var result = new WordDataInvariants();
        // The document is disposed on return, so everything kept must be copied out as strings,
        // not held as JsonElement.
        using var doc = JsonDocument.Parse(json);
        var seasons = doc.RootElement.GetProperty("season").EnumerateArray().ToList();
        for (var s = 0; s < seasons.Count; s++)
        {
            var season = seasons[s];
            Assert.Equal(JsonValueKind.String, season.GetProperty("name").ValueKind);
            // Property names are matched by case, so the capital in "Levels" is part of the
            // published form.
            var levels = season.GetProperty("Levels").EnumerateArray().ToList();
            result.Extras.Add(Strings(season.GetProperty("extras")));
            foreach (var level in levels)
            {
                var name = level.GetProperty("name").GetString()!;
                var subs = level.GetProperty("subLevels").EnumerateArray().ToList();
                if (s == 0 && result.FirstSubLevelCounts.Count == 0) result.FirstSubLevelCounts.Add(subs.Count);
                foreach (var sub in subs)
                {
                    var data = sub.GetProperty("data");
                    result.SubLevels.Add(new SubLevel(s, name, Strings(data.GetProperty("words")), Strings(data.GetProperty("letters"))));
                }
            }
        }
        return result;
    }

    private static IReadOnlyList<string> Strings(JsonElement array) =>
        array.EnumerateArray().Select(e => e.GetString()!).ToList();

    /// <summary>
    /// One character replaces one character, so a folded word keeps its length and can still be
    /// measured against the wheel.
    /// </summary>
    public static string Normal(string word) => word.Replace('آ', 'ا');

    /// <summary>True when the word's letters ("آ" read as "ا") are all on the wheel, each used once.</summary>
    public static bool Spells(IEnumerable<string> letters, string word)
    {
        // Each call takes a fresh copy, and Remove uses up one tile per letter. For "آن" on the
        // wheel ن ا ن it takes "ا", then one "ن", and leaves the other; a letter with no tile left
        // ends the search with false.
        var pool = letters.ToList();
        return Normal(word).All(c => pool.Remove(c.ToString()));
    }

    /// <summary>
    /// Sorting gives wheels with the same letters in another order the same key.
    /// </summary>
    private static string BagKey(IEnumerable<string> letters) => string.Concat(letters.OrderBy(l => l, StringComparer.Ordinal));

    /// <summary>
    /// Checks every sub-level against the rules and, when given, the difficulty table and the curated
    /// words (each target must be one of them, and a board with room left must hold all it can spell).
    /// </summary>
    public List<string> Check(IReadOnlyList<SeasonDifficulty>? table = null, IReadOnlyCollection<string>? curated = null)
    {
        var problems = new List<string>();
        // Kept for the whole document, so a letter bag that returns in a later season is reported
        // as well.
        var bags = new HashSet<string>(StringComparer.Ordinal);
        // Stays null when no list is given, which turns off the checks that need one. Words under
        // three letters are dropped, or boards with room would be blamed for lacking them.
        var curatedNormal = curated?.Where(w => w.Length >= 3).Select(Normal).ToHashSet(StringComparer.Ordinal);
        foreach (var sub in SubLevels)
        {
            var where = $"season {sub.Season + 1} {sub.Level} [{string.Join(" ", sub.Words)}]";
            if (sub.Letters.Any(l => l.Length != 1 || l == "آ")) problems.Add($"{where}: wheel letter not one plain character");
            if (!bags.Add(BagKey(sub.Letters))) problems.Add($"{where}: letter multiset used before");
            // Words are folded first, so two spellings that differ only in alef madda count as a
            // duplicate.
            if (sub.Words.Select(Normal).Distinct().Count() != sub.Words.Count) problems.Add($"{where}: duplicate word");
            foreach (var word in sub.Words)
            {
                if (word.Length < 3) problems.Add($"{where}: \"{word}\" shorter than 3");
                if (!Spells(sub.Letters, word)) problems.Add($"{where}: \"{word}\" not spelt by the wheel");
                if (curatedNormal is not null && !curatedNormal.Contains(Normal(word))) problems.Add($"{where}: \"{word}\" not in the curated lists");
            }
            // Length is enough here: a word that the wheel spells and that is as long as the wheel
            // uses every tile.
            if (!sub.Words.Any(w => w.Length == sub.Letters.Count)) problems.Add($"{where}: no word uses every letter");
            // Only length is checked, not the alphabetical order among words of equal length.
            for (var i = 1; i < sub.Words.Count; i++)
                if (sub.Words[i].Length < sub.Words[i - 1].Length) problems.Add($"{where}: board not ordered by length");
            if (table is not null)
            {
                // The table needs a row for each season that has sub-levels; a shorter one throws
                // here.
                var row = table[sub.Season];
                if (!row.Fits(sub.Letters.Count, sub.Words.Count)) problems.Add($"{where}: outside {row}");
                // A full board may leave words out. One with four words under a limit of five may
                // not, and each curated word it could still take is reported.
                if (curatedNormal is not null && sub.Words.Count < row.MaxWords)
                {
                    var onBoard = sub.Words.Select(Normal).ToHashSet();
                    foreach (var missing in curatedNormal.Where(w => !onBoard.Contains(w) && Spells(sub.Letters, w)))
                        problems.Add($"{where}: board has room but lacks \"{missing}\"");
                }
            }
        }
        // Starts at the second season, because only the first may carry extras.
        for (var s = 1; s < Extras.Count; s++)
            if (Extras[s].Count > 0) problems.Add($"season {s + 1}: extras not empty");
        var wheels = SubLevels.Select(x => x.Letters).ToList();
        foreach (var extra in Extras.FirstOrDefault() ?? Array.Empty<string>())
        {
            // An extra that is not a proper word is reported once, without trying it on the
            // wheels.
            if (extra.Length < 3 || !extra.All(PersianLetters.IsLetter)) problems.Add($"extra \"{extra}\" is not a word of 3+ Persian letters");
            else if (!wheels.Any(w => Spells(w, extra))) problems.Add($"extra \"{extra}\" not spelt by any wheel");
        }
        return problems;
    }
}
