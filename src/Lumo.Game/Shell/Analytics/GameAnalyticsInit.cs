using Lumo.Core;
using Lumo.Game.Common;

namespace Lumo.Game.Shell.Analytics;

/// <summary>Starts the GameAnalytics service once per process.</summary>
public static class GameAnalyticsInit
{
    /// <summary>Whether the service has been started.</summary>
    public static bool init { get; private set; }

    static GameAnalyticsInit() => ProcessState.Register(() => init = false);

    public static void Initialize()
    {
        if (init) return;
        init = true;
        Log.Info("[GameAnalytics] Initialized");
    }
}
