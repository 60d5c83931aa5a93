/*
 * Checks the store of extra words a player has found: new words fill a meter, a full meter queues
 * a reward for its level, and the next level starts from zero. The tests submit words through the
 * static ExtraWordsStorage and read back its counter, threshold and record. FlushAndRestart, from
 * the base class, shows what survives a restart. A counter on OnUpdated shows which calls announce
 * a change.
 */
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

public sealed class ExtraWordsStorageTests : StoreTestBase
{
    private int m_Updates;

    public ExtraWordsStorageTests() => ExtraWordsStorage.OnUpdated += CountUpdate;

    private void CountUpdate() => m_Updates++;

    /// <summary>
    /// The event is static, so a handler left on it would keep this test object alive and still be
    /// called during later tests.
    /// </summary>
    protected override void TearDown() => ExtraWordsStorage.OnUpdated -= CountUpdate;

    /// <summary>
    /// Each word must be new to the store, so a test that calls this twice needs a different prefix
    /// each time.
    /// </summary>
    private static void SubmitNew(int count, string prefix)
    {
        for (var i = 0; i < count; i++) Assert.True(ExtraWordsStorage.SubmitWord(prefix + i));
    }

    [Fact]
    public void FifthWordFillsTheFirstMeter()
    {
        SubmitNew(4, "w");
        Assert.Equal(4, ExtraWordsStorage.CurrentCount);
        Assert.Equal(5, ExtraWordsStorage.GetCurrentLevelMaxCount());
        Assert.False(ExtraWordsStorage.HaveReward());

        SubmitNew(1, "last");

        Assert.True(ExtraWordsStorage.HaveReward());
        Assert.Equal(new[] { 0 }, ExtraWordsStorage.GetData().LevelsRewardReady);
        Assert.Equal(0, ExtraWordsStorage.CurrentCount);
        Assert.Equal(10, ExtraWordsStorage.GetCurrentLevelMaxCount());
        // One update for each accepted word; filling the meter does not raise an extra one.
        Assert.Equal(5, m_Updates);
    }

    [Fact]
    public void ARepeatedWordCountsOnceAcrossPuzzlesAndRestarts()
    {
        Assert.True(ExtraWordsStorage.SubmitWord("کتاب"));
        Assert.False(ExtraWordsStorage.SubmitWord("کتاب"));
        Assert.Equal(1, m_Updates);
        FlushAndRestart();

        Assert.False(ExtraWordsStorage.SubmitWord("کتاب"));
        // Neither the restart nor the refused repeat raises an update.
        Assert.Equal(1, m_Updates);
        Assert.Equal(1, ExtraWordsStorage.CurrentCount);
        Assert.Equal(new[] { "کتاب" }, ExtraWordsStorage.GetData().FoundWords);
    }

    [Fact]
    public void MetersRiseFiveTenThenTwentyForEveryLevel()
    {
        // The meters fill at 5, 15, 35 and 55 words in total, so 55 words complete levels 0 to 3
        // and leave level 4 empty.
        SubmitNew(5 + 10 + 20 + 20, "a");

        Assert.Equal(new[] { 0, 1, 2, 3 }, ExtraWordsStorage.GetData().LevelsRewardReady);
        Assert.Equal(4, ExtraWordsStorage.GetData().currentLevel);
        Assert.Equal(0, ExtraWordsStorage.CurrentCount);
        Assert.Equal(20, ExtraWordsStorage.GetCurrentLevelMaxCount());

        // One word short of the threshold of 20, so the queue stays at four rewards.
        SubmitNew(19, "b");
        Assert.Equal(19, ExtraWordsStorage.CurrentCount);
        Assert.Equal(4, ExtraWordsStorage.GetData().LevelsRewardReady.Count);
    }

    [Fact]
    public void QueuedRewardsAreCollectedOldestFirst()
    {
        // Fifteen words fill the meters of 5 and 10, which queues levels 0 and 1.
        SubmitNew(15, "w");
        m_Updates = 0;

        Assert.True(ExtraWordsStorage.ConsumeReward());
        Assert.Equal(new[] { 1 }, ExtraWordsStorage.GetData().LevelsRewardReady);
        Assert.True(ExtraWordsStorage.ConsumeReward());
        Assert.False(ExtraWordsStorage.ConsumeReward());
        Assert.False(ExtraWordsStorage.HaveReward());
        // Two successful collections give two updates; the third call finds the queue empty,
        // returns false and stays silent.
        Assert.Equal(2, m_Updates);
    }

    [Fact]
    public void MeterAndQueueSurviveARestart()
    {
        // Five of the eight words fill level 0 and the other three count towards level 1.
        SubmitNew(8, "w");
        FlushAndRestart();

        Assert.Equal(3, ExtraWordsStorage.CurrentCount);
        Assert.Equal(new[] { 0 }, ExtraWordsStorage.GetData().LevelsRewardReady);
        Assert.Equal(1, ExtraWordsStorage.GetData().currentLevel);
        Assert.Equal(8, ExtraWordsStorage.GetData().FoundWords.Count);
    }

    [Fact]
    public void SetAndSaveTakesTheRecordsCounterAsTheLiveOne()
    {
        ExtraWordsStorage.SubmitWord("old");
        // The braces after FoundWords add to the collection that Data already holds; they do not
        // assign a new one.
        ExtraWordsStorage.SetAndSave(new ExtraWordsStorage.Data
        {
            FoundWords = { "ماه", "مهر" },
            currentLevel = 1,
            currentCount = 3,
        });

        Assert.Equal(3, ExtraWordsStorage.CurrentCount);
        Assert.False(ExtraWordsStorage.SubmitWord("مهر"));
        // The new record replaced the old list, so "old" counts as new again and moves the counter
        // from 3 to 4.
        Assert.True(ExtraWordsStorage.SubmitWord("old"));
        Assert.Equal(4, ExtraWordsStorage.CurrentCount);
        FlushAndRestart();
        Assert.Equal(4, ExtraWordsStorage.CurrentCount);

        // Null stands for an empty record: the counter is zero and words known before are accepted
        // again.
        ExtraWordsStorage.SetAndSave(null);
        Assert.Equal(0, ExtraWordsStorage.CurrentCount);
        Assert.True(ExtraWordsStorage.SubmitWord("ماه"));
    }

    /// <summary>
    /// Out-of-range levels are tolerated: a negative one gets the first threshold, and 20 holds
    /// from level 2 upwards.
    /// </summary>
    [Theory]
    [InlineData(-3, 5)]
    [InlineData(0, 5)]
    [InlineData(1, 10)]
    [InlineData(2, 20)]
    [InlineData(40, 20)]
    public void ThresholdOfAnyStoredLevel(int level, int threshold)
    {
        ExtraWordsStorage.SetAndSave(new ExtraWordsStorage.Data { currentLevel = level });
        Assert.Equal(threshold, ExtraWordsStorage.GetCurrentLevelMaxCount());
    }
}
