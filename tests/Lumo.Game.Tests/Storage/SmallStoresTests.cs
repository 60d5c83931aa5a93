/*
 * Covers the smaller stores: settings, language, login, device id and online configuration, each a
 * JSON record under its own SecurePrefs key. Most tests write through a store, restart the
 * simulated process and read again, while others compare the exact stored text or plant their own.
 * Flushing is the difference to watch: login saves reach the disk by themselves, whereas the other
 * stores are tested with an explicit flush before the restart.
 */
using Lumo.Engine.Storage;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Storage;

public sealed class SmallStoresTests : StoreTestBase
{
    [Fact]
    public void FreshInstallation()
    {
        Assert.Equal(120, (int)PlayerResources.Coins);
        Assert.True(SettingManager.MusicEnabled);
        Assert.True(SettingManager.SoundEnabled);
        Assert.False(AppStoreStorage.IsPersian);
        Assert.False(AuthStorage.HasData());
        Assert.Null(OnlineConfigStorage.GetData().config);
        // This has to precede the call below, because the first request for the id creates and
        // saves it.
        Assert.False(SecurePrefs.HasKey(DeviceIdStorage.STORAGE_KEY));

        var id = DeviceIdStorage.GetDeviceId();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal($"{{\"deviceId\":\"{id}\"}}", SecurePrefs.GetString(DeviceIdStorage.STORAGE_KEY));
    }

    [Fact]
    public void DeviceIdStaysFixedForTheInstallation()
    {
        var id = DeviceIdStorage.GetDeviceId();
        FlushAndRestart();
        Assert.Equal(id, DeviceIdStorage.GetDeviceId());

        // Another installation draws its own.
        SecurePrefs.DeleteKey(DeviceIdStorage.STORAGE_KEY);
        // The deletion must be flushed too, or the restart would read the old id back from disk.
        FlushAndRestart();
        Assert.NotEqual(id, DeviceIdStorage.GetDeviceId());
    }

