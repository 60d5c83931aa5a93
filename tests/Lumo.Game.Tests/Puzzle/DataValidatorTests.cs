/*
 * Feeds small puzzle documents to DataValidator.WordValidator and compares the whole report it
 * returns, line by line, with the expected one. Validate serialises levels and loads them as the
 * current catalogue before calling the overload without a path, while ValidateFile writes raw JSON
 * to a temporary file and calls the overload that takes one, which leaves the loaded catalogue
 * alone. Summary builds the closing lines of a report, so each test spells out its own findings
 * and joins the totals to them.
 */
using System.Text;
using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Puzzle;

namespace Lumo.Game.Tests.Puzzle;

public class DataValidatorTests : PuzzleTestBase
{
    /// <summary>
    /// Ends each finding in the expected reports; the heading of a duplicate starts with the same
    /// dashes.
    /// </summary>
    private const string Sep = "---------------------------";

    /// <summary>Validates a one-season document whose levels are given as (name, sub-levels of (words, letters)).</summary>
    private static IReadOnlyList<string> Validate(params (string Name, (string[] Words, string[] Letters)[] SubLevels)[] levels)
    {
        var document = new
        {
            season = new[]
            {
                new
                {
                    name = "S1",
                    extras = Array.Empty<string>(),
                    Levels = levels.Select(l => new
                    {
                        name = l.Name,
                        subLevels = l.SubLevels.Select(s => FixtureCatalogue.Puzzle(s.Words, s.Letters)).ToArray(),
                    }).ToArray(),
                },
            },
        };
        // Loading must come first: the overload without a path checks whatever catalogue is
        // loaded, so this call replaces the current one.
        LevelsMetaDataManager.LoadData(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(document)));
        return DataValidator.WordValidator();
    }

    /// <summary>
    /// The "valid" line is a separate verdict and not simply "invalid is 0": duplicates and empty
    /// sub-levels withhold it although they add no invalid word.
    /// </summary>
    private static string[] Summary(int subLevels, int words, int invalid, bool valid) =>
        valid
            ? new[] { $"level count: {subLevels}", $"total word count: {words}", $"invalid word count: {invalid}", "valid" }
            : new[] { $"level count: {subLevels}", $"total word count: {words}", $"invalid word count: {invalid}" };

    [Fact]
    public void A_letter_needed_twice_but_on_the_wheel_once_is_missing()
    {
        // The word uses "ب" twice and the wheel offers it once, so the letters are matched by
        // count: the second "ب" finds none left.
        var lines = Validate(("L1", new[] { (new[] { "ببر" }, new[] { "ب", "ر" }) }));
        Assert.Equal(
            new[] { "season: S1", "level: L1", "word: ببر", "missing char : ب", Sep }.Concat(Summary(1, 1, 1, false)),
            lines);
    }

    [Theory]
    [InlineData("آب", "ا")]  // a word spelt with "آ" is valid when the wheel holds "ا"
    [InlineData("آب", "آ")]  // and when the wheel holds "آ", which the wheel reads as "ا"
    [InlineData("اب", "آ")]
    public void Alef_with_madda_is_read_as_alef(string word, string alef)
    {
        var lines = Validate(("L1", new[] { (new[] { word }, new[] { alef, "ب" }) }));
        Assert.Equal(Summary(1, 1, 0, true), lines);
    }

    [Fact]
    public void A_word_twice_in_one_sub_level_is_a_duplicate_but_in_two_sub_levels_is_not()
    {
        // Four words in three sub-levels: the repeat inside L1's first sub-level is still counted
        // in the total. The same word in L1's second sub-level and in L2 raises nothing, so
        // duplicates are looked for per sub-level.
        var lines = Validate(
            ("L1", new[] { (new[] { "سر", "سر" }, new[] { "س", "ر" }), (new[] { "سر" }, new[] { "س", "ر" }) }),
            ("L2", new[] { (new[] { "سر" }, new[] { "ر", "س" }) }));
        Assert.Equal(
            new[] { "--------------------------- duplicate words", "season: S1", "level name: L1", "word: سر", Sep }
                .Concat(Summary(3, 4, 0, false)),
            lines);
    }

    [Fact]
    public void Two_missing_letters_are_two_reports_but_one_invalid_word()
    {
        // "درس" lacks "د", and "نان" needs a second "ن" that the wheel does not have; "سر" fits.
        // That makes two invalid words out of three.
        var lines = Validate(("L1", new[] { (new[] { "درس", "سر" }, new[] { "س", "ر" }), (new[] { "نان" }, new[] { "ن", "ا" }) }));
        Assert.Equal(
            new[]
            {
                "season: S1", "level: L1", "word: درس", "missing char : د", Sep,
                "season: S1", "level: L1", "word: نان", "missing char : ن", Sep,
            }.Concat(Summary(2, 3, 2, false)),
            lines);

        // Both "د" of "درد" are missing, and each gets its own identical block, yet the invalid
        // count goes up by one because it counts words, not letters.
        var twoMissing = Validate(("L1", new[] { (new[] { "درد" }, new[] { "ر" }) }));
        Assert.Equal(
            new[]
            {
                "season: S1", "level: L1", "word: درد", "missing char : د", Sep,
                "season: S1", "level: L1", "word: درد", "missing char : د", Sep,
            }.Concat(Summary(1, 1, 1, false)),
            twoMissing);
    }

    [Fact]
    public void Every_returned_line_is_logged_in_order()
    {
        using var log = new LogCapture();
        var lines = Validate(("L1", new[] { (new[] { "سر", "سر", "در" }, new[] { "س", "ر" }) }));
        Assert.Equal(lines, log.Messages);
        // Five lines for the duplicate "سر" and five for the "د" missing from "در" make 10; the
        // three totals follow, without a "valid" line.
        Assert.Equal(10 + 3, lines.Count);
    }

    [Fact]
    public void A_document_file_is_validated_without_touching_the_loaded_catalogue()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """{"season": [{"name": "F", "extras": [], "Levels": [{"name": "x", "subLevels": [{"data": {"words": ["تب"], "letters": ["ت"]}}]}]}]}""");
            var lines = DataValidator.WordValidator(path);

            Assert.Equal(new[] { "season: F", "level: x", "word: تب", "missing char : ب", Sep }.Concat(Summary(1, 1, 1, false)), lines);
            // Two is the season count of the fixture catalogue; the file holds one season, so
            // loading it as the catalogue would show here.
            Assert.Equal(2, LevelsMetaDataManager.SeasonLevels.Length);

            // Cut off in the middle of the JSON: the parse failure must surface as
            // InvalidDataException with the "words_data: " prefix, like a document of the wrong
            // shape.
            File.WriteAllText(path, "{\"season\": ");
            Assert.StartsWith("words_data: ", Assert.Throws<InvalidDataException>(() => DataValidator.WordValidator(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Validates a one-season document file whose one level holds the given sub-level objects.</summary>
    private static IReadOnlyList<string> ValidateFile(string json)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            return DataValidator.WordValidator(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("{}", "no puzzle data")]
    [InlineData("{\"data\": null}", "no puzzle data")]
    [InlineData("{\"data\": {\"words\": [], \"letters\": [\"ب\"]}}", "no words")]
    [InlineData("{\"data\": {\"letters\": [\"ب\"]}}", "no words")]
    public void A_sub_level_with_nothing_to_find_is_reported_and_the_data_is_not_valid(string subLevel, string finding)
    {
        // The first sub-level is sound, so the finding must name index 1, counted from zero. Three
        // dollar signs make only triple braces a placeholder, which leaves the JSON's own braces
        // literal.
        var lines = ValidateFile($$$"""
            {"season": [{"name": "F", "extras": [], "Levels": [{"name": "x", "subLevels": [
              {"data": {"words": ["تب"], "letters": ["ت", "ب"]}}, {{{subLevel}}}]}]}]}
            """);
        Assert.Equal(new[] { "season: F", "level: x", "sub-level: 1", finding, Sep }.Concat(Summary(2, 1, 0, false)), lines);
    }

    [Theory]
    [InlineData("""{"season": []}""", "the \"season\" list is empty")]
    [InlineData("""{"season": [{"name": "F", "Levels": []}]}""", "the first season has no \"extras\" list")]
    public void A_document_file_the_game_cannot_load_is_refused_as_loading_refuses_it(string json, string reason)
    {
        // These documents parse as JSON but lack what loading requires, so validation stops with
        // an exception instead of returning a report.
        var ex = Assert.Throws<InvalidDataException>(() => ValidateFile(json));
        Assert.Equal("words_data: " + reason, ex.Message);
        Assert.Equal(2, LevelsMetaDataManager.SeasonLevels.Length);
    }

    [Fact]
    public void The_fixture_catalogue_is_valid()
    {
        Assert.Equal(Summary(4, 9, 0, true), DataValidator.WordValidator());
    }
}
