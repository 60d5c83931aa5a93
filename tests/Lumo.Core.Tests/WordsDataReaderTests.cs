/*
 * Checks the two ways of reading the words document. ReadPuzzles is lenient: it keeps the puzzles
 * it can and turns misshapen parts into empty ones, but still fails on text that is not JSON.
 * Parse is strict: it refuses a misshapen document, and also gathers the target words of the
 * puzzles into one list. Member names match without regard to case in both, but of a member given
 * twice the lenient read takes the first and the strict read the last.
 */
using System.Text;
using System.Text.Json;

namespace Lumo.Core.Tests;

public class WordsDataReaderTests
{
    /// <summary>
    /// A document with a fault at every level: a season, a level and sub-levels that are not objects, lists that
    /// are not lists, entries that are not strings, and members given twice.
    /// </summary>
    private const string Malformed = """
        {"season": [
          7,
          {"name": 5, "extras": 3, "Levels": [
            "not a level",
            {"subLevels": [
              {"data": {"words": ["باد", 5, {"x": [1]}, null, ["y"], "داب"], "letters": ["ب", 3, "ا", "د", {}]}},
              [],
              {"data": 4},
              {"data": {"words": "باد", "letters": ["ب"]}},
              {"data": {"words": ["آب"], "WORDS": ["first", "wins"], "letters": ["ب", "ا"]}, "Data": null}
            ], "SubLevels": []},
            {"subLevels": {"not": "a list"}}
          ], "levels": []}
        ], "Season": []}
        """;

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void A_lenient_read_keeps_every_puzzle_it_can_and_reads_the_rest_as_empty()
    {
        var seasons = WordsDataReader.ReadPuzzles(Utf8(Malformed))!;

        Assert.Equal(2, seasons.Length);                    // the season that is not an object still takes its place
        Assert.Empty(seasons[0].Levels);
        var levels = seasons[1].Levels;
        Assert.Equal(3, levels.Length);                     // the first "Levels" counts, the later "levels" does not
        // The level that is a string and the one whose "subLevels" is an object both keep their
        // place as empty levels, so the indexes of the others do not shift.
        Assert.Empty(levels[0].subLevels);
        Assert.Empty(levels[2].subLevels);
        Assert.Equal("", seasons[1].name);                  // names and extras are not read
        Assert.Null(seasons[1].extras);

        var subLevels = levels[1].subLevels;                // the first "subLevels" counts, not the empty "SubLevels"
        Assert.Equal(5, subLevels.Length);
        // The number, the object, the null and the nested array are dropped one by one; the
        // strings around them stay in order.
        Assert.Equal(new[] { "باد", "داب" }, subLevels[0].data!.words);
        Assert.Equal(new[] { "ب", "ا", "د" }, subLevels[0].data!.letters);
        // A sub-level that is an array, or whose "data" is a number, stays in the list with null
        // data, so callers must check for null.
        Assert.Null(subLevels[1].data);
        Assert.Null(subLevels[2].data);
        // "words" is a string here, not a list, so it reads as empty; the letters beside it are
        // still kept.
        Assert.Empty(subLevels[3].data!.words);
        Assert.Equal(new[] { "ب" }, subLevels[3].data!.letters);
        Assert.Equal(new[] { "آب" }, subLevels[4].data!.words); // written form kept; the later "Data": null is ignored
    }

    /// <summary>
    /// Each case is valid JSON, so the answer is null and not an exception; callers must tell null
    /// from an empty array.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("{\"season\": 5}")]
    [InlineData("{\"season\": null}")]
    [InlineData("{\"season\": {}, \"SEASON\": []}")]         // the first "season" counts
    public void A_lenient_read_without_a_season_list_gives_none(string json) =>
        Assert.Null(WordsDataReader.ReadPuzzles(Utf8(json)));

    /// <summary>
    /// Leniency covers the shape of the document, not its syntax. ThrowsAny is needed because the
    /// JSON reader throws a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"season\": [}")]
    [InlineData("{\"season\": []} trailing")]
    [InlineData("{\"season\": [1,]}")]
    public void A_lenient_read_of_text_that_is_not_json_fails_with_the_parsers_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => WordsDataReader.ReadPuzzles(Utf8(json)));

    [Fact]
    public void The_strict_read_refuses_the_same_document_naming_the_first_fault()
    {
        // The 7 at the head of the season list is the first fault, and the read ends there without
        // reaching the later ones.
        var ex = Assert.Throws<InvalidDataException>(() => WordsDataReader.Parse(Utf8(Malformed)));
        Assert.StartsWith("words_data: ", ex.Message);
        Assert.Contains("a season is not a JSON object", ex.Message);
    }

    [Fact]
    public void The_strict_read_takes_the_last_of_a_member_given_twice_and_gathers_every_target_list()
    {
        const string json = """
            {"season": [{"extras": ["آ"], "Levels": [{"subLevels": [
              {"data": {"words": ["آب"], "WORDS": ["سر"], "letters": ["س", "ر"]}}]}]}]}
            """;
        var document = WordsDataReader.Parse(Utf8(json));

        Assert.Equal(new[] { "سر" }, document.Seasons[0].Levels[0].subLevels[0].data!.words);
        // The puzzle keeps only the last list, but the targets are gathered from both as they are
        // met, so "آب" is a target that no puzzle holds.
        Assert.Equal(new[] { "آب", "سر" }, document.Targets);
        Assert.Null(document.WalkError);
    }

    [Fact]
    public void Targets_are_gathered_as_written_up_to_the_first_sub_level_without_a_puzzle()
    {
        const string json = """
            {"season": [{"extras": [], "Levels": [{"subLevels": [
              {"data": {"words": ["آب", "بار"], "letters": ["ب", "ا", "ر"]}},
              {"data": null},
              {"data": {"words": ["سر"], "letters": ["س", "ر"]}}]}]}]}
            """;
        var document = WordsDataReader.Parse(Utf8(json));

        // The walk stops at the null "data", so "سر" from the third sub-level is not a target.
        Assert.Equal(new[] { "آب", "بار" }, document.Targets);
        // Positions count from 0: this is the second sub-level of the first level. The fault is
        // reported here and not thrown.
        Assert.Equal("season 0 level 0 sub-level 1 has no \"data\"", document.WalkError);
        // The stop concerns the targets only; puzzles after it are still read.
        Assert.Equal(new[] { "سر" }, document.Seasons[0].Levels[0].subLevels[2].data!.words);
    }

    [Fact]
    public void The_upper_case_read_upper_cases_the_puzzles_but_not_the_extras()
    {
        const string json = """{"season": [{"extras": ["cat"], "Levels": [{"subLevels": [{"data": {"words": ["dog"], "letters": ["d", "o", "g"]}}]}]}]}""";
        var document = WordsDataReader.Parse(Utf8(json), upperCase: true);

        var data = document.Seasons[0].Levels[0].subLevels[0].data!;
        Assert.Equal(new[] { "DOG" }, data.words);
        Assert.Equal(new[] { "D", "O", "G" }, data.letters);
        // Targets take the upper-cased form of the words, so they agree with the puzzles.
        Assert.Equal(new[] { "DOG" }, document.Targets);
        Assert.Equal(new[] { "cat" }, document.Seasons[0].extras!);
    }
}
