using System.Globalization;
using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Protocol;

namespace Lumo.Game.Shell.Analytics;

/// <summary>
/// The one place the game reports to analytics. Every report fans out to each driver in order;
/// a driver that fails is logged and the others still receive the report.
/// </summary>
public static class AnalyticsManager
{
    private static Drivers? s_Drivers;

    /// <summary>The drivers, created once per process: the engine's service, Firebase, GameAnalytics.</summary>
    public static IReadOnlyList<IAnalytics> AnalyticsDrivers => Current.All;

    /// <summary>AppMetrica for purchase revenue; null when the build carries no such service.</summary>
    public static AppMetricaReporter? AppMetrica { get; set; } = new();

    /// <summary>
    /// The one-based number of a sub-level within its season (season, level, sub-level indices):
    /// the level catalogue's numbering unless replaced. Without one, completed levels cannot be
    /// numbered and their progress events are not sent.
    /// </summary>
    public static Func<int, int, int, int>? LevelCountInSeason { get; set; } = LevelsMetaDataManager.GetLevelCountInSeason;

    static AnalyticsManager() => ProcessState.Register(() =>
    {
        s_Drivers = null;
        AppMetrica = new AppMetricaReporter();
        LevelCountInSeason = LevelsMetaDataManager.GetLevelCountInSeason;
    });

    private sealed record Drivers(IAnalytics[] All, GameAnalyticsDriver GameAnalytics);

    private static Drivers Current
    {
        get
        {
            if (s_Drivers == null)
            {
                var gameAnalytics = new GameAnalyticsDriver();
                s_Drivers = new Drivers(new IAnalytics[] { new PlatformAnalyticsDriver(), new FirebaseDriver(), gameAnalytics }, gameAnalytics);
            }
            return s_Drivers;
        }
    }

    /// <summary>Starts the services once per process, when the game starts.</summary>
    public static void StartServices()
    {
        GameAnalyticsInit.Initialize();
        _ = FirebaseStart.Start();
    }

    public static void LogCustom(string eventName) => FanOut(d => d.LogCustom(eventName));

    public static void LogCustom(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        FanOut(d => d.LogCustom(eventName, parameters));

    public static void SetUserProperty(string keyname, string value) => FanOut(d => d.SetUserProperty(keyname, value));

    public static void ReportPurchase(decimal price, string productId, string currencyCode)
    {
        FanOut(d => d.LogPurchase(price, productId, currencyCode));
        var appMetrica = AppMetrica;
        if (appMetrica == null) return;
        try
        {
            appMetrica.ReportRevenue((double)price, currencyCode);
        }
        catch (Exception)
        {
            // Revenue reporting is best effort; a failure there changes nothing else.
        }
    }

    /// <summary>An offline sub-level was completed for the first time.</summary>
    public static void ReportLevelCompleted(int seasonIndex, int chapterIndex, int levelIndex)
    {
        var resolve = LevelCountInSeason;
        if (resolve == null)
        {
            Log.Error("[Analytics] Level numbering is not available; level completion not reported");
            return;
        }
        int number;
        try
        {
            number = resolve(seasonIndex, chapterIndex, levelIndex);
        }
        catch (Exception ex)
        {
            Log.Error($"[Analytics] No level number for {seasonIndex}_{chapterIndex}_{levelIndex}: {ex.Message}");
            return;
        }
        var season = (seasonIndex + 1).ToString(CultureInfo.InvariantCulture);
        var level = number.ToString(CultureInfo.InvariantCulture);
        LogCustom("season_" + season + "_level_completed", new Dictionary<string, object> { ["level_number"] = level });
        try
        {
            Current.GameAnalytics.SendDesignEvent($"OfflineProgress:Season{season}:CompletedLevel{level}");
        }
        catch (Exception ex)
        {
            Log.Error($"[GameAnalytics] Progress event dropped: {ex.Message}");
        }
    }

    public static void ReportVideoWatched(bool completed) =>
        LogCustom("WatchedVideo", new Dictionary<string, object> { ["completed"] = completed ? "True" : "False" });

    public static void ReportReferralShare() => LogCustom("ReferralShare");

    /// <summary>The player sent a chat message in a match.</summary>
    public static void ReportChatSent(string message) =>
        LogCustom("ChatSent", new Dictionary<string, object> { ["msg"] = message });

    public static void ReportNativeAdShown() => LogCustom("NativeAdShown");

    public static void ReportNativeAdClicked() => LogCustom("NativeAdClicked");

    /// <summary>A quest's reward was claimed; <paramref name="questType"/> is the quest's key suffix.</summary>
    public static void ReportQuestRewardClaimed(string questType) =>
        LogCustom("QuestRewardClaimed", new Dictionary<string, object> { ["questType"] = questType });

    /// <summary>A match started; counted by the first seat only, so each match once.</summary>
    public static void ReportOnlineGameStarted(string gameType) =>
        LogCustom("OnlineGameStarted", new Dictionary<string, object> { ["GameType"] = gameType });

    public static void ReportOnlineGameStarted(OnlineGameMode mode) => ReportOnlineGameStarted(mode.ToString());

    /// <summary>A match started; counted by every player.</summary>
    public static void ReportOnlineGameParticipated(string gameType) =>
        LogCustom("OnlineGameParticipated", new Dictionary<string, object> { ["GameType"] = gameType });

    public static void ReportOnlineGameParticipated(OnlineGameMode mode) => ReportOnlineGameParticipated(mode.ToString());

    private static void FanOut(Action<IAnalytics> report)
    {
        foreach (var driver in Current.All)
        {
            try
            {
                report(driver);
            }
            catch (Exception ex)
            {
                Log.Error($"[Analytics] {driver.GetType().Name} failed: {ex.Message}");
            }
        }
    }
}
