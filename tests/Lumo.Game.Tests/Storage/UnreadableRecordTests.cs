/*
 * Feeds each JSON store a set of missing, malformed, mistyped and null-filled texts and checks
 * that it falls back to its defaults. Cases pairs the stores in s_Stores with the texts in
 * s_Values, and StartsFromDefaults plants the text, triggers the load through the store's own
 * check and then inspects the log. A parse failure must be logged with the text and type name,
 * except that the login store's text is replaced by its length. Separate tests cover unknown
 * members and overwriting a bad value.
 */
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Economy;
using Lumo.Game.Shell;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

/// <summary>Every JSON store starts from its defaults, without throwing, whatever its key holds.</summary>
public sealed class UnreadableRecordTests : StoreTestBase
{
    /// <summary>A store's key, the record's type name, and a check that the store reads its defaults.</summary>
    public sealed record StoreCase(string Key, string TypeName, Action AssertDefaults, bool Withheld = false)
    {
        public override string ToString() => TypeName;
    }

    /// <summary>
    /// The type names are compared with the log, so each must match the name the loader prints. The
    /// checks are delegates because reading a store is what loads it, and that must wait until the
    /// test has planted its text.
    /// </summary>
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
        new(SettingManager.STORE_NAME, "SettingManager.Data", () =>
        {
            var sound = new GameSoundManager();
            GameSoundManager.Instance = sound;
            // Both channels are switched off on a new manager first, so the levels asserted below
            // can only come from Init applying the defaults. The base class puts the earlier
            // manager back afterwards.
            sound.ToggleMusicEnable(false);
            sound.ToggleSfXEnable(false);
            SettingManager.Init();
            Assert.True(SettingManager.MusicEnabled);
            Assert.True(SettingManager.SoundEnabled);
            Assert.Equal(-10f, sound.MusicVolumeDb);
            Assert.Equal(0f, sound.SfxVolumeDb);
        }),
        new(AppStoreStorage.STORAGE_KEY, "AppStoreStorage.Data", () => Assert.False(AppStoreStorage.IsPersian)),
        new(DeviceIdStorage.STORAGE_KEY, "DeviceIdStorage.Data", () =>
        {
            var id = DeviceIdStorage.GetDeviceId();
            Assert.Matches("^[0-9a-f]{32}$", id);
            // Reading the id also repairs the record: the new id must be saved over the bad value,
            // or the next start would draw another one.
            Assert.Contains(id, SecurePrefs.GetString(DeviceIdStorage.STORAGE_KEY));
        }),
        new(AuthStorage.STORE_KEY, "AuthStorage.Data", () =>
        {
            Assert.False(AuthStorage.HasData());
            // Nothing readable, or a record that names no account.
            Assert.True(AuthStorage.GetData() is null or { user_id: null or "", token: null or "" });
        }, Withheld: true),
        new(OnlineConfigStorage.STORAGE_KEY, "OnlineConfigStorage.Data", () =>
        {
            Assert.Null(OnlineConfigStorage.GetData().configHash);
            Assert.Null(OnlineConfigStorage.GetData().config);
        }),
        new(RewardsStorage.STORAGE_KEY, "RewardsStorage.Data", () =>
        {
            Assert.False(RewardsStorage.HaveConsumed("Season_0"));
            // Adding after the bad load shows that the list was replaced by a usable one and not
            // left null.
            RewardsStorage.AddToConsumedRewards("Season_0");
            Assert.True(RewardsStorage.HaveConsumed("Season_0"));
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
        ("{\"LevelsCompleted\":7,\"FoundWords\":{\"a\":1},\"MusicEnabled\":3,\"IsPersian\":\"yes\",\"deviceId\":5,\"user_id\":1,\"config\":[],\"ConsumedRewards\":[]}", true),
        // The right shape with every list, map and text member null: readable, and repaired to the defaults.
        ("{\"LevelsCompleted\":null,\"SpecificLevelProgress\":null,\"FoundWords\":null,\"LevelsRewardReady\":null,\"deviceId\":null,\"user_id\":null,\"token\":null,\"configHash\":null,\"config\":null,\"ConsumedRewards\":null}", false),
    };

    /// <summary>
    /// Eight stores times nine texts gives 72 cases, so a store added to s_Stores is tested against
    /// all the texts without further work.
    /// </summary>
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
        // A null text stands for a key that was never written. The log capture starts before the
        // store is first read, since parsing happens during that read.
        if (stored != null) SecurePrefs.SetString(store.Key, stored);
        using var log = new LogCapture();

        store.AssertDefaults();

        // With "42" the language store must log "Could not parse:42 to AppStoreStorage.Data". For
        // the login store, "{not json" appears only as "<9 characters withheld>".
        var shown = store.Withheld ? $"<{stored?.Length} characters withheld>" : stored;
        var expected = $"Could not parse:{shown} to {store.TypeName}";
        Assert.Equal(logged, log.Messages.Contains(expected));
        // Absent, empty, "null" and null-filled records count as readable, so no parse message may
        // appear, whatever type it names.
        if (!logged) Assert.DoesNotContain(log.Messages, m => m.StartsWith("Could not parse:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableLoginIsNotQuotedInTheLog()
    {
        // The closing brace is missing, so parsing fails although the token is plainly present in
        // the text, the case in which quoting it would leak it.
        const string stored = "{\"user_id\":\"u-1\",\"token\":\"tok-8f3a9c\"";
        SecurePrefs.SetString(AuthStorage.STORE_KEY, stored);
        using var log = new LogCapture();

        Assert.False(AuthStorage.HasData());

        Assert.Contains($"Could not parse:<{stored.Length} characters withheld> to AuthStorage.Data", log.Messages);
        Assert.DoesNotContain(log.Messages, m => m.Contains("tok-8f3a9c", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownMembersAreIgnored()
    {
        // Members the record does not declare, even nested ones, are skipped without a log line,
        // and the known ones beside them still load.
        SecurePrefs.SetString(LevelsProgress.STORE_KEY, "{\"Version\":3,\"LevelsCompleted\":[\"0_0_0\"],\"Extra\":{\"a\":[1]}}");
        using var log = new LogCapture();

        Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 0));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void TheBadValueIsOverwrittenAtTheNextSave()
    {
        SecurePrefs.SetString(ExtraWordsStorage.STORAGE_KEY, "{broken");
        // Submitting loads the defaults in place of the broken text, adds the word and saves. The
        // flush and restart then make the final read come from disk and not from memory.
        ExtraWordsStorage.SubmitWord("نو");
        FlushAndRestart();

        Assert.Equal(new[] { "نو" }, ExtraWordsStorage.GetData().FoundWords);
    }
}
