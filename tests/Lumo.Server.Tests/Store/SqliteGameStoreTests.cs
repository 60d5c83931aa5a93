/*
 * Runs the behaviours inherited from GameStoreBehaviour on SQLite, and adds tests for the file
 * itself and for connection leasing. The overrides open the store through GameStoreFactory and
 * give the base class raw SQL and table dumps. Raw access goes through OpenRaw, a connection apart
 * from the store's own, so it sees only what the store has committed. RawDump turns rows into flat
 * text that a test can search.
 */
using System.Data.Common;
using Lumo.Server.Store;
using Microsoft.Data.Sqlite;

namespace Lumo.Server.Tests.Store;

/// <summary>The store behaviours on an SQLite file in a temporary folder.</summary>
public sealed class SqliteGameStoreTests : GameStoreBehaviour
{
    /// <summary>
    /// Fixed for the life of the test object, so a store opened again by OpenStoreAsync finds the
    /// same database.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "lumo-store-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(m_Dir, "lumo-server.db");

    protected override async Task<IGameStore> OpenStoreAsync(TimeProvider time) =>
        await GameStoreFactory.CreateAsync(new GameStoreSettings { DataDirectory = m_Dir }, time);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // The base class cleans up first, so the folder is deleted last. The check is there
        // because Delete throws on a folder that was never created.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, recursive: true);
    }

    private SqliteConnection OpenRaw()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open and could block deleting the folder on Windows.
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    protected override async Task ExecuteRawAsync(string sql)
    {
        await using var conn = OpenRaw();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    protected override async Task<IReadOnlyList<string>> DumpTableAsync(string table)
    {
        await using var conn = OpenRaw();
        return await RawDump.ReadAsync(conn, table);
    }

    [Fact]
    public async Task Embedded_store_is_one_file_in_the_data_folder_in_wal_mode()
    {
        Assert.Equal("sqlite", Store.Kind);
        Assert.Equal(DbPath, ((SqliteGameStore)Store).Path);
        Assert.True(File.Exists(DbPath));

        await using var conn = OpenRaw();
        await using var cmd = conn.CreateCommand();
        // WAL mode is recorded in the database file, so this new connection reports what the store
        // set.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Connections_lent_at_the_same_moment_are_all_different()
    {
        // Each round reopens the store, so every borrower needs a connection at the same moment;
        // all leases are held together, so one connection lent twice shows as a shared handle.
        const int rounds = 1000;
        const int borrowers = 16;
        // Ends the rounds after ten seconds, so a slow machine does fewer of them instead of
        // failing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (var round = 0; round < rounds && DateTime.UtcNow < deadline; round++)
        {
            await ReopenAsync();
            var store = (SqliteGameStore)Store;
            // Without this option SetResult could run the waiting borrowers one after another on
            // this thread, and they would no longer compete.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // ToList starts the borrowers now; a lazy sequence would start them only in WhenAll,
            // after the signal.
            var leases = Enumerable.Range(0, borrowers).Select(_ => Task.Run(async () =>
            {
                await start.Task;
                return await store.LeaseConnectionAsync(CancellationToken.None);
            })).ToList();
            start.SetResult();
            var held = await Task.WhenAll(leases);
            try
            {
                // Compares native SQLite handles, not wrapper objects: one connection lent twice
                // among 16 leases leaves 15 distinct values.
                var handles = held.Select(l => ((SqliteConnection)l.Connection).Handle!.DangerousGetHandle()).Distinct();
                Assert.Equal(borrowers, handles.Count());
            }
            finally
            {
                foreach (var lease in held) await lease.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Connection_handed_back_inside_a_transaction_is_not_lent_again_inside_it()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        await using (var lease = await ((SqliteGameStore)Store).LeaseConnectionAsync(CancellationToken.None))
        await using (var cmd = lease.Connection.CreateCommand())
        {
            // No COMMIT follows, so the lease goes back with the transaction open and the write
            // lock held, which IMMEDIATE takes at once.
            cmd.CommandText = $"BEGIN IMMEDIATE; UPDATE accounts SET wins = 99 WHERE user_id = '{a.UserId}'";
            await cmd.ExecuteNonQueryAsync();
        }

        // The next writer neither lands inside that transaction nor waits for its write lock,
        // and what the transaction did is gone.
        Assert.True(await Store.RecordMatchAsync(Duel("after", a.UserId, b.UserId)));
        Assert.Equal(1, (await Store.GetAccountAsync(a.UserId))!.Wins);
        // Read over a separate connection, so the match must be committed, not pending in a
        // transaction left open.
        Assert.Contains("after", await DumpTableAsync("matches"));
    }
}

/// <summary>Reads a whole table as text, for checks that look at what a store really wrote.</summary>
internal static class RawDump
{
    public static async Task<IReadOnlyList<string>> ReadAsync(DbConnection conn, string table)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT * FROM " + table; // table names come from the tests themselves
        await using var r = await cmd.ExecuteReaderAsync();
        var values = new List<string>();
        while (await r.ReadAsync())
        {
            for (var i = 0; i < r.FieldCount; i++)
            {
                switch (r.GetValue(i))
                {
                    // A blob gives three entries, so a search finds its content in any of these
                    // forms: the single byte 0x61 gives "YQ==", "61" and "a".
                    case byte[] bytes:
                        values.Add(Convert.ToBase64String(bytes));
                        values.Add(Convert.ToHexString(bytes));
                        values.Add(System.Text.Encoding.UTF8.GetString(bytes));
                        break;
                    // Takes whatever is not a blob. NULL arrives as DBNull and becomes an empty
                    // string; the invariant culture keeps numbers the same on any machine.
                    case var v:
                        values.Add(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                        break;
                }
            }
        }
        return values;
    }
}
