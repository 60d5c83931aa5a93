/*
 * Runs the inherited store tests on PostgreSQL and adds two about how a connection string is
 * handled. InitializeAsync creates the database and keeps its connection string before the base
 * class opens the store with it; DisposeAsync closes the store before the database.
 * ExecuteRawAsync and DumpTableAsync open connections of their own with that same string, so they
 * reach the store's tables without passing through it.
 */
using Lumo.Server.Store;
using Npgsql;

namespace Lumo.Server.Tests.Store;

/// <summary>
/// The store behaviours on a real PostgreSQL server (<see cref="TestPostgres"/>), each test in a
/// schema of its own.
/// </summary>
public sealed class PostgresGameStoreTests : GameStoreBehaviour
{
    private TestPostgres? m_Database;
    private string m_ConnectionString = "";

    private static string BaseConnectionString => TestPostgres.BaseConnectionString;

    public override async Task InitializeAsync()
    {
        m_Database = await TestPostgres.CreateAsync();
        m_ConnectionString = m_Database.ConnectionString;
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Null if CreateAsync failed, when there is nothing to clean up.
        if (m_Database is not null) await m_Database.DisposeAsync();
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
        // Connects with the base string, so the query has to name the test's schema itself.
        await using var conn = new NpgsqlConnection(BaseConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM information_schema.tables WHERE table_schema = @s AND table_name = 'accounts'", conn);
        cmd.Parameters.AddWithValue("s", m_Database!.Schema);
        // PostgreSQL's count(*) is a bigint and arrives as a boxed long, hence 1L.
        Assert.Equal(1L, await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Malformed_connection_string_is_refused_without_repeating_it()
    {
        var ex = await Assert.ThrowsAsync<ArgumentException>(() =>
            GameStoreFactory.CreateAsync(new GameStoreSettings { Db = "Host=127.0.0.1;Password=s3cret-pw;Bogus Key=1", DataDirectory = "" }));
        // ToString also includes inner exceptions, so a parser error wrapped inside must not carry
        // the password either.
        Assert.DoesNotContain("s3cret-pw", ex.ToString());
    }
}
