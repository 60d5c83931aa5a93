/*
 * Checks how LevelsMetaDataManager turns the catalogue's JSON bytes into seasons, extra words and
 * level numbers, and what it keeps when a document is bad. The manager is static, so the tests
 * lean on PuzzleTestBase, whose constructor resets the process state and loads FixtureCatalogue
 * before each case. Tests that need another state clear the data, reset the process or load a
 * document of their own over the fixture. The last two tests leave the catalogue and cover the
 * hand-over slot of LevelContext and a refused scene switch.
 */
using System.Text;
using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Engine.Threading;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Puzzle;

public class LevelCatalogueTests : PuzzleTestBase
{
    [Theory]
    [InlineData("اسمان", true)]   // first season's extra written with "آ", found in its normalised form
    [InlineData("آسمان", false)]  // never in its written form
    [InlineData("کتاب", true)]
    [InlineData("اب", true)]      // a target word ("آب") normalised
    [InlineData("آب", false)]
    [InlineData("سرد", true)]     // a target of another sub-level
    [InlineData("تب", true)]      // a target of a later season
    [InlineData("خوب", false)]    // later seasons' extras are not read
    public void Extra_words_are_the_first_seasons_extras_plus_every_target_normalised(string word, bool acceptable)
    {
        // The lookup does not normalise its argument: the set holds "اسمان", so a caller asking
        // for "آسمان" gets false. A word has to be normalised before it is looked up here.
        Assert.Equal(acceptable, LevelsMetaDataManager.ExtraWords.Contains(word));
    }

    [Fact]
    public void Words_of_the_board_stay_as_written()
    {
        // Normalisation applies to ExtraWords alone. The same word is "آب" in the puzzle's list
        // and "اب" in the set, so the two can't be compared directly.
        Assert.Equal(new[] { "آب", "بار", "سرب" }, LevelsMetaDataManager.GetSubLevel(0, 0, 0).data!.words);
        Assert.Equal("مرحله ۲", LevelsMetaDataManager.SeasonLevels[0].Levels[1].name);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(0, 0, 1, 2, 2)]
    [InlineData(0, 1, 0, 3, 3)]
    [InlineData(1, 0, 0, 4, 1)] // one more than the three sub-levels of season 0
    public void Sub_levels_are_numbered_from_one_overall_and_within_their_season(int s, int l, int sub, int total, int inSeason)
    {
        // The fixture's order is 0_0_0, 0_0_1, 0_1_0, 1_0_0. Level 0 of season 0 holds two
        // sub-levels, so 0_1_0 is number 3 in both counts; 1_0_0 is number 4 overall, while the
        // count within the season starts again at 1.
        Assert.Equal(total, LevelsMetaDataManager.GetTotalLevelCount(s, l, sub));
        Assert.Equal(inSeason, LevelsMetaDataManager.GetLevelCountInSeason(s, l, sub));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("0_0_0", 1)]
    [InlineData("0_0_1", 0)]             // follows an uncompleted sub-level of the same level
    [InlineData("0_0_1 0_1_0", 1)]
    [InlineData("0_0_0 0_0_1 0_1_0", 3)]
    [InlineData("0_0_0 1_0_0", 1)]       // another season's completion does not count
    public void Last_completed_index_counts_each_levels_leading_run(string completed, int expected)
    {
        // Dropping empty entries makes the "" case complete nothing; otherwise Split would yield
        // one empty key and int.Parse would throw on it.
        foreach (var key in completed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var i = key.Split('_').Select(int.Parse).ToArray();
            LevelsProgress.CompletedLevel(i[0], i[1], i[2]);
        }
        // The result is a sum over the season's levels of the completed sub-levels before the
        // first gap. For "0_0_1 0_1_0", level 0 gives 0 because its first sub-level is open, and
        // level 1 gives 1, so the total is 1.
        Assert.Equal(expected, LevelsMetaDataManager.GetLastCompletedLevelIndex(0, LevelsMetaDataManager.SeasonLevels[0]));
    }

