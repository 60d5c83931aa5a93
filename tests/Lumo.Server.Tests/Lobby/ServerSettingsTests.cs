/*
 * Checks how settings are gathered from the shipped file, LUMO_ environment variables and command
 * line, and how they are validated and followed while a server runs. The simpler tests bind
 * options in a bare service container without a server. Bad values are tried by creating a real
 * host, and by running the program as its own process where the exit code and printed log matter.
 * The last test starts a host on a private copy of the settings file and edits it, waiting for
 * each change to be picked up.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Lumo.Server.Game;
using Lumo.Server.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Tests.Lobby;

public sealed class ServerSettingsTests
{
    /// <summary>The options the server registers, on the shipped file with these arguments and environment.</summary>
    private static ServiceProvider Options(string[] args, Dictionary<string, string> env)
        => new ServiceCollection().AddServerOptions(TestServer.Configuration(args: args, environment: env)).BuildServiceProvider();

    /// <summary>
    /// Options are bound on first use and then cached, so repeated calls on one provider return the
    /// same object.
    /// </summary>
    private static T Get<T>(IServiceProvider services) where T : class => services.GetRequiredService<IOptions<T>>().Value;

    [Fact]
    public void Shipped_settings_are_valid_and_listen_on_loopback_5080()
    {
        using var services = Options([], new());
        // Building the container validates nothing by itself; this runs the checks that a host
        // runs at start.
        services.GetRequiredService<IStartupValidator>().Validate();
        var settings = Get<ServerOptions>(services);
        Assert.Equal("http://127.0.0.1:5080", settings.Urls);
        Assert.Equal(ServerRole.All, settings.ParsedRole);
        Assert.Equal("text", settings.LogFormat);
        Assert.True(Get<BotOptions>(services).Enabled);
        Assert.Equal(8, Get<BotOptions>(services).WaitS);
        // Sorted first, so the test does not depend on the order in which the classes are bound.
        Assert.Equal(new[] { "A", "B", "C" }, Get<ClassesOptions>(services).Keys.Order());
        var registrations = Get<RegistrationOptions>(services);
        Assert.Equal((20, 3.0, 20_000), (registrations.PerAddressBurst, registrations.PerAddressPerMinute, registrations.TrackedAddresses));
    }

    [Fact]
    public void Shipped_account_settings_hash_slowly_block_words_and_let_the_largest_state_through_the_transport()
    {
        using var services = Options([], new());
        var accounts = Get<AccountsOptions>(services);
        // A lower bound rather than an exact number, so the rounds can be raised without touching
        // this test.
        Assert.True(accounts.PasswordIterations >= 600_000, $"{accounts.PasswordIterations} rounds");
        Assert.NotEmpty(accounts.BlockedNameWords);
        Assert.Equal(10_000, accounts.NameChangePrice);
        // The state goes as Base64 inside a "setState" message: the biggest one allowed must fit a message.
        var encoded = (accounts.MaxStateBytes + 2) / 3 * 4;
        // Base64 turns every 3 bytes, or part of 3, into 4 characters: 4 bytes give (4 + 2) / 3 *
        // 4 = 8. The extra 1024 bytes leave room for the rest of the message, so raising
        // MaxStateBytes may require a larger MaxPayload.
        Assert.True(encoded + 1024 < Get<SioOptions>(services).MaxPayload, $"a state of {accounts.MaxStateBytes} bytes needs {encoded} bytes of Base64");
    }

    [Fact]
    public void Environment_variables_override_the_file_and_the_command_line_overrides_both()
    {
        // After the LUMO_ prefix, a double underscore separates sections and a single one is
        // dropped inside a name, so BOTS__WAIT_S sets Bots:WaitS. Letter case does not matter, and
        // a name already spelled like its key, as in Bots__Enabled, works too.
        var env = new Dictionary<string, string>
        {
            ["LUMO_SIGNING_SECRET"] = "0123456789abcdefXYZ",
            ["LUMO_BOTS__WAIT_S"] = "0.5",
            ["LUMO_CLASSES__B__ENTRANCE_COINS"] = "777",
            ["LUMO_DATA_DIR"] = "/tmp/from-env",
            ["LUMO_DB"] = "Host=db;Username=lumo",
            ["LUMO_ROLE"] = "lobby",
            ["LUMO_MAINTENANCE"] = "true",
            ["LUMO_MIN_CLIENT_VERSION"] = "42",
            ["LUMO_LATEST_CLIENT_VERSION"] = "50",
            ["LUMO_TRANSPORT__PING_INTERVAL_MS"] = "5000",
            ["LUMO_MATCH__JOIN_WAIT_S"] = "3",
            ["LUMO_GROUP__REWARDS__0__COIN"] = "999",
            ["LUMO_Bots__Enabled"] = "false",
            ["LUMO_LOG_FORMAT"] = "json",
            ["OTHER_SIGNING_SECRET"] = "ignored-because-of-its-prefix",
        };
        // Role and data directory are also set in the environment, so these two show which source
        // wins. Arguments may be short switches such as --data-dir or full keys such as
        // --Match:TickMs.
        using var services = Options(["--role", "game", "--data-dir", "/tmp/from-args", "--urls", "http://127.0.0.1:6000", "--Match:TickMs=20"], env);
        var settings = Get<ServerOptions>(services);
        var classes = Get<ClassesOptions>(services);
        var bots = Get<BotOptions>(services);

        Assert.Equal("0123456789abcdefXYZ", settings.SigningSecret);
        Assert.Equal(0.5, bots.WaitS);
        Assert.Equal(777u, classes["B"].EntranceCoins);
        Assert.Equal(180u, classes["B"].RewardCoins); // keys not overridden keep the file's value
        Assert.Equal("Host=db;Username=lumo", settings.Db);
        Assert.Equal("/tmp/from-args", settings.DataDir);
        Assert.Equal(ServerRole.Game, settings.ParsedRole);
        Assert.Equal("http://127.0.0.1:6000", settings.Urls);
        Assert.True(settings.Maintenance);
        Assert.Equal(42, settings.MinClientVersion);
        Assert.Equal(50, settings.LatestClientVersion);
        Assert.Equal("json", settings.LogFormat);
        Assert.Equal(5000, Get<SioOptions>(services).PingIntervalMs);
        Assert.Equal(3, Get<MatchSettings>(services).JoinWaitS);
        Assert.Equal(999, Get<GroupOptions>(services).Rewards[0].Coin);
        // Lists are merged by index: the variable changed entry 0 and the file's other three
        // stayed.
        Assert.Equal(4, Get<GroupOptions>(services).Rewards.Count);
        Assert.False(bots.Enabled);
        // The tick comes from the command line and the join wait above from the environment, so
        // sources combine key by key within one section.
        Assert.Equal(20, Get<MatchSettings>(services).TickMs);
    }

    /// <summary>
    /// Each row puts one bad value on otherwise valid settings and must raise exactly one problem.
    /// A value that breaks two rules at once does not fit here. Text that does not parse as a
    /// number, like "soon", must be reported by key just like a number out of range.
    /// </summary>
    [Theory]
    [InlineData("SigningSecret", "short")]
    [InlineData("Role", "referee")]
    [InlineData("LatestClientVersion", "-1")]
    [InlineData("MaxRegistrationsPerConnection", "0")]
    [InlineData("Registrations:PerAddressBurst", "0")]
    [InlineData("Registrations:PerAddressPerMinute", "-1")]
    [InlineData("Registrations:PerAddressPerMinute", "NaN")]
    [InlineData("Registrations:TrackedAddresses", "0")]
    [InlineData("LogFormat", "xml")]
    [InlineData("Classes:A:DurationS", "0")]
    [InlineData("Group:DurationS", "0")]
    [InlineData("Bots:WaitS", "-2")]
    [InlineData("Bots:WaitS", "soon")]
    [InlineData("GameServers:Capacity", "0")]
    [InlineData("GameServers:ExpiryS", "1")]
    [InlineData("Transport:PingIntervalMs", "0")]
    [InlineData("Transport:MaxPayload", "10")]
    [InlineData("Match:TickMs", "0")]
    [InlineData("Match:EndedRetentionS", "5")]
    [InlineData("ShutdownTimeoutS", "-1")]
    [InlineData("Accounts:PasswordIterations", "10")]
    [InlineData("Accounts:MaxStateBytes", "0")]
    [InlineData("Accounts:RecoverPerNamePerHour", "0")]
    [InlineData("Accounts:BlockedNameWords:0", "\u200C")]
    [InlineData("Accounts:MaxNameLength", "3")]
    [InlineData("Leaderboard:SeasonDays", "0")]
    [InlineData("Leaderboard:SeasonDays", "-3")]
    [InlineData("Leaderboard:SeasonStart", "next monday")]
    [InlineData("Leaderboard:RolloverCheckS", "0")]
    [InlineData("Leaderboard:ResetTrophy", "-1")]
    [InlineData("Leaderboard:RewardCoins:1", "-100")]
    [InlineData("Quests:MinQuests", "0")]
    [InlineData("Quests:MaxQuests", "16")]
    [InlineData("Quests:MaxQuests", "4")]
    [InlineData("Quests:RewardHours:1", "0")]
    public async Task A_bad_value_stops_the_start_with_its_key_named(string key, string value)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-settings-" + Guid.NewGuid().ToString("N"));
        using var log = new ServerLogCapture();

        var ex = await Assert.ThrowsAsync<InvalidSettingsException>(() =>
            TestServer.CreateHostAsync(TestServer.Configuration(new() { ["DataDir"] = dataDir, [key] = value })));

        // Exactly one problem also means that a bad value does not set off follow-up complaints
        // about other keys.
        var problem = Assert.Single(ex.Problems);
        Assert.Contains(key, problem);
        // The operator sees the same text as the exception carries, logged as an error with the
        // "settings: " prefix.
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message == "settings: " + problem);
        // The refusal comes before the data directory is created, so a failed start leaves nothing
        // behind.
        Assert.False(Directory.Exists(dataDir));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("json")]
    public async Task The_program_exits_2_naming_each_bad_key_in_the_log_format_asked_for(string format)
    {
        // Run as a separate process because the exit code and the real console output exist only
        // there. RunAsync returns standard output followed by standard error, so it does not
        // matter which stream the errors use.
        var (exit, output) = await ServerProcess.RunAsync(
            [$"--LogFormat={format}", "--Bots:WaitS=-1", "--GameServers:Capacity=0"], new Dictionary<string, string>());

        Assert.Equal(2, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Both branches reduce the output to bare messages, so the checks below serve either
        // format. In the json case every line is parsed, and a stray line of plain text would
        // throw and fail the test.
        var errors = format == "text"
            ? lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).Select(l => l["error: ".Length..]).ToList()
            : lines.Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("LogLevel").GetString() == "Error")
                .Select(e => e.GetProperty("Message").GetString()!).ToList();
        // One error for each bad key and no others.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("settings: Bots:WaitS", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("settings: GameServers:Capacity", StringComparison.Ordinal));
    }

    [Fact]
    public void Online_config_mirrors_the_tables_and_its_hash_follows_them()
    {
        using var services = Options([], new());
        var tables = new OnlineConfigTables(services.GetRequiredService<IOptions<ClassesOptions>>(),
            services.GetRequiredService<IOptions<GroupOptions>>(), services.GetRequiredService<IOptions<LeaderboardOptions>>());
        var config = tables.ToOnlineGameConfig();

        Assert.Equal(30, config.gameClasses["C"].trophy);
        Assert.Equal(120u, config.gameClasses["A"].durationS);
        // Places that pay 0 coins stay in the list, so its length still matches the number of
        // places.
        Assert.Equal(new[] { 250, 100, 0, 0 }, config.groupGameData.rewards.Select(r => r.coin));
        Assert.Equal(4, config.groupGameData.rewards.Length);

        var hash = OnlineConfigTables.ConfigHash(config);
        // The config is built anew from unchanged tables, so the hash must depend on the content
        // and not on the object.
        Assert.Equal(hash, OnlineConfigTables.ConfigHash(tables.ToOnlineGameConfig()));
        // Changes the bound options in place. The next config differs, which shows that it is
        // built from the tables on each call; the change stays within this test's own provider.
        tables.Classes["A"].HintLimit++;
        Assert.NotEqual(hash, OnlineConfigTables.ConfigHash(tables.ToOnlineGameConfig()));
    }

    [Fact]
    public async Task A_running_server_follows_the_maintenance_switch_in_its_settings_file()
    {
        // A private directory serves as both settings and data directory, so the edits below do
        // not touch the shipped file that other tests read.
        var dir = Path.Combine(Path.GetTempPath(), "lumo-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var file = Path.Combine(dir, "appsettings.json");
        File.WriteAllText(file, shipped);
        try
        {
            var configuration = ServerConfiguration.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dir], dir,
                new Dictionary<string, string>(), watchFile: true);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the directory it uses.
            await using var host = await TestServer.CreateHostAsync(configuration);
            await host.StartAsync();
            // Port 0 lets the system choose, so the address is known only once the host has
            // started.
            using var http = new HttpClient { BaseAddress = new Uri(host.Addresses[0]) };
            Task<JsonElement> ServerAddressAsync() => http.GetFromJsonAsync<JsonElement>("/api/v1/serverAddress?market=cafebazaar&version=1");
            async Task<bool> MaintenanceAsync() => (await ServerAddressAsync()).GetProperty("maintenance").GetBoolean();
            // Read before any edit, to compare with at the end.
            var address = (await ServerAddressAsync()).GetProperty("serverAddress").GetString();
            Assert.False(await MaintenanceAsync());

            // An edit that makes the settings unusable (minimum above the latest version) changes nothing.
            using (var log = new ServerLogCapture())
            {
                // Replace changes nothing when the text is not found, so these fragments must
                // match the spelling and spacing of the shipped file. A minimum version of 9 is
                // above the latest version, 1, which makes the file unusable.
                File.WriteAllText(file, shipped.Replace("\"Maintenance\": false", "\"Maintenance\": true")
                    .Replace("\"MinClientVersion\": 1", "\"MinClientVersion\": 9"));
                // That nothing changed cannot be waited for, so the test waits for the log line
                // that reports the rejected edit and only then looks at the values.
                await WaitUntilAsync(() => Task.FromResult(log.Contains("not usable")));
            }
            // The same edit also switched maintenance on, which would be valid alone; a rejected
            // file is refused as a whole.
            Assert.False(await MaintenanceAsync());
            Assert.Equal(1, host.Options<ServerOptions>().MinClientVersion);

            // A usable edit switches maintenance on and moves the version limits; the address waits for a restart.
            using (var log = new ServerLogCapture())
            {
                // Starts again from the shipped text, not from the rejected edit. A minimum of 3
                // and a latest of 4 are in order, so this file is accepted.
                File.WriteAllText(file, shipped.Replace("\"Maintenance\": false", "\"Maintenance\": true")
                    .Replace("\"MinClientVersion\": 1", "\"MinClientVersion\": 3")
                    .Replace("\"LatestClientVersion\": 1", "\"LatestClientVersion\": 4")
                    .Replace("\"PublicAddress\": \"\"", "\"PublicAddress\": \"https://moved.example.invalid\""));
                // Waits for the value that clients are served, not just for a log line.
                await WaitUntilAsync(MaintenanceAsync);
                Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning
                                                && l.Message == "settings: maintenance switched on");
            }
            var version = await http.GetFromJsonAsync<JsonElement>("/api/v1/version/cafebazaar");
            Assert.Equal((3, 4), (version.GetProperty("minVersion").GetInt32(), version.GetProperty("maxVersion").GetInt32()));
            // The edited file names a new public address, yet the running server still gives out
            // the one read at the beginning.
            Assert.Equal(address, (await ServerAddressAsync()).GetProperty("serverAddress").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        // Allows 200 tries 50 ms apart, at least ten seconds, as file changes are noticed with a
        // delay. The condition is evaluated once more afterwards, so it must stay true once it has
        // become true.
        for (var i = 0; i < 200 && !await condition(); i++) await Task.Delay(50);
        Assert.True(await condition(), "the settings file change was not picked up");
    }
}
