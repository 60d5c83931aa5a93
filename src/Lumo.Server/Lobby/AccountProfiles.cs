/*
 * Copies a stored account into the profile objects that go out on the wire. Both public methods go
 * through Fill, so a field added there reaches other players too, while medals and hasPassword are
 * set only in ToFull.
 */
using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>A stored account as the wire shows it: to other players, and to its owner.</summary>
public static class AccountProfiles
{
    public static PlayerProfile ToPublic(Account account, DateTimeOffset now) => Fill(new PlayerProfile(), account, now);

    public static FullPlayerProfile ToFull(Account account, DateTimeOffset now)
    {
        var profile = Fill(new FullPlayerProfile(), account, now);
        profile.gold_medals = account.GoldMedals;
        profile.silver_medals = account.SilverMedals;
        profile.bronze_medals = account.BronzeMedals;
        profile.hasPassword = account.HasPassword;
        return profile;
    }

    /// <summary>
    /// Hands back the object as its own type, so ToFull can set further fields without a cast.
    /// </summary>
    private static T Fill<T>(T profile, Account account, DateTimeOffset now) where T : PlayerProfile
    {
        profile.user_id = account.UserId;
        profile.name = account.Name;
        profile.trophy = account.Trophy;
        profile.wins = account.Wins;
        profile.losts = account.Losts;
        profile.draws = account.Draws;
        profile.avatarIndex = account.AvatarIndex;
        profile.state = new PlayerStateInfo { chat_packs = account.ChatPacks.ToList() };
        // Both flags are judged at the caller's now and do not change when a boost later runs out.
        profile.haveShieldBoost = account.HasShieldBoost(now);
        profile.haveTrophyBoost = account.HasTrophyBoost(now);
        return profile;
    }
}
