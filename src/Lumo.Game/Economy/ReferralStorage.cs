using Lumo.Game.Storage;

namespace Lumo.Game.Economy;

/// <summary>
/// The player's own referral code and how many players used it (both from the lobby's login reply), and
/// whether the player has entered a friend's code or declined for good.
/// </summary>
public static class ReferralStorage
{
    public const string STORAGE_KEY = "REFERRAL_STORAGE";

    public sealed class Data
    {
        public string? referralCode = "";
        public int referralCount;
        public bool enteredReferralCode;
    }

    private static readonly StoredRecord<Data> s_Record = new(STORAGE_KEY, () => new Data());

    public static string? GetReferralCode() => s_Record.Data.referralCode;

    public static int GetReferralCount() => s_Record.Data.referralCount;

    public static bool GetEnteredReferralCode() => s_Record.Data.enteredReferralCode;

    public static void SetEnteredReferralCode(bool state)
    {
        s_Record.Data.enteredReferralCode = state;
        s_Record.Save();
    }

    /// <summary>Saved only when the code changes.</summary>
    public static void SetReferralCode(string? code)
    {
        if (s_Record.Data.referralCode == code) return;
        s_Record.Data.referralCode = code;
        s_Record.Save();
    }

    /// <summary>Saved only when the count changes.</summary>
    public static void SetReferralCount(int count)
    {
        if (s_Record.Data.referralCount == count) return;
        s_Record.Data.referralCount = count;
        s_Record.Save();
    }

    public static void ClearReferralCode()
    {
        s_Record.Data.referralCode = null;
        s_Record.Data.referralCount = 0;
        s_Record.Save();
    }
}
