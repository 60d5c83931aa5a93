/*
 * Checks what AnalyticsManager hands to the analytics services by reading back analytics.log in
 * the test's data folder, which holds one JSON object per line, tagged with its driver. A test
 * makes a report, then ReadLines parses the file and the assertions compare drivers, event names
 * and parameters. AnalyticsManager and FirebaseStart are configured through static members, so the
 * constructor installs a level-numbering delegate and TearDown removes it. Firebase lines appear
 * only once StartFirebase has completed, so tests that skip it expect the other drivers alone.
 */
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Shell.Analytics;
using Lumo.Game.Tests.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Shell;

public sealed class AnalyticsManagerTests : StoreTestBase
{
    public AnalyticsManagerTests()
    {
        // A season whose first two levels hold 3 and 4 sub-levels.
        int[] subLevels = { 3, 4, 5 };
        // Adds the sub-levels of the earlier levels to the one-based position in this level. Level
        // 1, sub-level 0 gives 1 + 0 + 3 = 4; level 2, sub-level 4 gives 1 + 4 + 7 = 12. The
        // season argument is ignored, so the seasons share one layout.
        AnalyticsManager.LevelCountInSeason = (season, level, subLevel) => 1 + subLevel + subLevels.Take(level).Sum();
    }

    /// <summary>
    /// The delegate is static and would otherwise outlive this test and number levels for later
    /// ones.
    /// </summary>
    protected override void TearDown() => AnalyticsManager.LevelCountInSeason = null;

    private static async Task StartFirebase() => await FirebaseStart.Start();

    /// <summary>
    /// One parsed log line. Event is null when the line has no "event" property, as happens for
    /// user properties.
    /// </summary>
    private sealed record Line(string Driver, string? Event, JsonElement Root)
    {
        /// <summary>
        /// Throws when the line has no "params", so tests for which that is a valid outcome ask
        /// Root with TryGetProperty instead.
        /// </summary>
        public JsonElement Params => Root.GetProperty("params");
        /// <summary>
        /// Turns strings and numbers alike into text, so it can't show which JSON type was sent;
        /// tests that care about the type check ValueKind.
        /// </summary>
        public string Param(string key) => Params.GetProperty(key).ToString();
    }

    private List<Line> ReadLines()
    {
        var path = Path.Combine(DataDir, "analytics.log");
        // No file means nothing has been reported, which tests such as the one without level
        // numbering assert as an empty list.
        if (!File.Exists(path)) return new List<Line>();
        return File.ReadAllLines(path).Select(text =>
        {
            // Clone detaches the element from its JsonDocument, so the Line can be kept after the
            // document is gone.
            var root = JsonDocument.Parse(text).RootElement.Clone();
            var ev = root.TryGetProperty("event", out var e) ? e.GetString() : null;
            return new Line(root.GetProperty("driver").GetString()!, ev, root);
        }).ToList();
    }

    /// <summary>
    /// Reads the log afresh and fails on zero matches as well as on two or more, so it also guards
    /// against a report being written twice.
    /// </summary>
    private Line Single(string driver) => Assert.Single(ReadLines(), l => l.Driver == driver);

    /// <summary>
    /// Indexes go in zero-based and come out one-based: season 2, level 1, sub-level 0 becomes
    /// season 3 and number 4. The number runs through the whole season rather than restarting in
    /// each level.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, "season_1_level_completed", "3", "OfflineProgress:Season1:CompletedLevel3")]
    [InlineData(2, 1, 0, "season_3_level_completed", "4", "OfflineProgress:Season3:CompletedLevel4")]
    [InlineData(0, 2, 4, "season_1_level_completed", "12", "OfflineProgress:Season1:CompletedLevel12")]
    public async Task A_completed_level_is_numbered_within_its_season_for_every_service(
        int season, int level, int subLevel, string eventName, string number, string progressId)
    {
        await StartFirebase();

        AnalyticsManager.ReportLevelCompleted(season, level, subLevel);

        var lines = ReadLines();
        // Compares the sequence, so the order in which the services are written matters as well as
        // their presence.
        Assert.Equal(new[] { "Platform", "Firebase", "GameAnalytics" }, lines.Select(l => l.Driver));
        foreach (var line in lines.Take(2))
        {
            Assert.Equal(eventName, line.Event);
            // The number has to travel as JSON text; Param alone would accept 3 and "3" alike.
            Assert.Equal(JsonValueKind.String, line.Params.GetProperty("level_number").ValueKind);
            Assert.Equal(number, line.Param("level_number"));
        }
        // GameAnalytics carries season and number inside the event id, so its line must have no
        // parameters at all.
        Assert.Equal(progressId, lines[2].Event);
        Assert.False(lines[2].Root.TryGetProperty("params", out _));
    }

