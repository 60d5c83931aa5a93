using Lumo.Game.Puzzle;
using Lumo.Game.Storage;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// The unlocking rules of seasons and sub-levels, from the catalogue and the level progress store.
/// Only the immediate predecessor in play order counts: a sub-level is playable as soon as the one
/// before it is completed. A season opens when the last sub-level of the season before it is completed.
/// </summary>
public static class LevelUnlocks
{
    public static int SeasonCount => LevelsMetaDataManager.SeasonLevels.Length;

    public static bool SeasonExists(int s) => s >= 0 && s < SeasonCount;

    public static int LevelCount(int s) => SeasonExists(s) ? LevelsMetaDataManager.SeasonLevels[s].Levels.Length : 0;

    public static int SubLevelCount(int s, int l) =>
        l >= 0 && l < LevelCount(s) ? LevelsMetaDataManager.SeasonLevels[s].Levels[l].subLevels.Length : 0;

    /// <summary>Sum of the sub-level counts of the season's levels.</summary>
    public static int GetLevelCount(int s)
    {
        var total = 0;
        for (var l = 0; l < LevelCount(s); l++) total += SubLevelCount(s, l);
        return total;
    }

    /// <summary>0 for the first level, else the sub-levels of all levels before <paramref name="levelIndex"/>.</summary>
    public static int GetAllPreviousSubLevelCount(int seasonIndex, int levelIndex)
    {
        var total = 0;
        for (var l = 0; l < levelIndex && l < LevelCount(seasonIndex); l++) total += SubLevelCount(seasonIndex, l);
        return total;
    }

    /// <summary>The last sub-level of season <paramref name="s"/>, or null when the season has none.</summary>
    public static (int S, int L, int K)? LastOfSeason(int s)
    {
        for (var l = LevelCount(s) - 1; l >= 0; l--)
            if (SubLevelCount(s, l) > 0) return (s, l, SubLevelCount(s, l) - 1);
        return null;
    }

    public static bool IsSeasonUnlocked(int s)
    {
        if (s == 0) return SeasonExists(0);
        if (!SeasonExists(s)) return false;
        return LastOfSeason(s - 1) is { } last && LevelsProgress.IsLevelCompleted(last.S, last.L, last.K);
    }

    /// <summary>The sub-level before (s, l, k) in play order, or null for the very first.</summary>
    public static (int S, int L, int K)? Previous(int s, int l, int k)
    {
        if (k > 0) return (s, l, k - 1);
        for (var pl = l - 1; pl >= 0; pl--)
            if (SubLevelCount(s, pl) > 0) return (s, pl, SubLevelCount(s, pl) - 1);
        for (var ps = s - 1; ps >= 0; ps--)
            if (LastOfSeason(ps) is { } last) return last;
        return null;
    }

    public static bool IsSubLevelUnlocked(int s, int l, int k)
    {
        if (k < 0 || k >= SubLevelCount(s, l)) return false;
        var prev = Previous(s, l, k);
        return prev == null || LevelsProgress.IsLevelCompleted(prev.Value.S, prev.Value.L, prev.Value.K);
    }

    public static bool IsCompleted(int s, int l, int k) => LevelsProgress.IsLevelCompleted(s, l, k);

    /// <summary>
    /// The sub-level to play next: the first in play order that is not completed (all before it are,
    /// so it is unlocked); the very last one when everything is completed; null for an empty catalogue.
    /// </summary>
    public static (int S, int L, int K)? CurrentSubLevel()
    {
        (int, int, int)? last = null;
        for (var s = 0; s < SeasonCount; s++)
            for (var l = 0; l < LevelCount(s); l++)
                for (var k = 0; k < SubLevelCount(s, l); k++)
                {
                    if (!LevelsProgress.IsLevelCompleted(s, l, k)) return (s, l, k);
                    last = (s, l, k);
                }
        return last;
    }

    /// <summary>The sub-level's number within its season, counted from 1.</summary>
    public static int NumberInSeason(int s, int l, int k) => GetAllPreviousSubLevelCount(s, l) + k + 1;
}
