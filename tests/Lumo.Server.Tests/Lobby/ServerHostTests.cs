/*
 * Builds and runs whole server hosts and checks what they refuse, serve, log and release. Some
 * tests only create a host, because bad settings, a dead database and the signing secret warning
 * all show before it is started; others start it and talk to it through a lobby client. Log
 * captures are opened before the step under test, since they must already be listening when its
 * lines are written. Tests that search the log for secrets also check for an expected line or
 * setting, so an empty capture does not pass unnoticed.
 */
using Lumo.Server.Tests.Store;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Lobby;

/// <summary>How the host puts a process together: refusals at start, what each role serves, secrets kept out of logs.</summary>
public sealed class ServerHostTests
{
    [Fact]
    public async Task Unusable_settings_stop_the_build_with_every_problem_named()
    {
        // Only a path is made here; the test must not create the directory, because its absence is
        // checked at the end.
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-host-" + Guid.NewGuid().ToString("N"));
        var configuration = TestServer.Configuration(new()
        {
            ["SigningSecret"] = "short",
            ["Bots:WaitS"] = "-1",
            ["DataDir"] = dataDir,
        });

        var ex = await Assert.ThrowsAnyAsync<ArgumentException>(() => TestServer.CreateHostAsync(configuration));
        // Both bad keys appear in one exception, so an operator can correct them in one go.
        Assert.Contains("SigningSecret", ex.Message);
        Assert.Contains("Bots:WaitS", ex.Message);
        // Settings are checked before anything is written to disk.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public async Task An_unreachable_database_stops_the_start_without_its_password_in_any_message()
    {
        const string password = "pw-Secret-4711";
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-host-" + Guid.NewGuid().ToString("N"));
        // Nothing is expected to listen on port 1 of loopback, and the short timeout keeps the
        // failure quick.
        var configuration = TestServer.Configuration(new()
        {
            ["DataDir"] = dataDir,
            ["Db"] = $"Host=127.0.0.1;Port=1;Username=lumo;Password={password};Timeout=2",
        });
        using var log = new ServerLogCapture();

        // Accepts any exception type, since only its text matters. ToString also covers inner
        // exceptions, where a connection string could surface.
        var ex = await Record.ExceptionAsync(() => TestServer.CreateHostAsync(configuration));

        Assert.NotNull(ex);
        Assert.DoesNotContain(password, ex.ToString());
        Assert.Contains(log.Messages, m => m.StartsWith("server: cannot start: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, m => m.Contains(password, StringComparison.Ordinal));
        // Delete throws if the directory is not there, so this also shows that, unlike with bad
        // settings, the data directory was made before the database was tried.
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task A_server_on_postgres_logs_neither_its_connection_string_nor_tokens()
    {
        await using var database = await TestPostgres.CreateAsync();
        using var log = new ServerLogCapture();
        // Declared outside the block because the log is searched after the server has stopped, so
        // that shutdown lines are covered too.
        string token;
        await using (var server = await TestServer.StartAsync(new() { ["Db"] = database.ConnectionString }))
        {
            Assert.Equal("postgres", server.Host.Store.Kind);
            await using var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
            await client.RegisterAndLoginAsync();
            token = client.Token;
            // A refused login is another place where a token could be logged. The wrong token
            // begins with the real one, so the search below finds either.
            await client.LoginAsync(client.UserId, token + "-wrong");
        }
        Assert.Contains(log.Messages, m => m.Contains("store postgres", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, m => m.Contains("Password", StringComparison.OrdinalIgnoreCase)
                                                 || m.Contains(database.ConnectionString, StringComparison.Ordinal)
                                                 || m.Contains(token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("an-operator-chosen-secret-0123", false)]
    public async Task A_server_signing_with_the_published_development_secret_warns_at_start(string? envSecret, bool warns)
    {
        // A null row leaves the variable out and an empty row sets it to nothing; both must fall
        // back to the development secret and warn.
        var env = new Dictionary<string, string>();
        if (envSecret is not null) env["LUMO_SIGNING_SECRET"] = envSecret;
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-host-" + Guid.NewGuid().ToString("N"));
        var configuration = TestServer.Configuration(new() { ["DataDir"] = dataDir }, ["--urls", "http://127.0.0.1:0"], env);
        using var log = new ServerLogCapture();

        ServerOptions settings;
        // The host is built but never started, so the warning has to come from building it. The
        // options are kept for the checks after it is disposed.
        await using (var host = await TestServer.CreateHostAsync(configuration))
            settings = host.Options<ServerOptions>();

        var shipped = settings.DevelopmentSigningSecret;
        Assert.Equal("lumo-dev-secret!", shipped); // the published development key, 16 characters
        Assert.Equal(envSecret is { Length: > 0 } ? envSecret : shipped, settings.SigningSecret);
        Assert.Equal(warns, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("development secret")
                                               && l.Message.Contains("LUMO_SIGNING_SECRET")));
        // Holds for the chosen secret and the development one alike: the warning may name the
        // variable but not show the value.
        Assert.DoesNotContain(log.Messages, m => m.Contains(settings.SigningSecret, StringComparison.Ordinal));
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// A null refusal means the command must succeed. "not logged in" proves that the role knows
    /// the command, whereas "unknown command" means that the role does not serve it.
    /// </summary>
    [Theory]
    [InlineData("lobby", "joinGame", "unknown command")]
    [InlineData("lobby", "register", null)]
    [InlineData("game", "register", "unknown command")]
    [InlineData("game", "joinOrCreateRoom", "unknown command")]
    [InlineData("game", "joinGame", "not logged in")]
    [InlineData("all", "joinGame", "not logged in")]
    public async Task Each_role_serves_its_own_commands(string role, string command, string? refusal)
    {
        await using var server = await TestServer.StartAsync(new() { ["Role"] = role });
        await using var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        var reply = await client.CallAsync(command, new { dummy = "1", gameKey = "k" });
        if (refusal is null)
        {
            Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        }
        else
        {
            Assert.False(reply.GetProperty("ok").GetBoolean());
            Assert.Equal(refusal, reply.GetProperty("message").GetString());
        }
    }

    [Fact]
    public async Task Stopping_closes_every_connection_and_releases_the_database()
    {
        // Not declared with "await using", because the host is stopped first and the server
        // disposed only after the database file has been reopened.
        var server = await TestServer.StartAsync();
        var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        await client.RegisterAndLoginAsync();
        var dataDir = server.DataDir;
        var (userId, token) = (client.UserId, client.Token);

        await server.Host.StopAsync();
        // The client notices the close a little later, so it gets up to 100 waits of 20 ms, about
        // two seconds.
        for (var i = 0; i < 100 && !client.IsClosed; i++) await Task.Delay(20);
        Assert.True(client.IsClosed);
        await client.DisposeAsync();

        // The database file is free again: a new store on it sees the account.
        await using (var store = await Lumo.Server.Store.SqliteGameStore.OpenAsync(Path.Combine(dataDir, "lumo-server.db")))
            Assert.True(await store.VerifyTokenAsync(userId, token));
        await server.DisposeAsync();
    }

    /// <summary>
    /// Prefixes of the log lines that mark a shutdown step. A new step must be added here as well
    /// as to the rows below, or the test will not see it.
    /// </summary>
    private static readonly string[] s_StopSteps =
    [
        "game: unregistered", "lobby: shared maintenance no longer read", "lobby: matchmaking stopped",
        "server: connections closed", "game: matches ended", "server: store released", "Lumo server stopped",
    ];

    [Theory]
    [InlineData("game", "game: unregistered|server: connections closed|game: matches ended|server: store released|Lumo server stopped")]
    [InlineData("lobby", "lobby: shared maintenance no longer read|lobby: matchmaking stopped|server: connections closed|server: store released|Lumo server stopped")]
    [InlineData("all", "lobby: shared maintenance no longer read|lobby: matchmaking stopped|server: connections closed|game: matches ended|server: store released|Lumo server stopped")]
    public async Task Stopping_takes_the_parts_down_in_order(string role, string steps)
    {
        var server = await TestServer.StartAsync(new() { ["Role"] = role });
        var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        // Shows that the game server is listed in the store beforehand, so its "unregistered" step
        // has an entry to remove.
        if (role == "game")
            Assert.Contains(await server.Host.Store.ListLiveGameServersAsync(TimeSpan.FromMinutes(1)), s => s.Address == server.Host.GameServerAddress);
        using var log = new ServerLogCapture();

        await server.DisposeAsync();

        // Reduces the log to the known steps in the order they were written; other lines yield
        // nothing. A step that is missing, repeated, out of order or foreign to the role makes the
        // lists differ.
        Assert.Equal(steps.Split('|'), log.Messages.SelectMany(m => s_StopSteps.Where(m.StartsWith)));
        for (var i = 0; i < 100 && !client.IsClosed; i++) await Task.Delay(20);
        Assert.True(client.IsClosed);
        await client.DisposeAsync();
    }
}
