using System.Data.Common;
using Npgsql;

namespace Lumo.Server.Store;

/// <summary>
/// The store for deployments that share one database between several server processes:
/// PostgreSQL through a pooled <see cref="NpgsqlDataSource"/>. Tables live in the first schema of
/// the connection's search path.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Key of the advisory lock that lets one starting process migrate at a time.</summary>
    private const long SCHEMA_LOCK_KEY = 0x4C756D6F53746F; // "LumoSto"

    private readonly NpgsqlDataSource m_DataSource;

    private PostgresGameStore(NpgsqlDataSource dataSource, TimeProvider? time) : base(time) => m_DataSource = dataSource;

    public override string Kind => "postgres";

    /// <summary>
    /// Connects with <paramref name="connectionString"/> and brings the schema up to date.
    /// A malformed string is refused with an error that does not repeat it (it holds a password).
    /// </summary>
    public static async Task<PostgresGameStore> OpenAsync(string connectionString, TimeProvider? time = null, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidCastException)
        {
            throw new ArgumentException($"The PostgreSQL connection string is not valid: {ex.GetType().Name}.", nameof(connectionString));
        }

        var store = new PostgresGameStore(NpgsqlDataSource.Create(builder), time);
        try
        {
            await store.MigrateAsync(ct);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
        await m_DataSource.OpenConnectionAsync(ct);

    // Closing rolls back a transaction left open, before Npgsql's pool lends the connection again.
    protected internal override ValueTask ReturnConnectionAsync(DbConnection connection) => connection.DisposeAsync();

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(ct);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        cmd.Parameters.AddWithValue("k", SCHEMA_LOCK_KEY);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // The reset leaves hundreds of thousands of dead row versions whose index entries lie ahead of
    // the live top of the trophy index; without this the first reads of the new season wade through them.
    private protected override async Task TidyAfterSeasonEndAsync(DbConnection conn, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("VACUUM (ANALYZE) accounts", (NpgsqlConnection)conn) { CommandTimeout = 0 };
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override string Greatest => "GREATEST";
    // Rows read by a pick stay locked until commit; a waiting pick then reads the committed counts.
    protected override string LockRowsClause => " FOR UPDATE";
    protected override string BlobType => "BYTEA";
    protected override string BoolType => "BOOLEAN";
    protected override string FalseLiteral => "FALSE";

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override ValueTask DisposeCoreAsync() => m_DataSource.DisposeAsync();
}