    [Fact]
    public void Without_level_numbering_a_completed_level_is_logged_as_unreported()
    {
        // Undoes what the constructor set up, and must come before the report because the delegate
        // is needed while reporting.
        AnalyticsManager.LevelCountInSeason = null;
        using var log = new LogCapture();

        AnalyticsManager.ReportLevelCompleted(0, 0, 0);

        Assert.Empty(ReadLines());
        Assert.True(log.Contains("[Analytics] Level numbering is not available"));
    }

    /// <summary>
    /// Each row holds a label, the report to make, the event name expected at Platform and
    /// Firebase, and the id expected at GameAnalytics. A null id means GameAnalytics gets no line.
    /// Some events with parameters, such as HintClicked or ChatSent, must arrive there as the bare
    /// name, so the chat text stays out of it. The actions run inside the test body, after the
    /// constructor has done its setup.
    /// </summary>
    public static TheoryData<string, Action, string, string?> Events => new()
    {
        { "video failed", () => AnalyticsManager.ReportVideoWatched(false), "WatchedVideo", "WatchedVideo:Completed:False" },
        { "video watched", () => AnalyticsManager.ReportVideoWatched(true), "WatchedVideo", "WatchedVideo:Completed:True" },
        { "quest", () => AnalyticsManager.ReportQuestRewardClaimed("WatchVideoQuest"), "QuestRewardClaimed", "QuestRewardClaimed:questType:WatchVideoQuest" },
        { "started", () => AnalyticsManager.ReportOnlineGameStarted(OnlineGameMode.FourUser), "OnlineGameStarted", "OnlineGameStarted:GameType:FourUser" },
        { "participated", () => AnalyticsManager.ReportOnlineGameParticipated("Normal"), "OnlineGameParticipated", "OnlineGameParticipated" },
        { "share", AnalyticsManager.ReportReferralShare, "ReferralShare", "ReferralShare" },
        { "ad shown", AnalyticsManager.ReportNativeAdShown, "NativeAdShown", "NativeAdShown" },
        { "ad clicked", AnalyticsManager.ReportNativeAdClicked, "NativeAdClicked", "NativeAdClicked" },
        { "extra words", () => Custom("ExtraWordReward", ("ResultCoins", 25)), "ExtraWordReward", "ExtraWordReward:ResultCoins:25" },
        { "season reward", () => Custom("SeasonRewardGot", ("coins", 300), ("text", "پایان فصل")), "SeasonRewardGot", "SeasonRewardGot:coins:300:text:پایان فصل" },
        { "chat pack", () => Custom("ChatBought", ("chatPack", "2")), "ChatBought", "ChatBought:chatPack:2" },
        { "avatar", () => Custom("AvatarBuy", ("AvatarIndex", "7")), "AvatarBuy", "AvatarBuy:AvatarIndex:7" },
        { "final reward", () => Custom("QuestUltimateRewardClaimed", ("boostType", "Shield")), "QuestUltimateRewardClaimed", "QuestUltimateRewardClaimed:boostType:Shield" },
        { "emoji", () => Custom("SendEmoji", ("EmojiIndex", "4")), "SendEmoji", "SendEmoji:EmojiIndex:4" },
        { "hint", () => Custom("HintClicked", ("enoughCoins", "true"), ("finished", "true")), "HintClicked", "HintClicked" },
        { "level shown", () => Custom("LevelCompleted", ("seasonIndex", 0), ("seasonLevelIndex", 1), ("subLevelIndex", 2)), "LevelCompleted", "LevelCompleted" },
        { "chat text kept from GameAnalytics", () => Custom("ChatSent", ("msg", "سلام")), "ChatSent", "ChatSent" },
        { "login", () => Custom("Login", ("ok", "false")), "Login", "Login" },
        { "unlisted", () => Custom("SomethingNew", ("x", "1")), "SomethingNew", "SomethingNew" },
        { "no parameters", () => AnalyticsManager.LogCustom("ShopOpened"), "ShopOpened", "ShopOpened" },
        { "season event by hand", () => Custom("season_2_level_completed", ("level_number", "5")), "season_2_level_completed", null },
    };

