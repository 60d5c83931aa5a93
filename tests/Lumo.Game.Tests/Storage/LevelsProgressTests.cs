/*
 * Checks the record of completed sub-levels, guessed words and hinted letters that LevelsProgress
 * keeps as JSON under one SecurePrefs key. The record is held in memory once loaded, and changes
 * are made there and then saved, so several tests read or replace the stored text to tell a save
 * from a mere memory change. Restarting through the base class forces a reload from disk. Other
 * tests cover replacing the whole record and loading one with null members.
 */
using Lumo.Engine.Storage;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

public sealed class LevelsProgressTests : StoreTestBase
{
    [Theory]
    [InlineData(0, 0, 5, "0_0_5")]
    [InlineData(2, 11, 0, "2_11_0")]
    [InlineData(10, 3, 17, "10_3_17")]
    public void LevelKeyIsSeasonLevelSubLevel(int season, int level, int sub, string key)
    {
        Assert.Equal(key, LevelsProgress.GetLevelString(season, level, sub));
    }

    [Fact]
    public void CompletingTwiceRecordsOnceAndSavesOnlyTheFirstTime()
    {
        Assert.True(LevelsProgress.CompletedLevel(1, 2, 3));
        var afterFirst = SecurePrefs.GetString(LevelsProgress.STORE_KEY);
        // The stored text is replaced behind the store's back, so a second save would overwrite
        // the marker. The list checked afterwards still holds 1_2_3 because it comes from memory.
        SecurePrefs.SetString(LevelsProgress.STORE_KEY, "sentinel");

        Assert.False(LevelsProgress.CompletedLevel(1, 2, 3));

        Assert.Equal("sentinel", SecurePrefs.GetString(LevelsProgress.STORE_KEY));
        Assert.Equal(new[] { "1_2_3" }, LevelsProgress.GetData().LevelsCompleted);
        Assert.Contains("\"1_2_3\"", afterFirst);
        Assert.True(LevelsProgress.IsLevelCompleted(1, 2, 3));
        Assert.False(LevelsProgress.IsLevelCompleted(1, 2, 4));
    }

    [Fact]
    public void OnlinePlayOpensOnlyWithTheSixthSubLevelOfTheFirstLevel()
    {
        // Each tuple is a near miss of season 0, level 0, sub-level 5: one number is changed, or,
        // in the last, the 5 is in the wrong place. None of them may open online play.
        foreach (var (s, l, sub) in new[] { (0, 0, 4), (0, 0, 6), (0, 1, 5), (1, 0, 5), (5, 0, 0) })
            LevelsProgress.CompletedLevel(s, l, sub);
        Assert.False(LevelsProgress.CanCompeteInOnlineMode());

        LevelsProgress.CompletedLevel(0, 0, 5);
        Assert.True(LevelsProgress.CanCompeteInOnlineMode());
    }

    [Fact]
    public void UnplayedSubLevelGivesEmptyProgressWithoutWriting()
    {
        var progress = LevelsProgress.GetLevelProgress(0, 1, 2);

        Assert.Empty(progress.WordsCompleted);
        Assert.Empty(progress.LettersHinted);
        Assert.False(progress.IsWordGussed("سلام"));
        // Reading must not create a stored record. The empty progress is remembered in memory
        // only, which is why the next call returns the same instance.
        Assert.False(SecurePrefs.HasKey(LevelsProgress.STORE_KEY));
        Assert.Same(progress, LevelsProgress.GetLevelProgress(0, 1, 2));
    }

    [Fact]
    public void WordsAndHintsAreKeptInOrderAndRepeatedHintsStoredTwice()
    {
        LevelsProgress.WordGuessed(0, 0, 1, "باران");
        LevelsProgress.WordGuessed(0, 0, 1, "ابر");
        LevelsProgress.LetterHinted(0, 0, 1, "باد", 2);
        LevelsProgress.LetterHinted(0, 0, 1, "باد", 2);
        LevelsProgress.LetterHinted(0, 0, 1, "باد", 0);

        var progress = LevelsProgress.GetLevelProgress(0, 0, 1);
        Assert.Equal(new[] { "باران", "ابر" }, progress.WordsCompleted.Keys);
        Assert.True(progress.IsWordGussed("ابر"));
        // Hints are appended to a list for the word without removing duplicates, so positions 2, 2
        // and 0 stay as three entries in the order given.
        Assert.Equal(new[] { 2, 2, 0 }, progress.LettersHinted["باد"]);
        Assert.Empty(LevelsProgress.GetLevelProgress(0, 0, 2).WordsCompleted);
    }