    /// <summary>A store written through its operations, then read back after a restart.</summary>
    public sealed record RoundTrip(string Name, Action Write, Action AssertRead)
    {
        /// <summary>
        /// The test runner shows this name for the case, in place of the two delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<RoundTrip> RoundTrips() => new()
    {
        new RoundTrip("settings", () =>
        {
            // Only one switch is changed, so the read also shows that saving it leaves the other
            // at its default.
            SettingManager.MusicEnabled = false;
        }, () =>
        {
            Assert.False(SettingManager.MusicEnabled);
            Assert.True(SettingManager.SoundEnabled);
        }),
        new RoundTrip("language", () => AppStoreStorage.IsPersian = true, () => Assert.True(AppStoreStorage.IsPersian)),
        new RoundTrip("login", () => AuthStorage.Save("user-7", "t0k"), () =>
        {
            Assert.True(AuthStorage.HasData());
            var data = AuthStorage.GetData()!;
            Assert.Equal(("user-7", "t0k"), (data.user_id, data.token));
        }),
        new RoundTrip("online configuration", () => OnlineConfigStorage.Save("h-42", SampleConfig()), () =>
        {
            var data = OnlineConfigStorage.GetData();
            Assert.Equal("h-42", data.configHash);
            // Class B and, further down, the second group reward are read so that losing entries
            // after the first would be noticed.
            var duel = data.config!.gameClasses["B"];
            Assert.Equal((200u, 380u, 12, 120u, 2), (duel.entranceCoins, duel.rewardCoins, duel.trophy, duel.durationS, duel.hintLimit));
            Assert.Equal(new[] { 1000, 500 }, data.config.leaderboardInfo.rewardCoins);
            Assert.Equal(60, data.config.groupGameData.rewards[1].coin);
        }),
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void SurvivesARestart(RoundTrip store)
    {
        store.Write();
        FlushAndRestart();
        store.AssertRead();
    }

    [Fact]
    public void LoginIsFlushedAsSoonAsItIsSavedOrCleared()
    {
        AuthStorage.Save("user-1", "secret-token-5e1f");
        // A plain restart drops unflushed writes, so the login is found again only if Save flushed
        // it. The same holds for ClearData below, where a lost deletion would bring the old login
        // back.
        Restart();
        Assert.True(AuthStorage.HasData());
        // The raw data file is searched, because reading through SecurePrefs would return the
        // token decrypted and prove nothing about the disk.
        var onDisk = File.ReadAllText(Path.Combine(DataDir, EncryptedPreferenceStore.DataFileName));
        Assert.DoesNotContain("secret-token-5e1f", onDisk);

        AuthStorage.ClearData();
        Restart();
        Assert.False(AuthStorage.HasData());
        Assert.Null(AuthStorage.GetData());
    }

    [Theory]
    [InlineData("u", "t", true)]
    [InlineData("u", "", false)]
    [InlineData("", "t", false)]
    [InlineData(null, "t", false)]
    [InlineData("u", null, false)]
    public void LoginNeedsBothUserIdAndToken(string? userId, string? token, bool hasData)
    {
        // The record is written past AuthStorage.Save so that incomplete logins can be stored
        // exactly as given.
        SaveLoadHelper.Save(AuthStorage.STORE_KEY, new AuthStorage.Data { user_id = userId!, token = token! });
        Assert.Equal(hasData, AuthStorage.HasData());
    }

    [Fact]
    public void SettingsApplyToTheSoundManagerOnInit()
    {
        SettingManager.MusicEnabled = false;
        FlushAndRestart();
        // After the restart the mixer is at its normal music level although the stored switch is
        // off; only Init carries the setting over to the sound manager.
        Assert.Equal(-10f, Sound.MusicVolumeDb);

        SettingManager.Init();

        Assert.Equal(-80f, Sound.MusicVolumeDb);
        Assert.Equal(0f, Sound.SfxVolumeDb);
    }

    [Fact]
    public void FlagsSaveOnlyWhenTheyChange()
    {
        // Both values equal the defaults, so neither assignment may create a key. A real change
        // then writes the whole record, including the untouched music switch.
        SettingManager.SoundEnabled = true;
        AppStoreStorage.IsPersian = false;
        Assert.False(SecurePrefs.HasKey(SettingManager.STORE_NAME));
        Assert.False(SecurePrefs.HasKey(AppStoreStorage.STORAGE_KEY));

        SettingManager.SoundEnabled = false;
        AppStoreStorage.IsPersian = true;

        Assert.Equal("{\"MusicEnabled\":true,\"SoundEnabled\":false}", SecurePrefs.GetString(SettingManager.STORE_NAME));
        Assert.Equal("{\"IsPersian\":true}", SecurePrefs.GetString(AppStoreStorage.STORAGE_KEY));
    }

    [Fact]
    public void LanguageKeyKeepsItsLeadingSpace()
    {
        // This key lacks the leading space and is therefore a different key, which the store
        // ignores. Trimming the constant would cut existing installations off from their saved
        // language.
        SecurePrefs.SetString("APPSTORE_STORAGE", "{\"IsPersian\":true}");
        Assert.False(AppStoreStorage.IsPersian);

        AppStoreStorage.IsPersian = true;
        Assert.True(SecurePrefs.HasKey(" APPSTORE_STORAGE"));
    }

    [Fact]
    public void MissingSwitchesKeepTheirDefaults()
    {
        // An absent member has to keep the record's default of true and not fall back to false,
        // the default of bool.
        SecurePrefs.SetString(SettingManager.STORE_NAME, "{\"SoundEnabled\":false}");
        Assert.True(SettingManager.MusicEnabled);
        Assert.False(SettingManager.SoundEnabled);
    }

    [Fact]
    public void OnlineConfigStartsEmptyAndIsWrittenWithWireNames()
    {
        Assert.Null(OnlineConfigStorage.GetData().configHash);

        OnlineConfigStorage.Save("abc", new OnlineGameConfig());

        // Member names are part of the stored format, so renaming one breaks this text. An empty
        // configuration is written with empty objects and lists, not nulls.
        Assert.Equal(
            "{\"configHash\":\"abc\",\"config\":{\"gameClasses\":{},\"leaderboardInfo\":{\"rewardCoins\":[],\"resetTrophy\":0}," +
            "\"groupGameData\":{\"entranceCoins\":0,\"durationS\":0,\"hintLimit\":0,\"rewards\":[]}}}",
            SecurePrefs.GetString(OnlineConfigStorage.STORAGE_KEY));
    }

    /// <summary>
    /// The initialisers without new add to objects that OnlineGameConfig creates itself and would
    /// throw if those were null. The numbers within class B all differ, so swapped fields cannot go
    /// unnoticed.
    /// </summary>
    private static OnlineGameConfig SampleConfig() => new()
    {
        gameClasses =
        {
            ["A"] = new() { entranceCoins = 50, rewardCoins = 90, trophy = 8, durationS = 90, hintLimit = 3 },
            ["B"] = new() { entranceCoins = 200, rewardCoins = 380, trophy = 12, durationS = 120, hintLimit = 2 },
        },
        leaderboardInfo = { rewardCoins = { 1000, 500 }, resetTrophy = 400 },
        groupGameData = new()
        {
            entranceCoins = 40,
            durationS = 150,
            hintLimit = 2,
            rewards = new OnlineGameConfig.GroupGameData.RewardEntry[] { new() { coin = 120, trophy = 20 }, new() { coin = 60, trophy = 5 } },
        },
    };
}
