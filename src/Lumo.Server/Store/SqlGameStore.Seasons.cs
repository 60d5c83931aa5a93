using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Lumo.Protocol;

namespace Lumo.Server.Store;

// Leaderboards, the end of a season and the players' pending rewards.
public abstract partial class SqlGameStore
{
    private const string LEADERBOARD_COLUMNS = "user_id, name, avatar_index, trophy, gold_medals, silver_medals, bronze_medals";

    private const string REWARD_COLUMNS =
        "reward_id, user_id, source, title, text, coins, rank, avatar_index, boost_type, boost_hours, offer_id, created_at, consumed_at";

    /// <summary>The most rows one leaderboard read returns.</summary>
    public const int MaxLeaderboardRows = 1000;

    // The WHERE terms repeat those of the partial indexes accounts_season_rank and
    // accounts_medal_rank word for word, so both databases read the top rows off the index.
    private string SeasonRankFilter => $"banned = {FalseLiteral}";

    private string MedalRankFilter => $"banned = {FalseLiteral} AND gold_medals + silver_medals + bronze_medals > 0";

    public async Task<IReadOnlyList<LeaderboardRow>> GetSeasonLeaderboardAsync(int count, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxLeaderboardRows);
        return await ReadLeaderboardAsync($"{SeasonRankFilter} ORDER BY trophy DESC, user_id", count, ct);
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetMedalLeaderboardAsync(int count, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxLeaderboardRows);
        return await ReadLeaderboardAsync(
            $"{MedalRankFilter} ORDER BY gold_medals DESC, silver_medals DESC, bronze_medals DESC, user_id", count, ct);
    }

    private async Task<IReadOnlyList<LeaderboardRow>> ReadLeaderboardAsync(string whereAndOrder, int count, CancellationToken ct)
    {
        await using var lease = await LeaseConnectionAsync(ct);
        await using var cmd = Command(lease.Connection, null,
            $"SELECT {LEADERBOARD_COLUMNS} FROM accounts WHERE {whereAndOrder} LIMIT @n", ("@n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<LeaderboardRow>(Math.Min(count, 128));
        while (await r.ReadAsync(ct))
            rows.Add(new LeaderboardRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6)));
        return rows;
    }

    /// <summary>The latest season whose end has been applied, or null when none has ended yet.</summary>
    public async Task<int?> GetLastRolledSeasonAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseConnectionAsync(ct);
        var max = await ScalarAsync(lease.Connection, null, "SELECT MAX(season) FROM seasons", ct);
        return max is null ? null : Convert.ToInt32(max, CultureInfo.InvariantCulture);
    }

    /// <summary>The top three of the latest ended season, as they stood when it ended (empty before the first end).</summary>
    public async Task<IReadOnlyList<SeasonPlace>> GetLastSeasonTopAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseConnectionAsync(ct);
        await using var cmd = Command(lease.Connection, null,
            "SELECT place, user_id, name, avatar_index, trophy FROM season_top WHERE season = (SELECT MAX(season) FROM seasons) ORDER BY place");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var places = new List<SeasonPlace>();
        while (await r.ReadAsync(ct))
            places.Add(new SeasonPlace(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4)));
        return places;
    }

    /// <summary>
    /// Ends <paramref name="season"/> once: its top players (by trophies, ties by user id; banned
    /// accounts and players without trophies take no place) get their medals and a pending reward
    /// each, the top three are kept for the next season's table, and every trophy count above the
    /// reset threshold comes back to it, all in one transaction. The season's row is claimed first
    /// under its unique key, so of several servers ending the same season at once exactly one does
    /// the work; the others, and any call for a season not newer than the latest ended one, get null.
    /// </summary>
    public async Task<SeasonRollover?> RollSeasonAsync(int season, DateTimeOffset endedAt, SeasonRewards rewards, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(season);
        ArgumentNullException.ThrowIfNull(rewards);
        ArgumentOutOfRangeException.ThrowIfNegative(rewards.ResetTrophy);
        ArgumentOutOfRangeException.ThrowIfNegative(rewards.Places);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rewards.Places, MaxLeaderboardRows);

        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        var now = NowMs();
        var claimed = await ExecAsync(conn, tx,
            "INSERT INTO seasons (season, ended_at, rolled_at, reset_count) VALUES (@s, @e, @t, 0) ON CONFLICT (season) DO NOTHING", ct,
            ("@s", season), ("@e", endedAt.ToUnixTimeMilliseconds()), ("@t", now));
        var newer = Convert.ToInt64(await ScalarAsync(conn, tx, "SELECT COUNT(*) FROM seasons WHERE season > @s", ct, ("@s", season)),
            CultureInfo.InvariantCulture);
        if (claimed != 1 || newer > 0)
        {
            await tx.RollbackAsync(ct);
            return null;
        }

        var winners = new List<SeasonPlace>();
        await using (var cmd = Command(conn, tx,
            $"SELECT user_id, name, avatar_index, trophy FROM accounts WHERE {SeasonRankFilter} AND trophy > 0 " +
            "ORDER BY trophy DESC, user_id LIMIT @n" + LockRowsClause, ("@n", rewards.Places)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                winners.Add(new SeasonPlace(winners.Count + 1, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3)));
        }

        foreach (var place in winners)
        {
            if (place.Place <= SeasonRewards.MedalPlaces)
            {
                await ExecAsync(conn, tx,
                    "UPDATE accounts SET gold_medals = gold_medals + @g, silver_medals = silver_medals + @si, bronze_medals = bronze_medals + @b " +
                    "WHERE user_id = @u", ct,
                    ("@g", place.Place == 1 ? 1 : 0), ("@si", place.Place == 2 ? 1 : 0), ("@b", place.Place == 3 ? 1 : 0), ("@u", place.UserId));
                await ExecAsync(conn, tx,
                    "INSERT INTO season_top (season, place, user_id, name, avatar_index, trophy) VALUES (@s, @p, @u, @n, @a, @t)", ct,
                    ("@s", season), ("@p", place.Place), ("@u", place.UserId), ("@n", place.Name), ("@a", place.AvatarIndex), ("@t", place.Trophy));
            }
            if (rewards.Describe(season, place) is { } grant)
                await InsertRewardAsync(conn, tx, $"season-{season}-{place.Place}", place.UserId, grant, ct);
        }

        var reset = await ExecAsync(conn, tx, "UPDATE accounts SET trophy = @r WHERE trophy > @r", ct, ("@r", rewards.ResetTrophy));
        await ExecAsync(conn, tx, "UPDATE seasons SET reset_count = @c WHERE season = @s", ct, ("@c", (long)reset), ("@s", season));
        await tx.CommitAsync(ct);
        await tx.DisposeAsync();
        try
        {
            await TidyAfterSeasonEndAsync(conn, ct);
        }
        catch (DbException)
        {
            // Only a head start: the database's own clean-up gets there later.
        }
        return new SeasonRollover(season, winners, reset);
    }

    /// <summary>
    /// Runs after a season's end has committed, on its connection: where the database keeps the old
    /// versions of the rows the reset changed (PostgreSQL), they are cleared now, so the leaderboards
    /// do not step over them until the database gets round to it.
    /// </summary>
    private protected virtual Task TidyAfterSeasonEndAsync(DbConnection conn, CancellationToken ct) => Task.CompletedTask;

    // ----- rewards -----

    public async Task<StoredReward?> GrantRewardAsync(string userId, RewardGrant grant, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(grant);
        grant.Validate();
        await using var lease = await LeaseConnectionAsync(ct);
        var rewardId = "r" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        return await InsertRewardAsync(lease.Connection, null, rewardId, userId, grant, ct);
    }

    /// <summary>
    /// Adds a pending reward inside the caller's transaction (a feature that grants as part of a
    /// larger change); null, and nothing written, when the account does not exist.
    /// </summary>
    private protected async Task<StoredReward?> InsertRewardAsync(DbConnection conn, DbTransaction? tx, string rewardId, string userId,
        RewardGrant grant, CancellationToken ct)
    {
        grant.Validate();
        var now = NowMs();
        // Only an existing account gets a row: the SELECT yields nothing for an unknown user.
        var inserted = await ExecAsync(conn, tx,
            $"INSERT INTO rewards ({REWARD_COLUMNS}) " +
            "SELECT @id, user_id, @src, @title, @text, @coins, @rank, @avatar, @boost, @hours, @offer, @t, NULL FROM accounts WHERE user_id = @u", ct,
            ("@id", rewardId), ("@src", grant.Source), ("@title", grant.Title), ("@text", grant.Text), ("@coins", grant.Coins),
            ("@rank", grant.Rank), ("@avatar", grant.AvatarIndex), ("@boost", grant.BoostType is { } b ? (object)(int)b : null),
            ("@hours", grant.BoostHours), ("@offer", grant.OfferId), ("@t", now), ("@u", userId));
        return inserted == 1 ? new StoredReward(rewardId, userId, grant, FromMs(now), null) : null;
    }

    /// <summary>The player's rewards, oldest first: the pending ones, or all of them.</summary>
    public async Task<IReadOnlyList<StoredReward>> ListRewardsAsync(string userId, bool includeConsumed = false, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        await using var cmd = Command(lease.Connection, null,
            $"SELECT {REWARD_COLUMNS} FROM rewards WHERE user_id = @u" + (includeConsumed ? "" : " AND consumed_at IS NULL") +
            " ORDER BY created_at, reward_id", ("@u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StoredReward>();
        while (await r.ReadAsync(ct))
        {
            var grant = new RewardGrant
            {
                Source = r.GetString(2),
                Title = r.IsDBNull(3) ? null : r.GetString(3),
                Text = r.GetString(4),
                Coins = r.GetInt32(5),
                Rank = r.IsDBNull(6) ? null : r.GetInt32(6),
                AvatarIndex = r.IsDBNull(7) ? null : r.GetInt32(7),
                BoostType = r.IsDBNull(8) ? null : (BoostType)r.GetInt32(8),
                BoostHours = r.IsDBNull(9) ? null : r.GetInt32(9),
                OfferId = r.IsDBNull(10) ? null : r.GetString(10),
            };
            list.Add(new StoredReward(r.GetString(0), r.GetString(1), grant, FromMs(r.GetInt64(11)), r.IsDBNull(12) ? null : FromMs(r.GetInt64(12))));
        }
        return list;
    }

    /// <summary>
    /// Marks the reward consumed when it is <paramref name="userId"/>'s and still pending, and
    /// applies its boost; false (nothing changed) for another player's reward, an unknown id or a
    /// second consumption. Of two consumptions at once exactly one succeeds.
    /// </summary>
    public async Task<bool> ConsumeRewardAsync(string userId, string rewardId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(rewardId);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        var now = NowMs();
        BoostType? boost = null;
        int hours = 0;
        var consumed = false;
        await using (var cmd = Command(conn, tx,
            "UPDATE rewards SET consumed_at = @t WHERE reward_id = @r AND user_id = @u AND consumed_at IS NULL RETURNING boost_type, boost_hours",
            ("@t", now), ("@r", rewardId), ("@u", userId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                consumed = true;
                if (!r.IsDBNull(0) && !r.IsDBNull(1)) (boost, hours) = ((BoostType)r.GetInt32(0), r.GetInt32(1));
            }
        }
        if (!consumed)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        if (boost is { } kind && Enum.IsDefined(kind))
        {
            var column = BoostColumn(kind);
            await ExecAsync(conn, tx, $"UPDATE accounts SET {column} = {Greatest}({column}, @now) + @d WHERE user_id = @u", ct,
                ("@now", now), ("@d", (long)TimeSpan.FromHours(hours).TotalMilliseconds), ("@u", userId));
        }
        await tx.CommitAsync(ct);
        return true;
    }
}