    [Fact]
    public void ProgressSurvivesARestartInOrder()
    {
        // Sub-level 2 is completed before 0 so that a list sorted on saving or loading would show
        // up as a wrong order.
        LevelsProgress.CompletedLevel(0, 0, 2);
        LevelsProgress.CompletedLevel(0, 0, 0);
        LevelsProgress.WordGuessed(0, 0, 3, "آسمان");
        LevelsProgress.LetterHinted(0, 0, 3, "ماه", 1);
        FlushAndRestart();

        Assert.Equal(new[] { "0_0_2", "0_0_0" }, LevelsProgress.GetData().LevelsCompleted);
        Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 0));
        var progress = LevelsProgress.GetLevelProgress(0, 0, 3);
        Assert.True(progress.IsWordGussed("آسمان"));
        Assert.Equal(new[] { 1 }, progress.LettersHinted["ماه"]);
    }

    [Fact]
    public void RecordIsWrittenWithTheFieldNames()
    {
        LevelsProgress.WordGuessed(0, 0, 0, "گل");
        LevelsProgress.CompletedLevel(0, 0, 0);

        // The exact text is compared because stored records depend on it: renaming or reordering
        // members changes the format. Members follow their declaration and not the calls, guessed
        // words are a map to true, and Persian letters are written unescaped.
        Assert.Equal(
            "{\"LevelsCompleted\":[\"0_0_0\"],\"SpecificLevelProgress\":{\"0_0_0\":{\"WordsCompleted\":{\"گل\":true},\"LettersHinted\":{}}}}",
            SecurePrefs.GetString(LevelsProgress.STORE_KEY));
    }

    [Fact]
    public void SetAndSaveReplacesTheRecordAndCompletionChecksFollowIt()
    {
        LevelsProgress.CompletedLevel(0, 0, 0);
        var restored = new LevelsProgress.Data { LevelsCompleted = { "0_0_5", "0_0_1" } };

        LevelsProgress.SetAndSave(restored);

        // Completion answers must come from the new record: 0_0_0 is forgotten, 0_0_5 opens online
        // play, and completing 0_0_1 returns false because the restored list already has it.
        Assert.False(LevelsProgress.IsLevelCompleted(0, 0, 0));
        Assert.True(LevelsProgress.CanCompeteInOnlineMode());
        Assert.False(LevelsProgress.CompletedLevel(0, 0, 1));
        FlushAndRestart();
        Assert.Equal(new[] { "0_0_5", "0_0_1" }, LevelsProgress.GetData().LevelsCompleted);

        // Passing null clears the progress, leaving an empty record whose collections can still be
        // read.
        LevelsProgress.SetAndSave(null);
        Assert.Empty(LevelsProgress.GetData().LevelsCompleted);
        Assert.Empty(LevelsProgress.GetData().SpecificLevelProgress);
    }

    [Fact]
    public void StoredNullMembersReadAsEmpty()
    {
        SecurePrefs.SetString(LevelsProgress.STORE_KEY,
            "{\"LevelsCompleted\":null,\"SpecificLevelProgress\":{\"0_0_0\":null,\"0_0_1\":{\"WordsCompleted\":null,\"LettersHinted\":{\"x\":null}}}}");

        Assert.False(LevelsProgress.IsLevelCompleted(0, 0, 0));
        Assert.Empty(LevelsProgress.GetLevelProgress(0, 0, 0).WordsCompleted);
        Assert.False(LevelsProgress.GetLevelProgress(0, 0, 1).IsWordGussed("x"));
        // The hint list for "x" was stored as null, so it has to be replaced by an empty one
        // before 4 can be appended.
        LevelsProgress.LetterHinted(0, 0, 1, "x", 4);
        Assert.Equal(new[] { 4 }, LevelsProgress.GetLevelProgress(0, 0, 1).LettersHinted["x"]);
        // The completed list was also stored as null. Returning true shows that it was repaired to
        // a usable empty list and that the progress entry for 0_0_0 does not count as completion.
        Assert.True(LevelsProgress.CompletedLevel(0, 0, 0));
    }
}
