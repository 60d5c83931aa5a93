/*
 * Checks a word data file and reports in text lines: a block for each problem, then three totals,
 * then "valid" if there was no problem. WordValidator looks in each sub-level for repeated words
 * and for words its letters cannot spell. It reaches members through Member, which throws when one
 * is missing, so a badly shaped document ends in an exception, not a report line.
 */
using System.Text.Json;

namespace Lumo.Game.Puzzle;

// Stand-in for the game's word-data validator until it is merged into this branch; same operation,
// same lines. Delete this file once Lumo.Game provides DataValidator.
internal static class DataValidator
{
    private const string RULE = "---------------------------";

    public static IReadOnlyList<string> WordValidator(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var lines = new List<string>();
        int levels = 0, words = 0, invalid = 0;
        var problem = false;
        foreach (var season in Member(doc.RootElement, "season").EnumerateArray())
        {
            var seasonName = Member(season, "name").GetString();
            foreach (var level in Member(season, "Levels").EnumerateArray())
            {
                var levelName = Member(level, "name").GetString();
                foreach (var sub in Member(level, "subLevels").EnumerateArray())
                {
                    // The "level count" total counts sub-levels, not the entries of "Levels".
                    levels++;
                    var data = Member(sub, "data");
                    var letters = Member(data, "letters").EnumerateArray().Select(l => l.GetString()).ToList();
                    // A new set for each sub-level, so a word may recur in another sub-level
                    // without being reported.
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var word in Member(data, "words").EnumerateArray().Select(w => w.GetString() ?? ""))
                    {
                        words++;
                        // A repeat clears "valid" but does not raise the invalid count, and the
                        // word still goes through the letter check.
                        if (!seen.Add(word))
                        {
                            lines.AddRange(new[] { "--------------------------- duplicate words", "season: " + seasonName, "level name: " + levelName, "word: " + word, RULE });
                            problem = true;
                        }
                        // Each word starts from the full letters and uses them up: with one "ب" on
                        // the board, a word holding two reports the second as missing.
                        var copy = letters.ToList();
                        var wordInvalid = false;
                        foreach (var ch in word)
                        {
                            var c = (ch == 'آ' ? 'ا' : ch).ToString();
                            if (copy.Remove(c)) continue;
                            lines.AddRange(new[] { "season: " + seasonName, "level: " + levelName, "word: " + word, "missing char : " + c, RULE });
                            wordInvalid = problem = true;
                        }
                        // Counted once per word, however many letters it lacks.
                        if (wordInvalid) invalid++;
                    }
                }
            }
        }
        lines.Add("level count: " + levels);
        lines.Add("total word count: " + words);
        lines.Add("invalid word count: " + invalid);
        if (!problem) lines.Add("valid");
        return lines;
    }

    /// <summary>
    /// Ignores case and returns the first match in document order.
    /// </summary>
    private static JsonElement Member(JsonElement element, string name)
    {
        foreach (var p in element.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        throw new KeyNotFoundException($"missing member \"{name}\"");
    }
}
