/*
 * Pays a quest set's boost once per account. ClaimQuestRewardAsync records the claim and lengthens
 * the boost in one transaction, so neither is kept without the other; HasClaimedQuestRewardAsync
 * only looks for the recorded claim.
 */
using Lumo.Protocol;

namespace Lumo.Server.Store;

public abstract partial class SqlGameStore
{
    public async Task<QuestClaim> ClaimQuestRewardAsync(string userId, string setId, BoostType boost, TimeSpan duration,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentException.ThrowIfNullOrEmpty(setId);
        ArgumentOutOfRangeException.ThrowIfLessThan(duration, TimeSpan.Zero);
        var column = BoostColumn(boost);

        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        if (await ScalarAsync(conn, tx, "SELECT user_id FROM accounts WHERE user_id = @u" + LockRowsClause, ct, ("@u", userId)) is null)
            return QuestClaim.UnknownUser;
        // The key (user, set) lets one claim in: a second one at the same moment waits for the first
        // to commit and then inserts nothing.
        var now = NowMs();
        // A repeated claim shows as a count of zero, not as an exception, even when it names
        // another boost or duration.
        var inserted = await ExecAsync(conn, tx,
            "INSERT INTO quest_claims (user_id, set_id, boost_type, duration_ms, claimed_at) VALUES (@u, @s, @b, @d, @t) " +
            "ON CONFLICT (user_id, set_id) DO NOTHING", ct,
            ("@u", userId), ("@s", setId), ("@b", (int)boost), ("@d", (long)duration.TotalMilliseconds), ("@t", now));
        if (inserted == 0) return QuestClaim.AlreadyClaimed;
        // Counts from the later of the current end and now: with now at 100 and a duration of 50,
        // an end of 120 becomes 170 and an end of 30 becomes 150.
        await ExecAsync(conn, tx, $"UPDATE accounts SET {column} = {Greatest}({column}, @now) + @d WHERE user_id = @u", ct,
            ("@now", now), ("@d", (long)duration.TotalMilliseconds), ("@u", userId));
        await tx.CommitAsync(ct);
        return QuestClaim.Claimed;
    }

    /// <summary>
    /// An unknown account also gives false.
    /// </summary>
    public async Task<bool> HasClaimedQuestRewardAsync(string userId, string setId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(setId);
        await using var lease = await LeaseConnectionAsync(ct);
        return await ScalarAsync(lease.Connection, null, "SELECT 1 FROM quest_claims WHERE user_id = @u AND set_id = @s", ct,
            ("@u", userId), ("@s", setId)) is not null;
    }
}