    /// <summary>
    /// Values are typed as object so that a row can mix numbers and text. A repeated key would make
    /// ToDictionary throw. With no pairs it passes an empty dictionary, which is why the row
    /// without parameters calls LogCustom directly.
    /// </summary>
    private static void Custom(string name, params (string Key, object Value)[] parameters) =>
        AnalyticsManager.LogCustom(name, parameters.ToDictionary(p => p.Key, p => p.Value));

    [Theory]
    [MemberData(nameof(Events))]
    public async Task Each_service_receives_an_event_in_its_own_form(string _, Action report, string eventName, string? designId)
    {
        await StartFirebase();

        report();

        var lines = ReadLines();
        var platform = Single("Platform");
        var firebase = Single("Firebase");
        Assert.Equal(eventName, platform.Event);
        Assert.Equal(eventName, firebase.Event);
        // Events without parameters may have no "params" on the Platform line, and then there is
        // nothing to compare.
        if (platform.Root.TryGetProperty("params", out var sent))
        {
            // The engine's service gets the values as given; Firebase gets each one as text.
            foreach (var p in sent.EnumerateObject())
                Assert.Equal(JsonValueKind.String, firebase.Params.GetProperty(p.Name).ValueKind);
            // Compares names, text and order together, so a parameter that is missing, added or
            // moved at Firebase fails. A number 25 at Platform must read "25" at Firebase.
            Assert.Equal(sent.EnumerateObject().Select(p => (p.Name, p.Value.ToString())),
                firebase.Params.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
        }
        var design = lines.Where(l => l.Driver == "GameAnalytics").Select(l => l.Event).ToList();
        // Comparing whole arrays makes the null case demand no GameAnalytics line and the other
        // cases exactly one.
        Assert.Equal(designId == null ? Array.Empty<string>() : new[] { designId }, design);
    }

    [Fact]
    public void The_engine_service_keeps_parameter_values_as_given()
    {
        Custom("ExtraWordReward", ("ResultCoins", 25));

        var platform = Single("Platform");
        // The kind is checked first because 25 sent as text would look the same through Param.
        Assert.Equal(JsonValueKind.Number, platform.Params.GetProperty("ResultCoins").ValueKind);
        Assert.Equal(25, platform.Params.GetProperty("ResultCoins").GetInt32());
    }

    /// <summary>
    /// The business amount is a whole number, with halves going to the even neighbour: 2.5 gives 2,
    /// 3.5 gives 4, and 99.49 gives 99. Prices are given as text because an attribute can't hold a
    /// decimal.
    /// </summary>
    [Theory]
    [InlineData("15000", 15000)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("99.49", 99)]
    public async Task A_purchase_reaches_every_service_and_revenue(string priceText, int businessAmount)
    {
        // The invariant culture keeps "2.5" from being read differently on a machine that uses a
        // comma as its decimal separator.
        var price = decimal.Parse(priceText, System.Globalization.CultureInfo.InvariantCulture);
        await StartFirebase();

        AnalyticsManager.ReportPurchase(price, "coin_pack_1", "IRR");

        var platform = Single("Platform");
        Assert.Equal("transaction", platform.Event);
        Assert.Equal("coin_pack_1", platform.Param("productId"));
        // The Platform amount is compared as an exact decimal, while Firebase and AppMetrica are
        // compared as double.
        Assert.Equal(price, platform.Params.GetProperty("amount").GetDecimal());
        Assert.Equal("IRR", platform.Param("currency"));

        var firebase = Single("Firebase");
        Assert.Equal("ecommerce_purchase", firebase.Event);
        Assert.Equal("IRR", firebase.Param("currency"));
        Assert.Equal((double)price, firebase.Params.GetProperty("value").GetDouble());
        Assert.Equal("coin_pack_1", firebase.Param("item_id"));

        var business = Single("GameAnalytics");
        Assert.Equal("business", business.Event);
        Assert.Equal(businessAmount, business.Params.GetProperty("amount").GetInt32());
        Assert.Equal("IRR", business.Param("currency"));
        Assert.Equal("iap", business.Param("itemType"));
        Assert.Equal("coin_pack_1", business.Param("itemId"));
        Assert.Equal("Cafebazaar", business.Param("cartType"));

        var revenue = Single("AppMetrica");
        Assert.Equal((double)price, revenue.Params.GetProperty("price").GetDouble());
        Assert.Equal("IRR", revenue.Param("currency"));
    }

    [Fact]
    public void A_price_too_large_for_a_business_event_is_dropped_there_only()
    {
        using var log = new LogCapture();

        // Five billion is above the int limit of 2,147,483,647, so it can't be a business amount.
        // Platform and AppMetrica still record the purchase; Firebase is absent because it was not
        // started here.
        AnalyticsManager.ReportPurchase(5_000_000_000m, "trophy_boost_4", "IRR");

        Assert.Equal(new[] { "Platform", "AppMetrica" }, ReadLines().Select(l => l.Driver));
        Assert.True(log.Contains("[GameAnalytics] Business event dropped"));
    }

    [Fact]
    public void Without_AppMetrica_the_other_services_still_get_the_purchase()
    {
        // Only the revenue line should disappear. Firebase was not started, so Platform and
        // GameAnalytics remain.
        AnalyticsManager.AppMetrica = null;

        AnalyticsManager.ReportPurchase(1m, "shield_boost_1", "IRR");

        Assert.Equal(new[] { "Platform", "GameAnalytics" }, ReadLines().Select(l => l.Driver));
    }

    [Fact]
    public async Task User_properties_go_to_Firebase_only_and_only_once_it_is_ready()
    {
        // Set before Firebase is ready, so it must leave no line. The two lines asserted below
        // come from the LogCustom call.
        AnalyticsManager.SetUserProperty("hasPassword", "True");
        AnalyticsManager.LogCustom("ShopOpened");
        Assert.Equal(new[] { "Platform", "GameAnalytics" }, ReadLines().Select(l => l.Driver));

        await StartFirebase();
        AnalyticsManager.SetUserProperty("trophyX100", "12");

        // Skips the two ShopOpened lines. Single then proves that the early hasPassword property
        // was not replayed when Firebase started.
        var property = ReadLines().Skip(2).Single();
        Assert.Equal("Firebase", property.Driver);
        Assert.Equal("trophyX100", property.Root.GetProperty("userProperty").GetString());
        Assert.Equal("12", property.Root.GetProperty("value").GetString());
    }

    [Fact]
    public async Task Firebase_stays_off_when_its_dependencies_are_missing()
    {
        // Has to be replaced before Start, which decides from this result whether Firebase may be
        // used.
        FirebaseStart.CheckAndFixDependencies = () => Task.FromResult("UnavailableMissing");
        using var log = new LogCapture();

        await FirebaseStart.Start();
        AnalyticsManager.LogCustom("ShopOpened");

        // Done means the start attempt has finished, not that it succeeded; IsFirebaseReady
        // carries the outcome.
        Assert.True(FirebaseStart.Done);
        Assert.False(FirebaseStart.IsFirebaseReady);
        Assert.True(log.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"));
        Assert.DoesNotContain(ReadLines(), l => l.Driver == "Firebase");
    }

    [Fact]
    public void A_push_token_is_kept_for_the_upload_but_not_written_whole_to_the_log()
    {
        const string token = "fcm-token-0123456789abcdef";
        using var log = new LogCapture();

        FirebaseStart.OnTokenReceived(token);

        // The stored token must be complete, whereas the log may show the prefix but never the
        // full value.
        Assert.Equal(token, PlainPrefs.GetString(FirebaseStart.TOKEN_STORE_KEY));
        Assert.True(log.Contains("Firebase Token: "));
        Assert.False(log.Contains(token));
    }

    [Fact]
    public void An_unwritable_data_folder_drops_reports_with_one_warning()
    {
        // A plain file stands where a parent folder is needed, so the profile folder below it
        // can't be created. DataDir itself is created first, because WriteAllText does not make
        // missing folders.
        var blocker = Path.Combine(DataDir, "not-a-folder");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(blocker, "");
        DataPaths.SetDataDirectory(Path.Combine(blocker, "profile"));
        using var log = new LogCapture();

        // Makes several reports so the test shows both that none of them throws and that the
        // warning is not repeated for each.
        var thrown = Record.Exception(() =>
        {
            AnalyticsManager.LogCustom("ShopOpened");
            AnalyticsManager.ReportPurchase(10m, "coin_pack_2", "IRR");
            AnalyticsManager.ReportVideoWatched(true);
        });

        Assert.Null(thrown);
        Assert.Single(log.Messages, m => m.Contains("Could not write analytics.log"));
    }
}
