using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Lumo.Server.Store;
using Lumo.Server.Tests.Store;

namespace Lumo.Server.Tests.Lobby;

/// <summary>The database a lobby test's servers keep their rows in.</summary>
public enum TestDatabase { Sqlite, Postgres }

/// <summary>
/// What the lobby suites share: real servers on the suite's database (a SQLite file in each server's
/// folder, or one PostgreSQL schema of the test's own that all its servers share), players registered
/// and logged in over real connections, and the checks of a reply. A suite that runs whole on each
/// database is an abstract class with one sealed class per database; a suite whose tests pick the
/// database takes it as a theory parameter (<see cref="Databases"/>). Whatever a test started is
/// stopped at its end: connections, then servers (last started first), then the schema and the folders.
/// </summary>
public abstract class LobbySuite : IAsyncLifetime
{
    private readonly List<LobbyTestClient> m_Clients = new();
    // Servers and server processes, stopped last started first.
    private readonly List<IAsyncDisposable> m_Servers = new();
    private readonly List<string> m_Folders = new();
    private TestPostgres? m_Postgres;

    protected LobbySuite(TestDatabase database = TestDatabase.Sqlite) => Database = database;

    /// <summary>The database servers start on when a test names none.</summary>
    protected TestDatabase Database { get; }

    /// <summary>The first server the test started: the one players join when a test names none.</summary>
    protected TestServer Server => m_Server ?? throw new InvalidOperationException("No server started yet.");

    private TestServer? m_Server;