    [Theory]
    [InlineData("", "the document is empty")]
    [InlineData("{", "malformed JSON")]
    [InlineData("[]", "the document is not a JSON object")]
    [InlineData("{}", "the document has no \"season\" list")]
    [InlineData("{\"season\": null}", "the document has no \"season\" list")]
    [InlineData("{\"season\": 5}", "\"season\" is not a list")]
    [InlineData("{\"season\": []}", "the \"season\" list is empty")]
    [InlineData("{\"season\": [{\"Levels\": []}]}", "the first season has no \"extras\" list")]
    [InlineData("{\"season\": [{\"extras\": [1], \"Levels\": []}]}", "an entry of \"extras\" is not a string")]
    [InlineData("{\"season\": [{\"extras\": [], \"Levels\": [{\"subLevels\": [{\"data\": {\"words\": \"آب\"}}]}]}]}", "\"words\" is not a list")]
    [InlineData("{\"season\": [{\"extras\": []}]} trailing", "malformed JSON")]
    [InlineData("{\"season\": [{\"extras\": [\"\\xFF\"], \"Levels\": []}]}", "\"extras\" holds text that is not valid UTF-8")]   // not UTF-8 text
    [InlineData("{\"season\": [{\"extras\": [], \"Levels\": [{\"subLevels\": [{\"data\": {\"words\": [\"\\xC3\"]}}]}]}]}", "UTF-8")]
    [InlineData("{\"season\": [{\"extras\": [], \"Levels\": [{\"subLevels\": [{\"data\": {\"letters\": [\"\\xC3A\"]}}]}]}]}", "UTF-8")]
    [InlineData("{\"season\": [{\"extras\": [], \"Levels\": [7]}]}", "a level is not a JSON object")]
    [InlineData("{\"season\": [{\"extras\": [], \"Levels\": [{\"subLevels\": [{\"data\": []}]}]}]}", "a data is not a JSON object")]
    public void A_bad_document_fails_the_load_naming_the_problem_and_changes_nothing(string json, string problem)
    {
        // The base constructor has already loaded the fixture, so it is cleared first. Only then
        // do the checks below show that a failed load leaves nothing half-read behind.
        LevelsMetaDataManager.ClearLoadedData();
        var ex = Assert.Throws<InvalidDataException>(() => LevelsMetaDataManager.LoadData(Bytes(json)));
        Assert.StartsWith("words_data: ", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.False(LevelsMetaDataManager.IsLoaded);
        Assert.Empty(LevelsMetaDataManager.SeasonLevels);

        // The same document is now loaded over a good catalogue. The failed load must leave the
        // earlier seasons and extra words in place, so the new data may replace the old only once
        // the whole document has been accepted.
        LevelsMetaDataManager.LoadData(FixtureCatalogue.Bytes);
        Assert.Throws<InvalidDataException>(() => LevelsMetaDataManager.LoadData(Bytes(json)));
        Assert.True(LevelsMetaDataManager.IsLoaded);
        Assert.Equal(2, LevelsMetaDataManager.SeasonLevels.Length);
        Assert.Contains("کتاب", LevelsMetaDataManager.ExtraWords);
    }

    /// <summary>The text as UTF-8, with each "\xNN" written as that raw byte (to build documents that are not UTF-8).</summary>
    private static byte[] Bytes(string text)
    {
        // The first part is plain text, and each later part starts with the two hex digits of its
        // byte. "\xC3A" becomes the byte C3 followed by the letter A, which is invalid UTF-8
        // because C3 must be followed by a continuation byte. A marker with fewer than two
        // characters after it would make the slice throw.
        var parts = text.Split("\\x");
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(parts[0]));
        foreach (var part in parts.Skip(1))
        {
            bytes.Add(Convert.ToByte(part[..2], 16));
            bytes.AddRange(Encoding.UTF8.GetBytes(part[2..]));
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Member_names_match_in_any_case_and_unknown_members_are_skipped()
    {
        const string json = """
            {"version": {"major": 2, "tags": ["x"]}, "\u0053EASON": [{"NAME": "s", "Extras": ["\u0622\u0628"], "colour": null,
              "levels": [{"Name": "l", "SubLevels": [{"id": 7, "DATA": {"Words": ["سر"], "LETTERS": ["س", "ر"], "hint": {}}}]}]}]}
            """;
        LevelsMetaDataManager.LoadData(Encoding.UTF8.GetBytes(json));

        var puzzle = LevelsMetaDataManager.GetSubLevel(0, 0, 0).data!;
        Assert.Equal(new[] { "سر" }, puzzle.words);
        Assert.Equal(new[] { "س", "ر" }, puzzle.letters);
        Assert.Equal("s", LevelsMetaDataManager.SeasonLevels[0].name);
        // "اب" comes from the escaped extra "آب" after normalisation, and "سر" from the puzzle's
        // target words.
        Assert.Equal(new[] { "اب", "سر" }, LevelsMetaDataManager.ExtraWords.Order());
    }

    [Fact]
    public void A_sub_level_without_a_puzzle_stops_the_word_walk_but_the_catalogue_loads()
    {
        // The middle sub-level is an empty object, so it has no data. The walk that collects
        // target words has passed "سر" by then and ends there, which keeps "در" out of the set.
        const string json = """
            {"season": [{"extras": ["کتاب"], "Levels": [{"subLevels": [
              {"data": {"words": ["سر"], "letters": ["س", "ر"]}}, {}, {"data": {"words": ["در"], "letters": ["د", "ر"]}}]}]}]}
            """;
        // The capture has to be open before the load, since the error is logged while the words
        // are being collected.
        using var log = new LogCapture();
        LevelsMetaDataManager.LoadData(Encoding.UTF8.GetBytes(json));

        Assert.True(LevelsMetaDataManager.IsLoaded);
        Assert.Contains("سر", LevelsMetaDataManager.ExtraWords);
        Assert.DoesNotContain("در", LevelsMetaDataManager.ExtraWords);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("season 0 level 0 sub-level 1"));
    }

    [Fact]
    public void The_shipped_resource_is_read_by_name_and_a_missing_one_is_a_clear_failure()
    {
        // A folder with a unique name starts out empty, which gives the missing-resource case
        // first and keeps parallel runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "lumo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Resources.SetContentRoot(dir);
            LevelsMetaDataManager.ClearLoadedData();
            // With the fixture cleared and no words_data.json in the folder, a missing resource
            // must raise the same exception type and message prefix as a malformed document.
            var ex = Assert.Throws<InvalidDataException>(LevelsMetaDataManager.LoadData);
            Assert.StartsWith("words_data: ", ex.Message);
            Assert.False(LevelsMetaDataManager.IsLoaded);

            // The three leading bytes are the UTF-8 byte order mark, which the JSON reader would
            // reject as content. The load has to step over it.
            File.WriteAllBytes(Path.Combine(dir, "words_data.json"), [0xEF, 0xBB, 0xBF, .. FixtureCatalogue.Bytes]);
            LevelsMetaDataManager.LoadData();
            Assert.True(LevelsMetaDataManager.IsLoaded);
            Assert.Equal(4, LevelsMetaDataManager.GetTotalLevelCount(1, 0, 0));
        }
        finally
        {
            // The content root is static, so it is put back before the folder it points to is
            // deleted; later tests would otherwise look for resources in a folder that is gone.
            Resources.SetContentRoot(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_restart_forgets_the_catalogue()
    {
        // The base constructor loaded the fixture, so the empty catalogue seen below is the work
        // of the reset.
        ProcessState.ResetAll();
        Assert.False(LevelsMetaDataManager.IsLoaded);
        Assert.Empty(LevelsMetaDataManager.ExtraWords);
    }

    [Fact]
    public void The_hand_over_slot_gives_its_object_once()
    {
        // The slot holds one object: the second push replaces the menu context, and the pull
        // empties the slot. The second pull returning null shows that the menu context was not
        // kept underneath.
        var context = new OfflineGameContext(0, 1, 0);
        LevelContext.PushContext(new MenuContext(true));
        LevelContext.PushContext(context);

        Assert.Same(context, LevelContext.PullContext());
        Assert.Null(LevelContext.PullContext());
    }

    [Fact]
    public void A_switch_to_an_unknown_screen_changes_nothing_and_does_not_hold_the_main_thread_queue()
    {
        // The base registers the menu and game screens only, so "Shop" is unknown. This first
        // check rules out a flag left set earlier, which would make the same check after the call
        // meaningless.
        Assert.False(MainThreadHelper.LoadingScene);
        using var log = new LogCapture();
        LevelManager.LoadScene("Shop");

        Assert.Null(SceneManager.PendingScene);
        Assert.False(MainThreadHelper.LoadingScene);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"Shop\""));
    }
}
