using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lumo.Server.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for a
/// writer. Each operation borrows an open connection from the store's own pool and hands it back;
/// only a connection outside any transaction goes back into the pool, any other is closed (which
/// rolls it back). Writers of this process queue for one write slot before they take SQLite's
/// write lock at the start of their transaction; another process holding that lock is waited for
/// (busy timeout) rather than failed at once.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const int BUSY_TIMEOUT_MS = 15_000;

    /// <summary>Connections kept open for reuse; a burst beyond this opens and closes extra ones.</summary>
    private const int MAX_IDLE_CONNECTIONS = 32;

    private readonly string m_ConnectionString;
    private readonly Lock m_IdleLock = new();
    private readonly Stack<SqliteConnection> m_Idle = new();
    private bool m_Closed;

    /// <summary>One write transaction of this process at a time; waiters queue here instead of polling SQLite's lock.</summary>
    private readonly SemaphoreSlim m_WriteSlot = new(1, 1);

    /// <summary>The connection whose write transaction holds <see cref="m_WriteSlot"/>, until it is handed back.</summary>
    private SqliteConnection? m_Writer;

    private SqliteGameStore(string path, TimeProvider? time) : base(time)
    {
        Path = System.IO.Path.GetFullPath(path);
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store pools its connections itself, so it sees each one come back (see ReturnConnectionAsync).
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = BUSY_TIMEOUT_MS / 1000,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Kind => "sqlite";

    /// <summary>Opens (creating when missing) the database file and brings its schema up to date.</summary>
    public static async Task<SqliteGameStore> OpenAsync(string path, TimeProvider? time = null, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SqliteGameStore(path, time);
        // Owner-only whoever runs it and whatever the umask; the -wal and -shm files take the file's mode.
        if (System.IO.Path.GetDirectoryName(store.Path) is { Length: > 0 } dir) PrivateFiles.EnsureFolder(dir);
        PrivateFiles.CreateDatabaseFile(store.Path);
        try
        {
            await using (var lease = await store.LeaseConnectionAsync(ct))
            await using (var cmd = lease.Connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode = WAL";
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await store.MigrateAsync(ct);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        lock (m_IdleLock)
        {
            if (m_Idle.TryPop(out var idle)) return idle;
        }
        var conn = new SqliteConnection(m_ConnectionString);
        try
        {
            await conn.OpenAsync(ct);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = $"PRAGMA busy_timeout = {BUSY_TIMEOUT_MS}";
            await cmd.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    protected internal override async ValueTask ReturnConnectionAsync(DbConnection connection)
    {
        var conn = (SqliteConnection)connection;
        var heldWriteSlot = ReferenceEquals(Interlocked.CompareExchange(ref m_Writer, null, conn), conn);
        try
        {
            if (IsAtRest(conn))
            {
                lock (m_IdleLock)
                {
                    if (!m_Closed && m_Idle.Count < MAX_IDLE_CONNECTIONS)
                    {
                        m_Idle.Push(conn);
                        return;
                    }
                }
            }
            // Closing ends whatever transaction the connection still has: it is rolled back.
            await conn.DisposeAsync();
        }
        finally
        {
            if (heldWriteSlot) m_WriteSlot.Release();
        }
    }

    /// <summary>Open and outside any transaction: SQLite is back in autocommit mode.</summary>
    private static bool IsAtRest(SqliteConnection conn) =>
        conn.State == ConnectionState.Open && raw.sqlite3_get_autocommit(conn.Handle) != 0;

    // BEGIN IMMEDIATE: the write lock is taken at once, so a transaction never fails half-way
    // trying to upgrade a read lock while another writer is busy. The write slot is held until
    // the connection is handed back, after its transaction has ended.
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        var conn = (SqliteConnection)connection;
        if (!await m_WriteSlot.WaitAsync(BUSY_TIMEOUT_MS, ct))
            throw new TimeoutException($"The store's other writers kept {Path} busy for {BUSY_TIMEOUT_MS / 1000} s; nothing was written.");
        try
        {
            var tx = conn.BeginTransaction(deferred: false);
            Volatile.Write(ref m_Writer, conn);
            return tx;
        }
        catch
        {
            m_WriteSlot.Release();
            throw;
        }
    }

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected override string Greatest => "MAX";
    protected override string LockRowsClause => "";
    protected override string BlobType => "BLOB";
    protected override string BoolType => "INTEGER";
    protected override string FalseLiteral => "0";

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: 19 /* SQLITE_CONSTRAINT */, SqliteExtendedErrorCode: 2067 /* _UNIQUE */ or 1555 /* _PRIMARYKEY */ };

    protected override async ValueTask DisposeCoreAsync()
    {
        // Closing every connection releases the file, so it can be reopened or removed; a
        // connection still lent out is closed when it comes back.
        SqliteConnection[] idle;
        lock (m_IdleLock)
        {
            m_Closed = true;
            idle = [.. m_Idle];
            m_Idle.Clear();
        }
        foreach (var conn in idle) await conn.DisposeAsync();
    }
}