    public static TheoryData<TestDatabase> Databases => new() { TestDatabase.Sqlite, TestDatabase.Postgres };

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        foreach (var client in m_Clients) await client.DisposeAsync();
        for (var i = m_Servers.Count - 1; i >= 0; i--) await m_Servers[i].DisposeAsync();
        if (m_Postgres is not null) await m_Postgres.DisposeAsync();
        foreach (var folder in m_Folders.Where(Directory.Exists))
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A data folder path of the test's own (not yet created), removed at the end: for servers that share or reuse one.</summary>
    protected string NewDataDir()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumo-lobby-test-" + Guid.NewGuid().ToString("N"));
        m_Folders.Add(folder);
        return folder;
    }

    /// <summary>The "Db" setting of <paramref name="database"/> (default <see cref="Database"/>): empty for SQLite, the test's schema for PostgreSQL.</summary>
    protected async Task<string> DbAsync(TestDatabase? database = null) =>
        (database ?? Database) == TestDatabase.Postgres ? (m_Postgres ??= await TestPostgres.CreateAsync()).ConnectionString : "";

    /// <summary>
    /// Points <paramref name="environment"/> (of a server process or an operator command) at
    /// <paramref name="database"/>: LUMO_DB names the test's schema for PostgreSQL; SQLite needs nothing
    /// beyond the shared data folder.
    /// </summary>
    protected async Task UseDatabaseAsync(IDictionary<string, string> environment, TestDatabase database)
    {
        if (await DbAsync(database) is { Length: > 0 } db) environment["LUMO_DB"] = db;
    }

    /// <summary>
    /// One data folder and one database that a test hands to the server program (its processes, its operator
    /// commands) through the environment, and reads and seeds directly.
    /// </summary>
    protected sealed class SharedFolder(LobbySuite suite, string dataDir, Dictionary<string, string> environment)
    {
        public string DataDir { get; } = dataDir;
        public Dictionary<string, string> Environment { get; } = environment;
        public TestDatabase Database { get; private set; } = TestDatabase.Sqlite;

        public async Task UseDatabaseAsync(TestDatabase database)
        {
            Database = database;
            await suite.UseDatabaseAsync(Environment, database);
        }

        public Task<IGameStore> OpenStoreAsync() => suite.OpenStoreAsync(DataDir, Database);
    }

    /// <summary>A new <see cref="SharedFolder"/> (made now) whose environment starts as <paramref name="environment"/>.</summary>
    protected SharedFolder NewSharedFolder(Dictionary<string, string>? environment = null)
    {
        var dataDir = NewDataDir();
        Directory.CreateDirectory(dataDir);
        return new SharedFolder(this, dataDir, environment ?? new());
    }

    /// <summary>The store a test reads and seeds directly: the SQLite file in <paramref name="dataDir"/>, or the test's PostgreSQL schema.</summary>
    protected async Task<IGameStore> OpenStoreAsync(string dataDir, TestDatabase? database = null) =>
        await GameStoreFactory.CreateAsync(new GameStoreSettings { Db = await DbAsync(database), DataDirectory = dataDir });

    /// <summary>
    /// Starts a server with bots off on <paramref name="database"/> (default <see cref="Database"/>),
    /// <paramref name="settings"/> on top. Servers of one test given one <paramref name="dataDir"/>, or
    /// on PostgreSQL, share their rows.
    /// </summary>
    protected async Task<TestServer> StartServerAsync(Dictionary<string, string?>? settings = null, TimeProvider? clock = null,
        string? dataDir = null, TestDatabase? database = null)
    {
        var all = new Dictionary<string, string?> { ["Bots:Enabled"] = "false", ["Db"] = await DbAsync(database) };
        foreach (var (key, value) in settings ?? []) all[key] = value;
        var server = await TestServer.StartAsync(all, dataDir, clock);
        m_Servers.Add(server);
        m_Server ??= server;
        return server;
    }

    /// <summary>Stops <paramref name="server"/> (a server process, say) with the test's servers at its end.</summary>
    protected T StopAtEnd<T>(T server) where T : IAsyncDisposable
    {
        m_Servers.Add(server);
        return server;
    }

    /// <summary>Stops a server before the test ends (its data folder stays when the test named it).</summary>
    protected async Task StopServerAsync(TestServer server)
    {
        m_Servers.Remove(server);
        await server.DisposeAsync();
    }

    /// <summary>A connection to <paramref name="address"/> (a server's base URL or a game server address), closed at the end.</summary>
    protected async Task<LobbyTestClient> ConnectAsync(string address)
    {
        var client = await LobbyTestClient.ConnectAsync(address);
        m_Clients.Add(client);
        return client;
    }

    /// <summary>Closes a connection before the test ends, as a player who drops off.</summary>
    protected async Task DisconnectAsync(LobbyTestClient client)
    {
        m_Clients.Remove(client);
        await client.DisposeAsync();
    }

    /// <summary>A new player on <paramref name="server"/> (default <see cref="Server"/>): registered and logged in from <paramref name="deviceId"/>.</summary>
    protected async Task<LobbyTestClient> PlayerAsync(TestServer? server = null, string deviceId = "device-1") =>
        (await PlayerWithLoginAsync(server, deviceId)).Client;

    /// <summary>A new player and the reply to its login.</summary>
    protected async Task<(LobbyTestClient Client, JsonElement Login)> PlayerWithLoginAsync(TestServer? server = null, string deviceId = "device-1")
    {
        var client = await ConnectAsync((server ?? Server).BaseUrl);
        var login = await client.RegisterAndLoginAsync(deviceId: deviceId);
        AssertOk(login);
        return (client, login);
    }

    /// <summary>Another connection of <paramref name="player"/>'s account, logged in on <paramref name="server"/> (default <see cref="Server"/>).</summary>
    protected async Task<LobbyTestClient> TwinAsync(LobbyTestClient player, TestServer? server = null)
    {
        var twin = await ConnectAsync((server ?? Server).BaseUrl);
        AssertOk(await twin.LoginAsync(player.UserId, player.Token));
        return twin;
    }

    /// <summary>An HTTP client of <paramref name="server"/> signed in as <paramref name="player"/> (Basic: user id and login token).</summary>
    protected static HttpClient SignedInHttp(TestServer server, LobbyTestClient player)
    {
        var http = server.CreateHttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes(player.UserId + ":" + player.Token)));
        return http;
    }

    protected static void AssertOk(JsonElement reply) => Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());

    protected static void AssertRefused(JsonElement reply, string message)
    {
        Assert.False(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal(message, reply.GetProperty("message").GetString());
    }
}
