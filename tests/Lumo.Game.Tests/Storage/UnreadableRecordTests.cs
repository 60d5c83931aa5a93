using Lumo.Engine;
using Lumo.Engine.Storage;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

/// <summary>Every JSON store starts from its defaults, without throwing, whatever its key holds.</summary>
public sealed class UnreadableRecordTests : StoreTestBase
{
    /// <summary>A store's key, the record's type name, and a check that the store reads its defaults.</summary>
    public sealed record StoreCase(string Key, string TypeName, Action AssertDefaults)
    {
        public override string ToString() => TypeName;
    }

    private static readonly StoreCase[] s_Stores =
    {
        new(LevelsProgress.STORE_KEY, "LevelsProgress.Data", () =>
        {
            Assert.Empty(LevelsProgress.GetData().LevelsCompleted);
            Assert.Empty(LevelsProgress.GetData().SpecificLevelProgress);
            Assert.False(LevelsProgress.CanCompeteInOnlineMode());
        }),
        new(ExtraWordsStorage.STORAGE_KEY, "ExtraWordsStorage.Data", () =>
        {
            Assert.Empty(ExtraWordsStorage.GetData().FoundWords);
            Assert.False(ExtraWordsStorage.HaveReward());
            Assert.Equal(0, ExtraWordsStorage.CurrentCount);
            Assert.Equal(5, ExtraWordsStorage.GetCurrentLevelMaxCount());
        }),
    };

    /// <summary>Stored texts, and whether each is a parse failure that must be logged.</summary>
    private static readonly (string? Text, bool Logged)[] s_Values =
    {
        (null, false),
        ("", false),
        ("null", false),
        ("{not json", true),
        ("[1,2,3]", true),
        ("\"a string\"", true),
        ("42", true),
        ("{\"LevelsCompleted\":7,\"FoundWords\":{\"a\":1},\"currentLevel\":\"x\",\"MusicEnabled\":3,\"config\":[],\"deviceId\":5}", true),
    };

    public static TheoryData<StoreCase, string?, bool> Cases()
    {
        var data = new TheoryData<StoreCase, string?, bool>();
        foreach (var store in s_Stores)
            foreach (var (text, logged) in s_Values)
                data.Add(store, text, logged);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void StartsFromDefaults(StoreCase store, string? stored, bool logged)
    {
        if (stored != null) SecurePrefs.SetString(store.Key, stored);
        using var log = new LogCapture();

        store.AssertDefaults();

        var expected = $"Could not parse:{stored} to {store.TypeName}";
        Assert.Equal(logged, log.Messages.Contains(expected));
        if (!logged) Assert.DoesNotContain(log.Messages, m => m.StartsWith("Could not parse:", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownMembersAreIgnored()
    {
        SecurePrefs.SetString(LevelsProgress.STORE_KEY, "{\"Version\":3,\"LevelsCompleted\":[\"0_0_0\"],\"Extra\":{\"a\":[1]}}");
        using var log = new LogCapture();

        Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 0));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void TheBadValueIsOverwrittenAtTheNextSave()
    {
        SecurePrefs.SetString(ExtraWordsStorage.STORAGE_KEY, "{broken");
        ExtraWordsStorage.SubmitWord("نو");
        FlushAndRestart();

        Assert.Equal(new[] { "نو" }, ExtraWordsStorage.GetData().FoundWords);
    }
}
