using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Protocol;

namespace Lumo.Game.Online;

/// <summary>
/// The local player's profile as the lobby last sent it (none before the first login of the process),
/// with the trophy-boost and shield timers. Not persisted.
/// </summary>
public static class MyPlayerProfile
{
    private static FullPlayerProfile? s_MyPlayerProfile;
    private static BoostItem s_TrophyBoost = new(TimeSpan.Zero);
    private static BoostItem s_ShieldBoost = new(TimeSpan.Zero);

    static MyPlayerProfile() => ProcessState.Register(() =>
    {
        s_MyPlayerProfile = null;
        s_TrophyBoost = new BoostItem(TimeSpan.Zero);
        s_ShieldBoost = new BoostItem(TimeSpan.Zero);
        OnProfileChanged = null;
    });

    /// <summary>Raised by every <see cref="SetMyProfile"/>.</summary>
    public static event Action<FullPlayerProfile>? OnProfileChanged;

    public static FullPlayerProfile? MyFullPlayerProfile => s_MyPlayerProfile;

    public static BoostItem TrophyBoost => s_TrophyBoost;

    public static BoostItem ShieldBoost => s_ShieldBoost;

    public static void SetMyProfile(FullPlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        s_MyPlayerProfile = profile;
        OnProfileChanged?.Invoke(profile);
    }

    /// <summary>Replaces the trophy-boost timer with one of <paramref name="span"/> left from now (no event).</summary>
    public static void SetRemainingTrophyBoost(TimeSpan span) => s_TrophyBoost = new BoostItem(span);

    /// <summary>Replaces the shield timer with one of <paramref name="span"/> left from now (no event).</summary>
    public static void SetRemainingShieldBoost(TimeSpan span) => s_ShieldBoost = new BoostItem(span);
}
