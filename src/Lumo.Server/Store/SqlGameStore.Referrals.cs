/*
 * Gives each account a referral code on first request and pays both sides when a new player enters
 * one. GetReferralAsync works without a transaction and relies on the unique index to reject a
 * code already in use. SubmitReferralAsync does its checks, the referral row, the referrer's count
 * and both rewards in one transaction, so a refusal at any step leaves nothing behind.
 */
using System.Globalization;

namespace Lumo.Server.Store;

public abstract partial class SqlGameStore
{
    public async Task<ReferralInfo?> GetReferralAsync(string userId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // The only way out with a code is through the read: after a write the loop reads again,
        // and so returns the code that was stored, even if a simultaneous call set it.
        for (var attempt = 0; ; attempt++)
        {
            await using (var cmd = Command(conn, null, "SELECT referral_code, referral_count FROM accounts WHERE user_id = @u", ("@u", userId)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return null;
                if (!r.IsDBNull(0)) return new ReferralInfo(r.GetString(0), r.GetInt32(1));
            }
            // Clashes on attempts 0 to 7 lead to a new draw; a ninth in a row is thrown to the
            // caller.
            try
            {
                // Only an account still without a code gets one: two first askings agree on the code.
                await ExecAsync(conn, null, "UPDATE accounts SET referral_code = @c WHERE user_id = @u AND referral_code IS NULL", ct,
                    ("@c", ReferralCodes.NewCode()), ("@u", userId));
            }
            catch (System.Data.Common.DbException ex) when (IsUniqueViolation(ex) && attempt < 8)
            {
                // Another account holds the code drawn; draw again.
            }
        }
    }

    /// <summary>
    /// The code is compared as passed in, so the caller normalizes it first.
    /// </summary>
    public async Task<ReferralResult> SubmitReferralAsync(string userId, string deviceId, string code, int maxReferrals,
        RewardGrant playerReward, RewardGrant referrerReward, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(playerReward);
        ArgumentNullException.ThrowIfNull(referrerReward);
        playerReward.Validate();
        referrerReward.Validate();
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        ArgumentNullException.ThrowIfNull(code);
        ArgumentOutOfRangeException.ThrowIfNegative(maxReferrals);

        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        if (await ScalarAsync(conn, tx, "SELECT user_id FROM accounts WHERE user_id = @u", ct, ("@u", userId)) is null)
            return new ReferralResult(ReferralOutcome.UnknownUser);
        // The referrer's row stays locked until commit, so two new players cannot both take its last place.
        string referrerId;
        int count;
        // The reader is closed at the end of this block, before the connection runs its next
        // command.
        await using (var cmd = Command(conn, tx, "SELECT user_id, referral_count FROM accounts WHERE referral_code = @c" + LockRowsClause, ("@c", code)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return new ReferralResult(ReferralOutcome.InvalidCode);
            referrerId = r.GetString(0);
            count = r.GetInt32(1);
        }
        if (referrerId == userId) return new ReferralResult(ReferralOutcome.OwnCode);
        // Either match is enough: a new account on a used device is refused, and so is a used
        // account on a new device.
        var entered = Convert.ToInt64(await ScalarAsync(conn, tx,
            "SELECT COUNT(*) FROM referrals WHERE user_id = @u OR device_id = @d", ct, ("@u", userId), ("@d", deviceId)), CultureInfo.InvariantCulture);
        if (entered > 0) return new ReferralResult(ReferralOutcome.DeviceRegistered);
        // With a limit of 3, a count of 2 passes and becomes 3, and the next player is refused; a
        // limit of 0 refuses everyone.
        if (count >= maxReferrals) return new ReferralResult(ReferralOutcome.LimitReached);
        try
        {
            await ExecAsync(conn, tx, "INSERT INTO referrals (user_id, device_id, referrer_id, created_at) VALUES (@u, @d, @r, @t)", ct,
                ("@u", userId), ("@d", deviceId), ("@r", referrerId), ("@t", NowMs()));
        }
        catch (System.Data.Common.DbException ex) when (IsUniqueViolation(ex))
        {
            // The same account or device entered a code since the look-up above; rolled back.
            return new ReferralResult(ReferralOutcome.DeviceRegistered);
        }
        // The locked row keeps the count read above current, so the count + 1 returned below
        // matches what is stored here.
        await ExecAsync(conn, tx, "UPDATE accounts SET referral_count = referral_count + 1 WHERE user_id = @r", ct, ("@r", referrerId));
        // An account enters one code ever, so these ids are its own and cannot clash.
        var reward = await InsertRewardAsync(conn, tx, $"referral-{userId}", userId, playerReward, ct);
        // The suffix keeps this id apart from the player's own reward, as both are built from the
        // same user id.
        await InsertRewardAsync(conn, tx, $"referral-{userId}-referrer", referrerId, referrerReward, ct);
        await tx.CommitAsync(ct);
        return new ReferralResult(ReferralOutcome.Applied, referrerId, count + 1, reward);
    }
}
