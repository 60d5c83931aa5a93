using Lumo.Game.Storage;

namespace Lumo.Game.Screens.Menu;

/// <summary>
/// Whether the player has rated the game, and when the rating prompt was last shown (stored as
/// "RatingPrefs"). A new record says "last shown a year ago", so the first prompt is due at once.
/// </summary>
public static class RatingPrefs
{
    public const string KEY = "RatingPrefs";

    public sealed class Data
    {
        public bool ratedBefore;
        public DateTime lastTimeRatingShown = DateTime.Now.AddYears(-1);
    }

    private static readonly StoredRecord<Data> s_Record = new(KEY, () => new Data());

    public static bool IsRatedBefore() => s_Record.Data.ratedBefore;

    public static void submitRatedBefore()
    {
        s_Record.Data.ratedBefore = true;
        s_Record.Save();
    }

    /// <summary>Records that the prompt was shown now (UTC).</summary>
    public static void submitLastTimeRated()
    {
        s_Record.Data.lastTimeRatingShown = DateTime.UtcNow;
        s_Record.Save();
    }

    public static DateTime GetLastTimeRatingShown() => s_Record.Data.lastTimeRatingShown;

    /// <summary>Replaces the record (tests set the last time shown).</summary>
    public static void SetAndSave(Data data) => s_Record.SetAndSave(data);

    /// <summary>Opens the game's page in the market, where the player can rate it.</summary>
    public static void RateGame() => Shell.MobileHelper.RateGame();
}
