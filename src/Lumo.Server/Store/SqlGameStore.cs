/*
 * Keeps accounts, uploaded player state, match results, a registry of game servers and settings in
 * a SQL database, leaving to subclasses only what differs between databases. An operation leases a
 * connection through LeaseConnectionAsync, runs its SQL through Command, ExecAsync or ScalarAsync,
 * and hands the connection back when the lease is disposed. MigrateAsync has to run first, since
 * the other statements expect the tables it creates. Operations that touch several rows which must
 * agree run inside a BeginWriteAsync transaction, while single-statement ones rely on that
 * statement being atomic. Times are stored as Unix milliseconds taken from one clock, and a row
 * count of 1 is the usual sign that the target existed.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Lumo.Protocol;

namespace Lumo.Server.Store;

/// <summary>
/// The store's logic over ADO.NET, shared by the SQLite and PostgreSQL stores. Every statement
/// takes its values as parameters; the few names put into SQL text come from fixed tables in
/// this class, never from callers. Each operation opens a pooled connection of its own, so the
/// store may be used from any number of threads at once.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// QueryAccountAsync reads these columns by position, so a column added, removed or moved here
    /// needs the same change to its ordinals. The password hash is reduced to a yes or no in SQL,
    /// which keeps the hash itself out of the Account object.
    /// </summary>
    private const string ACCOUNT_COLUMNS =
        "user_id, name, avatar_index, trophy, wins, losts, draws, gold_medals, silver_medals, bronze_medals, " +
        "password_hash IS NOT NULL, banned, created_at, last_login_at, app_version, market, chat_packs, shield_until, trophy_boost_until";

    /// <summary>
    /// Upper bound on the seats ValidateMatch accepts; it also appears in that method's error text.
    /// </summary>
    private const int MAX_PLAYERS = 4;

    /// <summary>
    /// The clock behind NowMs. Passing another provider to the constructor shifts stored times,
    /// boost ends and heartbeat ages together.
    /// </summary>
    private readonly TimeProvider m_Time;
    /// <summary>
    /// 0 while the store is open, 1 once disposal has begun. It is an int because DisposeAsync
    /// swaps it with Interlocked.Exchange, and LeaseConnectionAsync reads it to refuse new work.
    /// </summary>
    private int m_Disposed;

    protected SqlGameStore(TimeProvider? time) => m_Time = time ?? TimeProvider.System;

    public abstract string Kind { get; }

    /// <summary>
    /// Stays 0 until MigrateAsync has committed, then holds the version the database is at.
    /// </summary>
    public int SchemaVersion { get; private set; }

    // ----- what each database does its own way -----

    /// <summary>A fresh (or pooled) open connection.</summary>
    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>
    /// Takes back a connection from <see cref="OpenConnectionAsync"/> once its operation is over
    /// (its transaction, if any, already disposed).
    /// </summary>
    protected internal abstract ValueTask ReturnConnectionAsync(DbConnection connection);

    /// <summary>A transaction that holds the write lock from its start.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Serialises schema migration between processes that start at the same time.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    /// <summary>The two-argument maximum function: MAX in SQLite, GREATEST in PostgreSQL.</summary>
    protected abstract string Greatest { get; }

    /// <summary>
    /// Suffix of a SELECT inside a write transaction that locks the rows it reads; empty where the
    /// transaction already excludes every other writer (SQLite).
    /// </summary>
    protected abstract string LockRowsClause { get; }

    /// <summary>
    /// BlobType, BoolType and FalseLiteral replace the {BLOB}, {BOOL} and {FALSE} marks in the
    /// migration scripts, so one script serves every database.
    /// </summary>
    protected abstract string BlobType { get; }
    protected abstract string BoolType { get; }
    /// <summary>
    /// Also used in the leaderboard filters, where it has to match the text the indexes were built
    /// with.
    /// </summary>
    protected abstract string FalseLiteral { get; }

    /// <summary>
    /// Lets SetNameAsync tell a name that is already taken from other database errors, which must
    /// keep propagating.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException ex);

    /// <summary>
    /// Releases what the subclass holds. DisposeAsync calls it at most once, after new leases have
    /// already been refused.
    /// </summary>
    protected abstract ValueTask DisposeCoreAsync();

    // ----- start-up -----

    /// <summary>Creates the version table if needed and applies every migration the database lacks.</summary>
    protected async Task MigrateAsync(CancellationToken ct = default)
    {
        // Declared before the transaction so that it is disposed after it: await using unwinds in
        // reverse order, and ReturnConnectionAsync expects the transaction to be gone.
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // All pending migrations share this one transaction, so a failure in any of them leaves
        // the database at the version it had before.
        await using var tx = await BeginWriteAsync(conn, ct);
        // The lock must come before the version is read. Otherwise two processes starting together
        // could both see the old version and both apply the same migration.
        await LockSchemaAsync(conn, tx, ct);
        await ExecAsync(conn, tx, Schema.VERSION_TABLE, ct);

        // On a new database the version table is empty and MAX gives NULL; COALESCE turns that
        // into 0, so every migration numbered above 0 is applied.
        var current = Convert.ToInt32(await ScalarAsync(conn, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), CultureInfo.InvariantCulture);
        // Refuses to run against a schema from a newer server, whose tables these statements may
        // not fit. The exception leaves before any commit, so nothing is changed.
        if (current > Schema.LatestVersion)
            throw new InvalidOperationException(
                $"The {Kind} database is at schema version {current}, newer than this server knows ({Schema.LatestVersion}); " +
                "run a newer server or restore a matching database.");

        // The migrations must be listed in ascending order, because current moves up as they are
        // applied and a lower number coming later would be skipped. With current at 3 and versions
        // 1 to 5, the loop passes over 1 to 3 and applies 4 and then 5.
        foreach (var (version, sql) in Schema.Migrations)
        {
            if (version <= current) continue;
            var text = sql.Replace("{BLOB}", BlobType).Replace("{BOOL}", BoolType).Replace("{FALSE}", FalseLiteral);
            await ExecAsync(conn, tx, text, ct);
            // This version needs values computed in C#, not in SQL. Filling them before the
            // version row is written, in the same transaction, means the version is never recorded
            // with the keys missing.
            if (version == Schema.NAME_KEYS_VERSION) await FillNameKeysAsync(conn, tx, ct);
            await ExecAsync(conn, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", ct,
                ("@v", version), ("@t", NowMs()));
            current = version;
        }
        await tx.CommitAsync(ct);
        // Set only after the commit, so a failed migration does not report a version the database
        // never reached.
        SchemaVersion = current;
    }

    // ----- accounts -----

    public async Task<NewAccount> CreateAccountAsync(CancellationToken ct = default)
    {
        // Only the hash is stored. The plain token leaves in the returned NewAccount and cannot be
        // read back later; a lost one can only be replaced through IssueNewTokenAsync.
        var token = AccountTokens.NewToken();
        var hash = AccountTokens.Hash(token);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // A clash of 96 random bits is all but impossible; a few more draws settle it if it happens.
        for (var attempt = 0; ; attempt++)
        {
            var userId = AccountTokens.NewUserId();
            // DO NOTHING turns a clash of ids into a row count of 0 instead of an exception, which
            // lets the loop simply draw again. The token is kept across attempts; only the id
            // changes.
            var inserted = await ExecAsync(conn, null,
                "INSERT INTO accounts (user_id, token_hash, created_at) VALUES (@u, @h, @t) ON CONFLICT (user_id) DO NOTHING", ct,
                ("@u", userId), ("@h", hash), ("@t", NowMs()));
            if (inserted == 1) return new NewAccount(userId, token);
            // Attempts count from 0, so the fifth failed insert is the one that throws.
            if (attempt >= 4) throw new InvalidOperationException("Could not draw an unused user id.");
        }
    }

    public async Task<Account?> GetAccountAsync(string userId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        return await QueryAccountAsync("user_id = @k", userId, ct);
    }

    public async Task<Account?> FindAccountByNameAsync(string name, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The lookup goes by the derived key and not by the name as typed, so names that share a
        // key find the same account. A name that yields an empty key cannot match and skips the
        // query.
        var key = NameKey.Of(name);
        return key.Length == 0 ? null : await QueryAccountAsync("name_key = @k", key, ct);
    }

    private async Task<Account?> QueryAccountAsync(string where, string key, CancellationToken ct)
    {
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn, null, $"SELECT {ACCOUNT_COLUMNS} FROM accounts WHERE {where}", ("@k", key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // The ordinals follow ACCOUNT_COLUMNS. Of these columns only last_login_at (13) is checked
        // for NULL, as an account that has not logged in yet has none; the two boost ends are
        // plain times, past or future.
        return new Account
        {
            UserId = r.GetString(0),
            Name = r.GetString(1),
            AvatarIndex = r.GetInt32(2),
            Trophy = r.GetInt64(3),
            Wins = r.GetInt64(4),
            Losts = r.GetInt64(5),
            Draws = r.GetInt64(6),
            GoldMedals = r.GetInt32(7),
            SilverMedals = r.GetInt32(8),
            BronzeMedals = r.GetInt32(9),
            HasPassword = r.GetBoolean(10),
            Banned = r.GetBoolean(11),
            CreatedAt = FromMs(r.GetInt64(12)),
            LastLoginAt = r.IsDBNull(13) ? null : FromMs(r.GetInt64(13)),
            AppVersion = r.GetInt32(14),
            Market = r.GetString(15),
            ChatPacks = ReadChatPacks(r.GetString(16)),
            ShieldUntil = FromMs(r.GetInt64(17)),
            TrophyBoostUntil = FromMs(r.GetInt64(18)),
        };
    }

    public async Task<bool> VerifyTokenAsync(string userId, string token, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(token);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // For an unknown user the scalar is null, so Matches receives a null hash along with the
        // token and decides the answer; there is no separate result for a missing account.
        var stored = await ScalarAsync(conn, null, "SELECT token_hash FROM accounts WHERE user_id = @u", ct, ("@u", userId)) as byte[];
        return AccountTokens.Matches(stored, token);
    }

    public async Task<string?> IssueNewTokenAsync(string userId, CancellationToken ct = default)
    {
        // The new hash overwrites the old one, so the previous token stops matching at once. When
        // no account was updated the result is null and the freshly drawn token is dropped.
        var token = AccountTokens.NewToken();
        return await UpdateAccountAsync(userId, "token_hash = @v", AccountTokens.Hash(token), ct) ? token : null;
    }

    public async Task<bool> RecordLoginAsync(string userId, int appVersion, string market, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(market);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // One statement sets all three fields, so a reader never sees the new login time with the
        // old version or market. False means there is no such account.
        return await ExecAsync(conn, null,
            "UPDATE accounts SET last_login_at = @t, app_version = @v, market = @m WHERE user_id = @u", ct,
            ("@t", NowMs()), ("@v", appVersion), ("@m", market), ("@u", userId)) == 1;
    }

    public Task<bool> SetBannedAsync(string userId, bool banned, CancellationToken ct = default) =>
        UpdateAccountAsync(userId, "banned = @v", banned, ct);

    public async Task<bool> SetNameAsync(string userId, string name, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        // The key is worked out before a connection is taken, and is written in the same UPDATE as
        // the name so that FindAccountByNameAsync keeps finding the account under its current
        // name.
        var key = KeyOfName(name);
        try
        {
            await using var lease = await LeaseConnectionAsync(ct);
            return await ExecAsync(lease.Connection, null, "UPDATE accounts SET name = @n, name_key = @k WHERE user_id = @u", ct,
                ("@n", name), ("@k", key), ("@u", userId)) == 1;
        }
        catch (DbException ex) when (IsUniqueViolation(ex))
        {
            // A name held by someone else gives false, and so does an unknown user id; the caller
            // cannot tell the two apart from the result.
            return false;
        }
    }

    public Task<bool> SetAvatarAsync(string userId, int avatarIndex, CancellationToken ct = default)
    {
        // This method is not async, so a negative index throws at the call itself and not through
        // the returned task.
        ArgumentOutOfRangeException.ThrowIfNegative(avatarIndex);
        return UpdateAccountAsync(userId, "avatar_index = @v", avatarIndex, ct);
    }

    public Task<bool> SetChatPacksAsync(string userId, IReadOnlyList<int> chatPacks, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(chatPacks);
        // Stored as JSON text, for example the packs 1 and 4 as [1,4], which ReadChatPacks turns
        // back into a list.
        return UpdateAccountAsync(userId, "chat_packs = @v", JsonSerializer.Serialize(chatPacks), ct);
    }

    public Task<bool> SetPasswordHashAsync(string userId, string? passwordHash, CancellationToken ct = default)
    {
        // An empty string would still count as NOT NULL, making HasPassword true for an account
        // with no usable hash. Null is the one way to remove a password.
        if (passwordHash is { Length: 0 }) throw new ArgumentException("A password hash cannot be empty; pass null to remove it.", nameof(passwordHash));
        return UpdateAccountAsync(userId, "password_hash = @v", passwordHash, ct);
    }

    public async Task<string?> GetPasswordHashAsync(string userId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // Null stands both for an account without a password and for an unknown user.
        return await ScalarAsync(conn, null, "SELECT password_hash FROM accounts WHERE user_id = @u", ct, ("@u", userId)) as string;
    }

    public async Task<DateTimeOffset?> ExtendBoostAsync(string userId, BoostType boost, TimeSpan duration, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentOutOfRangeException.ThrowIfLessThan(duration, TimeSpan.Zero);
        var column = BoostColumn(boost);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // The new time is added to whichever is later, the current end or now, so buying early
        // loses nothing and an expired boost starts afresh. With now at 1000 and a duration of
        // 500, an end of 400 becomes 1500 and an end of 1600 becomes 2100. Doing it in one UPDATE
        // keeps two extensions at once from overwriting each other.
        var until = await ScalarAsync(conn, null,
            $"UPDATE accounts SET {column} = {Greatest}({column}, @now) + @d WHERE user_id = @u RETURNING {column}", ct,
            ("@now", NowMs()), ("@d", (long)duration.TotalMilliseconds), ("@u", userId));
        // RETURNING gives no row when the account does not exist, and that becomes null.
        return until is null ? null : FromMs(Convert.ToInt64(until, CultureInfo.InvariantCulture));
    }

    /// <summary>The account column holding the end of a boost.</summary>
    private static string BoostColumn(BoostType boost) => boost switch
    {
        BoostType.Shield => "shield_until",
        BoostType.Trophy => "trophy_boost_until",
        _ => throw new ArgumentOutOfRangeException(nameof(boost), boost, "Unknown boost."),
    };

    public async Task<bool> AddMedalsAsync(string userId, int gold, int silver, int bronze, CancellationToken ct = default)
    {
        // The counts are added to the stored medals inside the UPDATE, so concurrent awards add
        // up. Negative counts are refused, which means this method can only raise the totals.
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentOutOfRangeException.ThrowIfNegative(gold);
        ArgumentOutOfRangeException.ThrowIfNegative(silver);
        ArgumentOutOfRangeException.ThrowIfNegative(bronze);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        return await ExecAsync(conn, null,
            "UPDATE accounts SET gold_medals = gold_medals + @g, silver_medals = silver_medals + @s, bronze_medals = bronze_medals + @b WHERE user_id = @u", ct,
            ("@g", gold), ("@s", silver), ("@b", bronze), ("@u", userId)) == 1;
    }

    /// <summary>Sets one column (named by this class, never by a caller) of one account.</summary>
    private async Task<bool> UpdateAccountAsync(string userId, string assignment, object? value, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        return await ExecAsync(conn, null, $"UPDATE accounts SET {assignment} WHERE user_id = @u", ct, ("@v", value), ("@u", userId)) == 1;
    }

    // ----- uploaded state -----

    public async Task<bool> SavePlayerStateAsync(string userId, PlayerStateUpload upload, CancellationToken ct = default)
    {
        // An upload replaces the whole stored state: a first one inserts the row, a later one
        // overwrites every field. The time saved is this store's clock, not the UpdatedAt carried
        // by the upload. False means the account does not exist.
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(upload);
        ArgumentNullException.ThrowIfNull(upload.State);
        ArgumentNullException.ThrowIfNull(upload.Store);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // Only an existing account gets a row: the SELECT yields nothing for an unknown user.
        return await ExecAsync(conn, null,
            "INSERT INTO player_states (user_id, state, coins, store, app_version, push_id, updated_at) " +
            "SELECT user_id, @s, @c, @st, @v, @p, @t FROM accounts WHERE user_id = @u " +
            "ON CONFLICT (user_id) DO UPDATE SET state = excluded.state, coins = excluded.coins, store = excluded.store, " +
            "app_version = excluded.app_version, push_id = excluded.push_id, updated_at = excluded.updated_at", ct,
            ("@s", upload.State), ("@c", upload.Coins), ("@st", upload.Store), ("@v", upload.AppVersion), ("@p", upload.PushId),
            ("@t", NowMs()), ("@u", userId)) == 1;
    }

    public async Task<PlayerStateUpload?> GetPlayerStateAsync(string userId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn, null,
            "SELECT state, coins, store, app_version, push_id, updated_at FROM player_states WHERE user_id = @u", ("@u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Null covers both an unknown user and an account that has not uploaded anything yet.
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerStateUpload
        {
            State = r.GetString(0),
            Coins = r.GetInt64(1),
            Store = r.GetString(2),
            AppVersion = r.GetInt32(3),
            PushId = r.IsDBNull(4) ? null : r.GetString(4),
            UpdatedAt = FromMs(r.GetInt64(5)),
        };
    }

    // ----- matches -----

    public async Task<bool> RecordMatchAsync(MatchRecord match, CancellationToken ct = default)
    {
        // Everything is checked before a connection is taken, so a malformed match never opens a
        // transaction.
        ValidateMatch(match);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        // A match without an end time is stamped with the current time.
        var endedAt = match.EndedAt == default ? NowMs() : match.EndedAt.ToUnixTimeMilliseconds();
        // Inserting the key first makes recording repeatable: a second report of the same match
        // inserts 0 rows and stops here, before any trophies or win counts are added again.
        var inserted = await ExecAsync(conn, tx,
            "INSERT INTO matches (match_key, mode, game_class, ended_at) VALUES (@k, @m, @c, @t) ON CONFLICT (match_key) DO NOTHING", ct,
            ("@k", match.Key), ("@m", (int)match.Mode), ("@c", match.GameClass), ("@t", endedAt));
        if (inserted != 1)
        {
            await tx.RollbackAsync(ct);
            return false;
        }

        foreach (var p in match.Players)
        {
            // Bots get a row here like everyone else, so GetMatchAsync returns the full table;
            // only the account updates below leave them out.
            await ExecAsync(conn, tx,
                "INSERT INTO match_players (match_key, seat, user_id, is_bot, score, place, trophy_delta, coins, outcome) " +
                "VALUES (@k, @seat, @u, @bot, @score, @place, @d, @coins, @o)", ct,
                ("@k", match.Key), ("@seat", (int)p.Seat), ("@u", p.UserId), ("@bot", p.IsBot), ("@score", p.Score),
                ("@place", p.Place), ("@d", p.TrophyDelta), ("@coins", p.Coins), ("@o", (int)p.Outcome));
        }

        // Accounts are updated in one fixed order, so two matches sharing players never wait on each other in a cycle.
        foreach (var p in match.Players.Where(p => !p.IsBot).OrderBy(p => p.UserId, StringComparer.Ordinal))
        {
            // The maximum with 0 keeps trophies from going negative: 10 trophies with a delta of
            // -25 end at 0, while match_players keeps the -25 as reported. Each outcome raises at
            // most one of the three counters.
            await ExecAsync(conn, tx,
                $"UPDATE accounts SET trophy = {Greatest}(0, trophy + @d), wins = wins + @w, losts = losts + @l, draws = draws + @dr " +
                "WHERE user_id = @u", ct,
                ("@d", p.TrophyDelta), ("@w", p.Outcome == MatchOutcome.Win ? 1 : 0), ("@l", p.Outcome == MatchOutcome.Loss ? 1 : 0),
                ("@dr", p.Outcome == MatchOutcome.Draw ? 1 : 0), ("@u", p.UserId));
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// The order of the checks matters: the later ones read Players and its entries, which the
    /// earlier ones have shown to be non-null.
    /// </summary>
    private static void ValidateMatch(MatchRecord match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (string.IsNullOrEmpty(match.Key)) throw new ArgumentException("A match needs a key.", nameof(match));
        ArgumentNullException.ThrowIfNull(match.GameClass);
        if (match.Players is null || match.Players.Count is 0 or > MAX_PLAYERS)
            throw new ArgumentException($"A match has 1 to {MAX_PLAYERS} players.", nameof(match));
        if (match.Players.Any(p => p is null || string.IsNullOrEmpty(p.UserId)))
            throw new ArgumentException("Every seat of a match needs a user id.", nameof(match));
        if (match.Players.Select(p => p.Seat).Distinct().Count() != match.Players.Count)
            throw new ArgumentException($"Match {match.Key} names a seat twice.", nameof(match));
        // Only human ids must differ, so several bots may share one. A human seated twice would
        // have two results added to the same account.
        var humans = match.Players.Where(p => !p.IsBot).Select(p => p.UserId).ToList();
        if (humans.Distinct(StringComparer.Ordinal).Count() != humans.Count)
            throw new ArgumentException($"Match {match.Key} seats a player twice.", nameof(match));
    }

    public async Task<MatchRecord?> GetMatchAsync(string matchKey, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(matchKey);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        OnlineGameMode mode;
        string gameClass;
        long endedAt;
        // The braces end the first reader before the second query starts, as both run on the same
        // connection and a provider may allow only one open reader on it.
        await using (var cmd = Command(conn, null, "SELECT mode, game_class, ended_at FROM matches WHERE match_key = @k", ("@k", matchKey)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (mode, gameClass, endedAt) = ((OnlineGameMode)r.GetInt32(0), r.GetString(1), r.GetInt64(2));
        }

        var players = new List<MatchPlayerResult>();
        // Seat order makes the player list come back the same way each time, whatever order the
        // match was recorded in.
        await using (var cmd = Command(conn, null,
            "SELECT seat, user_id, is_bot, score, place, trophy_delta, coins, outcome FROM match_players WHERE match_key = @k ORDER BY seat",
            ("@k", matchKey)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                players.Add(new MatchPlayerResult
                {
                    Seat = (PlayerType)r.GetInt32(0),
                    UserId = r.GetString(1),
                    IsBot = r.GetBoolean(2),
                    Score = r.GetInt32(3),
                    Place = r.GetInt32(4),
                    TrophyDelta = r.GetInt32(5),
                    Coins = r.GetInt32(6),
                    Outcome = (MatchOutcome)r.GetInt32(7),
                });
            }
        }
        return new MatchRecord { Key = matchKey, Mode = mode, GameClass = gameClass, EndedAt = FromMs(endedAt), Players = players };
    }

    // ----- game-server registry -----

    public async Task RegisterGameServerAsync(string address, int capacity, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ArgumentException("A game server needs an address.", nameof(address));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        var now = NowMs();
        // Registering again under a known address counts as a restart: capacity and registration
        // time are replaced and the match count returns to 0.
        await ExecAsync(conn, null,
            "INSERT INTO game_servers (address, capacity, active_matches, registered_at, heartbeat_at) VALUES (@a, @c, 0, @t, @t) " +
            "ON CONFLICT (address) DO UPDATE SET capacity = excluded.capacity, active_matches = 0, " +
            "registered_at = excluded.registered_at, heartbeat_at = excluded.heartbeat_at", ct,
            ("@a", address), ("@c", capacity), ("@t", now));
    }

    public async Task<bool> HeartbeatGameServerAsync(string address, int activeMatches, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(activeMatches);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // A heartbeat only updates and never inserts, so false tells the server that its address
        // is not registered. The reported number replaces the stored one, including any increments
        // made by PickGameServerAsync since the last heartbeat.
        return await ExecAsync(conn, null, "UPDATE game_servers SET heartbeat_at = @t, active_matches = @n WHERE address = @a", ct,
            ("@t", NowMs()), ("@n", activeMatches), ("@a", address)) == 1;
    }

    public async Task<IReadOnlyList<GameServerInfo>> ListLiveGameServersAsync(TimeSpan maxAge, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAge, TimeSpan.Zero);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        return await ReadLiveGameServersAsync(conn, null, maxAge, ct);
    }

    private async Task<IReadOnlyList<GameServerInfo>> ReadLiveGameServersAsync(DbConnection conn, DbTransaction? tx, TimeSpan maxAge, CancellationToken ct)
    {
        // A server is live if its last heartbeat is no older than maxAge, the limit included: at
        // 100000 ms with a maxAge of 30 seconds, a heartbeat at 70000 still counts. Rows are
        // locked only when a transaction is given, and the address order makes concurrent picks
        // take those locks in the same sequence.
        await using var cmd = Command(conn, tx,
            "SELECT address, capacity, active_matches, registered_at, heartbeat_at FROM game_servers WHERE heartbeat_at >= @since " +
            "ORDER BY address" + (tx is null ? "" : LockRowsClause),
            ("@since", NowMs() - (long)maxAge.TotalMilliseconds));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<GameServerInfo>();
        while (await r.ReadAsync(ct))
            list.Add(new GameServerInfo(r.GetString(0), r.GetInt32(1), r.GetInt32(2), FromMs(r.GetInt64(3)), FromMs(r.GetInt64(4))));
        // Sorting by load happens in memory because the query's own order is needed for locking.
        // Equal loads fall back to the address, so the first entry is predictable.
        return list.OrderBy(s => s.Load).ThenBy(s => s.Address, StringComparer.Ordinal).ToList();
    }

    public async Task<GameServerInfo?> PickGameServerAsync(TimeSpan maxAge, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAge, TimeSpan.Zero);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        // The live rows stay locked (taken in address order) until commit, so a concurrent pick
        // waits and then sees this pick's count: no two picks can both take the last free slot.
        var live = await ReadLiveGameServersAsync(conn, tx, maxAge, ct);
        // Leaving without a commit lets the transaction's disposal roll back; nothing has been
        // written at this point.
        if (live.Count == 0) return null;
        var pick = live[0];
        // The increment is made in the database and the new count read back, so the next pick
        // already sees this match before the server's own heartbeat reports it.
        var counted = Convert.ToInt32(await ScalarAsync(conn, tx,
            "UPDATE game_servers SET active_matches = active_matches + 1 WHERE address = @a RETURNING active_matches", ct,
            ("@a", pick.Address)), CultureInfo.InvariantCulture);
        await tx.CommitAsync(ct);
        // The row was read before the increment, so the returned copy takes the updated count.
        return pick with { ActiveMatches = counted };
    }

    public async Task<bool> UnregisterGameServerAsync(string address, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        return await ExecAsync(conn, null, "DELETE FROM game_servers WHERE address = @a", ct, ("@a", address)) == 1;
    }

    // ----- settings -----

    public async Task<string?> GetSettingAsync(string key, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // Null when the key has no row; SetSettingAsync refuses null values, so a setting it
        // stored comes back as a string.
        return await ScalarAsync(conn, null, "SELECT setting_value FROM settings WHERE setting_key = @k", ct, ("@k", key)) as string;
    }

    public async Task SetSettingAsync(string key, string value, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A setting needs a key.", nameof(key));
        ArgumentNullException.ThrowIfNull(value);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // Creates the setting or overwrites the existing one in a single statement, so two writers
        // of the same key cannot collide on the insert; the later one wins.
        await ExecAsync(conn, null,
            "INSERT INTO settings (setting_key, setting_value, updated_at) VALUES (@k, @v, @t) " +
            "ON CONFLICT (setting_key) DO UPDATE SET setting_value = excluded.setting_value, updated_at = excluded.updated_at", ct,
            ("@k", key), ("@v", value), ("@t", NowMs()));
    }

    public async Task<bool> DeleteSettingAsync(string key, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        return await ExecAsync(conn, null, "DELETE FROM settings WHERE setting_key = @k", ct, ("@k", key)) == 1;
    }

    // ----- helpers -----

    /// <summary>An open connection for one operation; disposing the lease hands it back.</summary>
    internal async ValueTask<ConnectionLease> LeaseConnectionAsync(CancellationToken ct)
    {
        // Checked before a connection is opened, so operations started after disposal throw
        // ObjectDisposedException. Those already holding a lease are not stopped by this.
        ObjectDisposedException.ThrowIf(Volatile.Read(ref m_Disposed) != 0, this);
        return new ConnectionLease(this, await OpenConnectionAsync(ct));
    }

    private long NowMs() => m_Time.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private static IReadOnlyList<int> ReadChatPacks(string json)
    {
        try
        {
            // JSON text of null deserialises to null, which becomes an empty list here.
            return JsonSerializer.Deserialize<int[]>(json) ?? [];
        }
        catch (JsonException)
        {
            // Unreadable text counts as no packs, so one bad value does not stop the whole account
            // from loading.
            return [];
        }
    }

    /// <summary>
    /// The caller owns the returned command and has to dispose it. Parameters are added under the
    /// names used in the SQL text.
    /// </summary>
    private static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        // The transaction must be passed along for statements that belong to one; null means the
        // statement stands alone.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for a SQL NULL, not a C# null.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows affected, which callers compare with 1 to learn whether an insert
    /// took place or a row was found.
    /// </summary>
    private static async Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct);
        // A missing row and a NULL column both come out as null, so callers need only one check
        // but cannot tell the two cases apart.
        return value is DBNull ? null : value;
    }

    public async ValueTask DisposeAsync()
    {
        // The exchange lets exactly one caller through, even when several dispose at once; the
        // others return without waiting for the clean-up to finish.
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        await DisposeCoreAsync();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A connection lent to one operation of a store; disposing it hands the connection back.</summary>
internal readonly struct ConnectionLease(SqlGameStore store, DbConnection connection) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    /// <summary>
    /// The struct keeps no record of having been disposed, and a copy refers to the same
    /// connection, so a lease must be disposed just once or the connection would be handed back
    /// twice.
    /// </summary>
    public ValueTask DisposeAsync() => store.ReturnConnectionAsync(Connection);
}
