/*
 * Fills two databases with the same shape of account table, one after the other, and hands each to
 * one measuring routine, so the SQLite and PostgreSQL figures can be compared. Each half opens the
 * store once to create the tables, inserts the accounts in plain SQL, then opens the store again
 * for the measurement. The measuring routine times the read handlers first, since ending the
 * season rewrites the trophies they read, and repeats one of them afterwards. Both halves remove
 * their database in a finally block, so a failed measurement still cleans up.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server;
using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Lumo.Bench;

/// <summary>
/// The leaderboards against a full store: 1,000,000 accounts (trophies 0 to 4,999, one in ten with
/// medals) bulk-inserted into a fresh SQLite file and a fresh PostgreSQL schema (LUMO_BENCH_PG, else
/// the local test database). Prints the latency of the "leaderboard" and "medal_leaderboard"
/// handlers (store read and the reply serialised as it goes on the wire), one caller at a time and
/// eight at once, and the time of one season's end over those accounts. Target: p99 under 20 ms.
/// </summary>
public static class SeasonBench
{
    public const string Name = "leaderboards";

    /// <summary>
    /// Goes straight into the text of both insert statements. User ids are padded to seven digits,
    /// which is just enough for the last one, bench1000000.
    /// </summary>
    private const int Accounts = 1_000_000;
    /// <summary>
    /// Divides evenly by Parallel (2,000 / 8 = 250 calls each), so the parallel run yields as many
    /// samples as the run with one caller.
    /// </summary>
    private const int Calls = 2_000;
    private const int Parallel = 8;
    private const string DefaultPostgres = "Host=127.0.0.1;Port=5432;Username=lumo;Password=lumo;Database=lumo_test";

    public static async Task RunAsync()
    {
        Console.WriteLine($"{Accounts:N0} accounts; {Calls:N0} calls per handler one at a time, then {Parallel} callers x {Calls / Parallel:N0}");
        await RunSqliteAsync();
        await RunPostgresAsync();
    }

    private static async Task RunSqliteAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumo-season-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "lumo-server.db");
            // Opened and closed only for its effect on the new file: the insert below needs the
            // accounts table to exist.
            await using (var store = await SqliteGameStore.OpenAsync(path)) { }
            var fill = Stopwatch.StartNew();
            // Without pooling, disposing the connection really closes the file; a pooled handle
            // would stay open and could block the deletion of the folder.
            await using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                await conn.OpenAsync();
                // The recursive query counts x from 1 to Accounts and makes one account of each.
                // Every tenth has medals, and its bronze count starts at 1, so it holds at least
                // one: x = 20 gets 0 to 4 gold, 0 to 7 silver and 1 to 12 bronze, while x = 21
                // gets none.
                await ExecAsync(conn, $"""
                    WITH RECURSIVE n(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM n WHERE x < {Accounts})
                    INSERT INTO accounts (user_id, token_hash, name, avatar_index, trophy, gold_medals, silver_medals, bronze_medals, created_at)
                    SELECT printf('bench%07d', x), randomblob(32), printf('player %d', x), x % 40, abs(random()) % 5000,
                           CASE WHEN x % 10 = 0 THEN abs(random()) % 5 ELSE 0 END,
                           CASE WHEN x % 10 = 0 THEN abs(random()) % 8 ELSE 0 END,
                           CASE WHEN x % 10 = 0 THEN 1 + abs(random()) % 12 ELSE 0 END, 0
                    FROM n
                    """);
                // Gathers the statistics SQLite's planner chooses indexes by, which do not come
                // with the insert.
                await ExecAsync(conn, "ANALYZE");
            }
            Console.WriteLine($"sqlite: {Accounts:N0} accounts inserted in {fill.Elapsed.TotalSeconds:F1} s");
            await using var opened = await SqliteGameStore.OpenAsync(path);
            await MeasureAsync("sqlite", opened);
        }
        finally
        {
            // A file still in use leaves the folder behind in the temp directory rather than
            // failing a bench whose figures are already printed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task RunPostgresAsync()
    {
        // A variable that is set but empty counts as unset and falls back to the local database.
        var baseConnection = Environment.GetEnvironmentVariable("LUMO_BENCH_PG") is { Length: > 0 } env ? env : DefaultPostgres;
        // A new name for each run keeps the bench's tables apart from whatever else the database
        // holds, and lets the cleanup drop the whole schema.
        var schema = "lumo_bench_" + Guid.NewGuid().ToString("N");
        try
        {
            // Only this first contact is guarded: a failure here skips the PostgreSQL half with a
            // message, while later errors reach the caller after the schema is dropped.
            await using (var conn = new NpgsqlConnection(baseConnection))
            {
                await conn.OpenAsync();
                await ExecAsync(conn, $"CREATE SCHEMA \"{schema}\"");
            }
        }
        catch (NpgsqlException ex)
        {
            Console.WriteLine($"postgres: no server answered ({ex.GetType().Name}); set LUMO_BENCH_PG to a connection string");
            return;
        }
        // The search path makes the unqualified table names, in the store and in the insert below,
        // resolve to the bench's schema. The ten-minute timeout is for commands that set none
        // themselves.
        var connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, CommandTimeout = 600 }.ToString();
        try
        {
            await using (var store = await PostgresGameStore.OpenAsync(connection)) { }
            var fill = Stopwatch.StartNew();
            await using (var conn = new NpgsqlConnection(connection))
            {
                await conn.OpenAsync();
                // The same accounts as in SQLite, built from generate_series. The cast to int
                // rounds, so random() * 4999 covers 0 to 4,999, the same range as the remainder by
                // 5,000 used there.
                await ExecAsync(conn, $"""
                    INSERT INTO accounts (user_id, token_hash, name, avatar_index, trophy, gold_medals, silver_medals, bronze_medals, created_at)
                    SELECT 'bench' || lpad(x::text, 7, '0'), sha256(x::text::bytea), 'player ' || x, x % 40, (random() * 4999)::int,
                           CASE WHEN x % 10 = 0 THEN (random() * 4)::int ELSE 0 END,
                           CASE WHEN x % 10 = 0 THEN (random() * 7)::int ELSE 0 END,
                           CASE WHEN x % 10 = 0 THEN 1 + (random() * 11)::int ELSE 0 END, 0
                    FROM generate_series(1, {Accounts}) AS x
                    """);
                // Refreshes the planner's statistics and the visibility map after the bulk insert.
                // VACUUM cannot run inside a transaction, so it has a command of its own.
                await ExecAsync(conn, "VACUUM ANALYZE accounts");
            }
            Console.WriteLine($"postgres: {Accounts:N0} accounts inserted in {fill.Elapsed.TotalSeconds:F1} s");
            await using var opened = await PostgresGameStore.OpenAsync(connection);
            await MeasureAsync("postgres", opened);
        }
        finally
        {
            await using var conn = new NpgsqlConnection(baseConnection);
            await conn.OpenAsync();
            await ExecAsync(conn, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
        }
    }

    /// <summary>
    /// Expects a filled store and leaves it changed: the season's end at the bottom must stay
    /// behind the timings of the untouched accounts.
    /// </summary>
    private static async Task MeasureAsync(string kind, IGameStore store)
    {
        var options = Options.Create(new LeaderboardOptions { RewardCoins = [5000, 3000, 2000, 1000, 500], ResetTrophy = 1000 });
        var commands = new SeasonCommands(store, options, TimeProvider.System);
        var session = new LobbySession(new BenchClient());
        var handlers = new (string Name, LobbyCommandHandler Run)[]
        {
            ("leaderboard", commands.LeaderboardAsync),
            ("medal_leaderboard", commands.MedalLeaderboardAsync),
        };
        foreach (var (name, run) in handlers)
        {
            // The first reply only supplies the size for the report. It and the 50 calls after it
            // are left out of the timings, so compilation and cold caches do not count.
            var rows = await CallAsync(run, session);
            for (var i = 0; i < 50; i++) await CallAsync(run, session);
            var alone = new List<double>(Calls);
            for (var i = 0; i < Calls; i++)
            {
                var t = Stopwatch.GetTimestamp();
                await CallAsync(run, session);
                alone.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            var together = new List<double>(Calls);
            // A separate warm-up with all callers running, so that what only concurrent calls
            // need, such as further connections or threads, is there before timing starts.
            await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => Task.Run(async () =>
            {
                for (var i = 0; i < 20; i++) await CallAsync(run, session);
            })));
            await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => Task.Run(async () =>
            {
                // Each caller collects its own samples and takes the lock once, after its last
                // call, so waiting for the shared list is never part of a latency.
                var mine = new List<double>(Calls / Parallel);
                for (var i = 0; i < Calls / Parallel; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    await CallAsync(run, session);
                    mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                lock (together) together.AddRange(mine);
            })));
            Console.WriteLine($"{kind}: {name,-17} reply {rows,6:N0} bytes  alone p50 {Percentile(alone, 50),6:F2} ms  p99 {Percentile(alone, 99),6:F2} ms" +
                              $"  |  {Parallel} at once p50 {Percentile(together, 50),6:F2} ms  p99 {Percentile(together, 99),6:F2} ms");
        }

        // The reward falls by 1,000 coins a place: 1000 * (6 - 1) = 5,000 for first, 1,000 for
        // fifth, and 0 from sixth on.
        var rewards = new SeasonRewards(5, 1000, (season, place) => new RewardGrant
        {
            Source = SeasonRolloverService.RewardSource,
            Coins = place.Place <= 5 ? 1000 * (6 - place.Place) : 0,
            Rank = place.Place,
        });
        var roll = Stopwatch.StartNew();
        var done = await store.RollSeasonAsync(0, DateTimeOffset.UtcNow, rewards);
        Console.WriteLine($"{kind}: season end over {Accounts:N0} accounts: {roll.Elapsed.TotalSeconds:F2} s " +
                          $"({done?.Winners.Count ?? 0} places rewarded, {done?.TrophiesReset ?? 0:N0} trophy counts brought back to 1,000)");

        // Timed again because the reset leaves many accounts on the same trophy count, a different
        // case for the ordering than the spread-out values before.
        var after = new List<double>(Calls);
        for (var i = 0; i < Calls; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await CallAsync(commands.LeaderboardAsync, session);
            after.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine($"{kind}: leaderboard after the season end (ties at 1,000)  p50 {Percentile(after, 50):F2} ms  p99 {Percentile(after, 99):F2} ms");
    }

    /// <summary>Runs the handler and serialises its reply as the transport would; the reply's size.</summary>
    private static async Task<int> CallAsync(LobbyCommandHandler run, LobbySession session)
    {
        // The caller times this whole method, so building the JSON bytes is part of each latency.
        var reply = await run(session, null, CancellationToken.None);
        return JsonSerializer.SerializeToUtf8Bytes(reply, ProtocolJson.Options).Length;
    }

    /// <summary>
    /// Nearest rank on a sorted copy; the caller's list keeps its order. With 2,000 values p99 is
    /// the 1,980th smallest (index 1,979) and p50 the 1,000th. The list must not be empty, as the
    /// clamp would then have a maximum below its minimum and throw.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Takes the common base class, so both databases share it. The timeout is set on the command
    /// because inserting a million rows can outlast the providers' default.
    /// </summary>
    private static async Task ExecAsync(DbConnection conn, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Stands in for a connected player. Events sent to it are dropped at once, so no network cost
    /// enters the figures.
    /// </summary>
    private sealed class BenchClient : ILobbyClient
    {
        public string ConnectionId => "bench";
        public bool IsConnected => true;
        public System.Net.IPAddress? RemoteAddress => System.Net.IPAddress.Loopback;
        public ValueTask EmitAsync(string evt, object? payload) => ValueTask.CompletedTask;
    }
}
