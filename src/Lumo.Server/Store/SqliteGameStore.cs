using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lumo.Server.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for a
/// writer. Each operation takes a pooled connection; writers take the write lock at the start of
/// their transaction and wait (busy timeout) rather than fail when another holds it.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const int BUSY_TIMEOUT_MS = 15_000;

    private readonly string m_ConnectionString;

    private SqliteGameStore(string path, TimeProvider? time) : base(time)
    {
        Path = System.IO.Path.GetFullPath(path);
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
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
        if (System.IO.Path.GetDirectoryName(store.Path) is { Length: > 0 } dir && !Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try
        {
            await using (var conn = await store.OpenConnectionAsync(ct))
            await using (var cmd = conn.CreateCommand())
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

    // BEGIN IMMEDIATE: the write lock is taken at once, so a transaction never fails half-way
    // trying to upgrade a read lock while another writer is busy.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected override string Greatest => "MAX";
    protected override string LockRowsClause => "";
    protected override string BlobType => "BLOB";
    protected override string BoolType => "INTEGER";
    protected override string FalseLiteral => "0";

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: 19 /* SQLITE_CONSTRAINT */, SqliteExtendedErrorCode: 2067 /* _UNIQUE */ or 1555 /* _PRIMARYKEY */ };

    protected override ValueTask DisposeCoreAsync()
    {
        // Pooled connections keep the file open; release them so the file can be reopened or removed.
        using var conn = new SqliteConnection(m_ConnectionString);
        SqliteConnection.ClearPool(conn);
        return ValueTask.CompletedTask;
    }
}
