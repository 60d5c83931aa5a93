/*
 * Builds the word data document from word lists in one pass: parse the options, read the curated
 * lists and the dictionary, generate the catalogue in memory, write it, then print a summary.
 * Nothing is read until every option has been accepted, and nothing is written until generation
 * has succeeded. Progress goes to stdout and errors to stderr. Failures raised by the reading and
 * generating classes arrive as exceptions, which Run turns into exit codes.
 */
using System.Globalization;
using Lumo.Tools.Content;

namespace Lumo.Tools.Commands;

/// <summary>
/// build-content: reads the curated lists and the dictionary, builds the catalogue and writes the
/// word data document. Exit codes: 0 written, 1 the lists cannot fill the catalogue (nothing written),
/// 2 bad arguments or unreadable inputs.
/// </summary>
internal static class BuildContentCommand
{
    public const string USAGE = "build-content [--words FILE...] [--dic PATH] [--out PATH] [--seed N]";

    /// <summary>
    /// The entry the command line uses; the longer overload lets a caller supply a different
    /// catalogue shape.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, CatalogueOptions.Default());

    /// <summary>As <see cref="Run(IReadOnlyList{string},TextWriter,TextWriter)"/> with another catalogue shape (the seed still comes from --seed).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, CatalogueOptions shape)
    {
        var words = new List<string>();
        string dictionary = RepoPaths.DICTIONARY, output = RepoPaths.WordData();
        // The shape's own seed stands unless --seed replaces it.
        var seed = shape.Seed;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // Takes arguments up to the next one starting with "--". For "--words a.txt b.txt
                // --seed 5" it collects two files and stops with i on b.txt, so the loop's own
                // step lands on --seed. Repeating --words adds to the same list.
                case "--words":
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) words.Add(args[++i]);
                    if (words.Count == 0) return Fail(stderr, "--words needs at least one file");
                    break;
                // The guard demands a following argument, which is taken as the value as it
                // stands; ++i keeps it from being read as an option on the next turn.
                case "--dic" when i + 1 < args.Count:
                    dictionary = args[++i];
                    break;
                case "--out" when i + 1 < args.Count:
                    output = args[++i];
                    break;
                case "--seed" when i + 1 < args.Count:
                    // Accepts digits with an optional leading sign, whatever the machine's
                    // culture: "-5" passes, while "1,000", "5.0" and numbers beyond the int range
                    // are refused.
                    if (!int.TryParse(args[++i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                        return Fail(stderr, $"--seed needs a whole number, not \"{args[i]}\"");
                    break;
                // Reached only when the guards above failed, that is when the option is the last
                // argument. Without this case it would be reported as unknown.
                case "--dic" or "--out" or "--seed":
                    return Fail(stderr, $"{args[i]} needs a value");
                default:
                    return Fail(stderr, $"unknown option for build-content: {args[i]}");
            }
        }
        // The repository's lists are a fallback and are not mixed with files named by --words. The
        // second check catches a fallback that finds none.
        if (words.Count == 0) words.AddRange(RepoPaths.WordLists());
        if (words.Count == 0) return Fail(stderr, $"no word lists found in {Path.Combine(RepoPaths.Content(), "words")}; pass --words FILE...");

        // Copies the shape with the chosen seed and leaves the caller's object unchanged.
        var options = shape with { Seed = seed };
        try
        {
            stdout.WriteLine($"reading {words.Count} word list(s): {string.Join(", ", words.Select(Path.GetFileName))}");
            var curated = WordSources.ReadCurated(words);
            stdout.WriteLine($"  {curated.Words.Count} words, {curated.Duplicates} duplicates dropped, {curated.Rejected.Count} lines rejected");
            // Shows at most 20 rejected lines: with 23, the next line adds "... and 3 more".
            // Rejected lines do not stop the build.
            foreach (var line in curated.Rejected.Take(20)) stdout.WriteLine($"  rejected (not a single Persian word): {line}");
            if (curated.Rejected.Count > 20) stdout.WriteLine($"  ... and {curated.Rejected.Count - 20} more");

            stdout.WriteLine($"reading dictionary {dictionary}");
            var acceptable = WordSources.ReadDictionary(dictionary, CatalogueOptions.MIN_WORD_LENGTH);
            stdout.WriteLine($"  {acceptable.Count} words of {CatalogueOptions.MIN_WORD_LENGTH}+ Persian letters");

            stdout.WriteLine($"building {options.TotalPuzzles} puzzles ({options.Seasons.Count} seasons x {options.LevelsPerSeason} levels x {options.SubLevelsPerLevel} sub-levels), seed {options.Seed}");
            // Generation finishes before the writer is called, so a shortfall here leaves an
            // existing output file as it was.
            var catalogue = new CatalogueGenerator(curated.Words, options).Generate(acceptable);

            // Must come before the closing message, which reads the finished file's length from
            // disk.
            WordDataWriter.Write(catalogue, output);
            PrintSummary(catalogue, stdout);
            stdout.WriteLine($"wrote {Path.GetFullPath(output)} ({new FileInfo(output).Length} bytes)");
            return 0;
        }
        catch (ContentInputException ex)
        {
            return Fail(stderr, ex.Message);
        }
        catch (CatalogueShortfallException ex)
        {
            // Does not go through Fail, because a shortfall has to return 1 and Fail returns 2.
            stderr.WriteLine("error: " + ex.Message);
            stderr.WriteLine($"nothing written to {output}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"cannot write {output}: {ex.Message}");
        }
    }

    /// <summary>
    /// Needs at least one season, and at least one puzzle in each, since Min and Max throw on an
    /// empty sequence and Seasons[0] is read at the end.
    /// </summary>
    private static void PrintSummary(Catalogue catalogue, TextWriter stdout)
    {
        stdout.WriteLine("season  puzzles  letters  words  table                      name");
        for (var s = 0; s < catalogue.Seasons.Count; s++)
        {
            var season = catalogue.Seasons[s];
            var puzzles = season.Puzzles.ToList();
            // Negative widths align left and positive ones right, matching the header above; a
            // changed width must be changed in both.
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1,7}  {2,-7}  {3,-5}  {4,-25}  {5}",
                s + 1, puzzles.Count,
                SeasonDifficulty.Range(puzzles.Min(p => p.Letters.Count), puzzles.Max(p => p.Letters.Count)),
                SeasonDifficulty.Range(puzzles.Min(p => p.Words.Count), puzzles.Max(p => p.Words.Count)),
                season.Difficulty, season.Name));
        }
        var all = catalogue.Puzzles.ToList();
        // A word placed on three boards counts three times among the board words and once among
        // the distinct ones. The extras figure is read from the first season alone.
        stdout.WriteLine($"total: {all.Count} puzzles, {all.Sum(p => p.Words.Count)} board words, " +
                         $"{all.SelectMany(p => p.Words).Distinct(StringComparer.Ordinal).Count()} distinct; " +
                         $"{catalogue.Seasons[0].Extras.Count} extra words");
    }

    /// <summary>
    /// Returns the code as well as printing, so a caller can report and leave in one statement.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }
}
