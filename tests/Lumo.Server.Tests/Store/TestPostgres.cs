using Npgsql;

namespace Lumo.Server.Tests.Store;

/// <summary>
/// A schema of its own on the test PostgreSQL server (LUMO_TEST_PG, else the role and database
/// .ci/postgres.sh creates), dropped on dispose, so runs never see each other's rows. An
/// unreachable server fails the test; it never skips it.
/// </summary>
public sealed class TestPostgres : IAsyncDisposable
{
    public const string DEFAULT_CONNECTION = "Host=127.0.0.1;Port=5432;Username=lumo;Password=lumo;Database=lumo_test";

    private TestPostgres(string schema, string connectionString)
    {
        Schema = schema;
        ConnectionString = connectionString;
    }

    public string Schema { get; }

    /// <summary>Connects with the schema as search path: the store's tables live there.</summary>
    public string ConnectionString { get; }

    public static string BaseConnectionString =>
        Environment.GetEnvironmentVariable("LUMO_TEST_PG") is { Length: > 0 } env ? env : DEFAULT_CONNECTION;

    public static async Task<TestPostgres> CreateAsync()
    {
        var schema = "lumo_test_" + Guid.NewGuid().ToString("N");
        var builder = new NpgsqlConnectionStringBuilder(BaseConnectionString) { Timeout = 5 };
        try
        {
            await using var conn = new NpgsqlConnection(builder.ToString());
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new InvalidOperationException(
                $"The PostgreSQL tests need a server: none answered at Host={builder.Host};Port={builder.Port};" +
                $"Database={builder.Database};Username={builder.Username}. Set LUMO_TEST_PG to a connection string, " +
                $"or run .ci/postgres.sh as root to set up the default one. ({ex.Message})", ex);
        }
        builder.SearchPath = schema;
        return new TestPostgres(schema, builder.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await using var conn = new NpgsqlConnection(BaseConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{Schema}\" CASCADE", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
