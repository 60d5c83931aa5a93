/*
 * Builds the fixed figures that the tour saves before it opens the online mode window.
 */
using Lumo.Protocol;

namespace Lumo.Desktop.Tour;

/// <summary>The online configuration the tour's windows show: the figures a login to a default server delivers.</summary>
internal static class TourOnline
{
    /// <summary>
    /// Each call builds a new object. The group entranceCoins must stay above the 80 coins the tour
    /// sets, since that shortfall keeps the window on its first page, which the step checks.
    /// </summary>
    public static OnlineGameConfig SampleConfig() => new()
    {
        gameClasses = new()
        {
            ["A"] = new() { entranceCoins = 50, rewardCoins = 90, trophy = 10, durationS = 120, hintLimit = 1 },
            ["B"] = new() { entranceCoins = 100, rewardCoins = 180, trophy = 20, durationS = 150, hintLimit = 2 },
            ["C"] = new() { entranceCoins = 200, rewardCoins = 360, trophy = 30, durationS = 180, hintLimit = 3 },
        },
        groupGameData = new()
        {
            entranceCoins = 100,
            durationS = 180,
            hintLimit = 3,
            rewards = [new() { coin = 250, trophy = 30 }, new() { coin = 100, trophy = 10 }, new() { coin = 0, trophy = -5 }, new() { coin = 0, trophy = -10 }],
        },
    };
}
