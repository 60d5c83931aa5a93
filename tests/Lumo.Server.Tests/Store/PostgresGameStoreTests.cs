using Lumo.Server.Store;
using Npgsql;

namespace Lumo.Server.Tests.Store;

/// <summary>
/// The store behaviours on a real PostgreSQL server. The server is named by LUMO_TEST_PG; without
/// it the tests use <see cref="DEFAULT_CONNECTION"/>, the role and database that .ci/postgres.sh
/// creates. An unreachable server fails these tests; it never skips them. Each test works in a
/// schema of its own, dropped afterwards, so runs never see each other's rows.
/// </summary>
public sealed class PostgresGameStoreTests : GameStoreBehaviour
{
    public const string DEFAULT_CONNECTION = "Host=127.0.0.1;Port=5432;Username=lumo;Password=lumo;Database=lumo_test";

    private readonly string m_Schema = "lumo_test_" + Guid.NewGuid().ToString("N");
    private string m_ConnectionString = "";

    private static string BaseConnectionString =>
        Environment.GetEnvironmentVariable("LUMO_TEST_PG") is { Length: > 0 } env ? env : DEFAULT_CONNECTION;

    public override async Task InitializeAsync()
    {
        var builder = new NpgsqlConnectionStringBuilder(BaseConnectionString) { Timeout = 5 };
        try
        {
            await using var conn = new NpgsqlConnection(builder.ToString());
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA \"{m_Schema}\"", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new InvalidOperationException(
                $"The PostgreSQL store tests need a server: none answered at Host={builder.Host};Port={builder.Port};" +
                $"Database={builder.Database};Username={builder.Username}. Set LUMO_TEST_PG to a connection string, " +
                $"or run .ci/postgres.sh as root to set up the default one. ({ex.Message})", ex);
        }
        builder.SearchPath = m_Schema;
        m_ConnectionString = builder.ToString();
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (m_ConnectionString.Length == 0) return;
        await using var conn = new NpgsqlConnection(BaseConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{m_Schema}\" CASCADE", conn);
        await cmd.ExecuteNonQueryAsync();
    }

    protected override async Task<IGameStore> OpenStoreAsync(TimeProvider time) =>
        await GameStoreFactory.CreateAsync(new GameStoreSettings { Db = m_ConnectionString, DataDirectory = "" }, time);

    protected override async Task ExecuteRawAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(m_ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    protected override async Task<IReadOnlyList<string>> DumpTableAsync(string table)
    {
        await using var conn = new NpgsqlConnection(m_ConnectionString);
        await conn.OpenAsync();
        return await RawDump.ReadAsync(conn, table);
    }

    [Fact]
    public async Task Store_with_a_connection_string_is_postgres_and_its_tables_sit_in_the_search_path()
    {
        Assert.Equal("postgres", Store.Kind);
        await using var conn = new NpgsqlConnection(BaseConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM information_schema.tables WHERE table_schema = @s AND table_name = 'accounts'", conn);
        cmd.Parameters.AddWithValue("s", m_Schema);
        Assert.Equal(1L, await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Malformed_connection_string_is_refused_without_repeating_it()
    {
        var ex = await Assert.ThrowsAsync<ArgumentException>(() =>
            GameStoreFactory.CreateAsync(new GameStoreSettings { Db = "Host=127.0.0.1;Password=s3cret-pw;Bogus Key=1", DataDirectory = "" }));
        Assert.DoesNotContain("s3cret-pw", ex.ToString());
    }
}
