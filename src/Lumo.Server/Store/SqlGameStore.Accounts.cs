using System.Globalization;

namespace Lumo.Server.Store;

public abstract partial class SqlGameStore
{
    public async Task<NameChange> ChangeNameAsync(string userId, string name, long price, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        var key = KeyOfName(name);
        if (key.Length == 0) throw new ArgumentException("A name needs something visible in it.", nameof(name));

        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        // The account row stays locked until commit: a second change of the same account waits and
        // then sees this one's name (and pays for it), so two changes at once cannot both be free.
        if (await ScalarAsync(conn, tx, "SELECT name FROM accounts WHERE user_id = @u" + LockRowsClause, ct, ("@u", userId)) is not string current)
            return NameChange.UnknownUser;
        var holder = await ScalarAsync(conn, tx, "SELECT user_id FROM accounts WHERE name_key = @k", ct, ("@k", key)) as string;
        if (holder is not null && holder != userId) return NameChange.Taken;

        var paid = current.Length > 0 && price > 0;
        if (paid)
        {
            var coins = await ScalarAsync(conn, tx, "SELECT coins FROM player_states WHERE user_id = @u" + LockRowsClause, ct, ("@u", userId));
            if (coins is null || Convert.ToInt64(coins, CultureInfo.InvariantCulture) < price) return NameChange.NotEnoughCoins;
        }
        try
        {
            await ExecAsync(conn, tx, "UPDATE accounts SET name = @n, name_key = @k WHERE user_id = @u", ct,
                ("@n", name), ("@k", key), ("@u", userId));
        }
        catch (System.Data.Common.DbException ex) when (IsUniqueViolation(ex))
        {
            // Another account took the name since the look-up above; the transaction is rolled back.
            return NameChange.Taken;
        }
        if (paid)
            await ExecAsync(conn, tx, "UPDATE player_states SET coins = coins - @p WHERE user_id = @u", ct, ("@p", price), ("@u", userId));
        await tx.CommitAsync(ct);
        return NameChange.Changed;
    }

    public async Task<bool> SetPasswordAsync(string userId, string passwordHash, string? email, string? phone, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentException.ThrowIfNullOrEmpty(passwordHash);
        await using var lease = await LeaseConnectionAsync(ct);
        return await ExecAsync(lease.Connection, null,
            "UPDATE accounts SET password_hash = @h, email = COALESCE(@e, email), phone = COALESCE(@p, phone) WHERE user_id = @u", ct,
            ("@h", passwordHash), ("@e", email), ("@p", phone), ("@u", userId)) == 1;
    }

    public async Task<RecoveryContact?> GetRecoveryContactAsync(string userId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        await using var cmd = Command(lease.Connection, null, "SELECT email, phone FROM accounts WHERE user_id = @u", ("@u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RecoveryContact(r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    /// <summary>
    /// Gives every name already stored its key, in the order the accounts were made. A name whose
    /// key an earlier account holds (two names once told apart only by case or a look-alike letter)
    /// is cleared, so its player chooses one again; nobody can be recovered under another's name.
    /// </summary>
    private static async Task FillNameKeysAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, CancellationToken ct)
    {
        var named = new List<(string UserId, string Name)>();
        await using (var cmd = Command(conn, tx, "SELECT user_id, name FROM accounts WHERE name <> '' ORDER BY created_at, user_id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) named.Add((r.GetString(0), r.GetString(1)));
        }
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (userId, name) in named)
        {
            var key = NameKey.Of(name);
            if (key.Length > 0 && taken.Add(key))
                await ExecAsync(conn, tx, "UPDATE accounts SET name_key = @k WHERE user_id = @u", ct, ("@k", key), ("@u", userId));
            else
                await ExecAsync(conn, tx, "UPDATE accounts SET name = '' WHERE user_id = @u", ct, ("@u", userId));
        }
    }

    /// <summary>The key a name is stored under: empty for the empty name; a name with nothing visible is refused.</summary>
    private static string KeyOfName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = NameKey.Of(name);
        if (key.Length == 0 && name.Length > 0) throw new ArgumentException("A name needs something visible in it.", nameof(name));
        return key;
    }
}
