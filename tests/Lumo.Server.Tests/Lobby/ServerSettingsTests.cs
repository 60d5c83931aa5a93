using Lumo.Core;
using Lumo.Server;

namespace Lumo.Server.Tests.Lobby;

public sealed class ServerSettingsTests
{
    private static ServerSettings Load(string[] args, Dictionary<string, string> env)
        => ServerSettings.Load(args, AppContext.BaseDirectory, env);

    [Fact]
    public void Shipped_settings_are_valid_and_listen_on_loopback_5080()
    {
        var settings = Load(Array.Empty<string>(), new());
        Assert.Empty(settings.Validate());
        Assert.Equal("http://127.0.0.1:5080", settings.Urls);
        Assert.Equal(ServerRole.All, settings.ParsedRole);
        Assert.True(settings.Bots.Enabled);
        Assert.Equal(8, settings.Bots.WaitS);
        Assert.Equal(new[] { "A", "B", "C" }, settings.Classes.Keys.Order());
    }

    [Fact]
    public void Environment_variables_override_the_file_and_the_command_line_overrides_both()
    {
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
            ["LUMO_TRANSPORT__PING_INTERVAL_MS"] = "5000",
            ["LUMO_MATCH__JOIN_WAIT_S"] = "3",
            ["LUMO_GROUP__REWARDS__0__COIN"] = "999",
            ["LUMO_Bots__Enabled"] = "false",
            ["OTHER_SIGNING_SECRET"] = "ignored-because-of-its-prefix",
        };
        var settings = Load(new[] { "--role", "game", "--data-dir", "/tmp/from-args", "--urls", "http://127.0.0.1:6000", "--Match:TickMs=20" }, env);

        Assert.Equal("0123456789abcdefXYZ", settings.SigningSecret);
        Assert.Equal(0.5, settings.Bots.WaitS);
        Assert.Equal(777u, settings.Classes["B"].EntranceCoins);
        Assert.Equal(180u, settings.Classes["B"].RewardCoins); // keys not overridden keep the file's value
        Assert.Equal("Host=db;Username=lumo", settings.Db);
        Assert.Equal("/tmp/from-args", settings.DataDir);
        Assert.Equal(ServerRole.Game, settings.ParsedRole);
        Assert.Equal("http://127.0.0.1:6000", settings.Urls);
        Assert.True(settings.Maintenance);
        Assert.Equal(42, settings.MinClientVersion);
        Assert.Equal(5000, settings.Transport.PingIntervalMs);
        Assert.Equal(3, settings.Match.JoinWaitS);
        Assert.Equal(999, settings.Group.Rewards[0].Coin);
        Assert.Equal(4, settings.Group.Rewards.Count);
        Assert.False(settings.Bots.Enabled);
        Assert.Equal(20, settings.Match.TickMs);
    }

    [Theory]
    [InlineData("SigningSecret", "short")]
    [InlineData("Role", "referee")]
    [InlineData("LatestClientVersion", "-1")]
    [InlineData("Classes:A:DurationS", "0")]
    [InlineData("Bots:WaitS", "-2")]
    [InlineData("GameServers:Capacity", "0")]
    [InlineData("GameServers:ExpiryS", "1")]
    [InlineData("Transport:PingIntervalMs", "0")]
    [InlineData("Transport:MaxPayload", "10")]
    [InlineData("Match:TickMs", "0")]
    [InlineData("ShutdownTimeoutS", "-1")]
    public void Unusable_settings_are_reported(string key, string value)
    {
        var settings = Load(new[] { $"--{key}={value}" }, new());
        Assert.NotEmpty(settings.Validate());
    }

    [Fact]
    public void Online_config_mirrors_the_tables_and_its_hash_follows_them()
    {
        var settings = Load(Array.Empty<string>(), new());
        var config = settings.ToOnlineGameConfig();

        Assert.Equal(settings.Classes["C"].Trophy, config.gameClasses["C"].trophy);
        Assert.Equal(settings.Classes["A"].DurationS, config.gameClasses["A"].durationS);
        Assert.Equal(settings.Group.Rewards.Select(r => r.Coin), config.groupGameData.rewards.Select(r => r.coin));
        Assert.Equal(4, config.groupGameData.rewards.Length);

        var hash = ServerSettings.ConfigHash(config);
        Assert.Equal(hash, ServerSettings.ConfigHash(settings.ToOnlineGameConfig()));
        settings.Classes["A"].HintLimit++;
        Assert.NotEqual(hash, ServerSettings.ConfigHash(settings.ToOnlineGameConfig()));
    }

    [Fact]
    public async Task A_running_server_follows_the_maintenance_switch_in_its_settings_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumo-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var file = Path.Combine(dir, "appsettings.json");
        File.WriteAllText(file, shipped);
        try
        {
            var configuration = ServerSettings.BuildConfiguration([], dir, new Dictionary<string, string>(), watchFile: true);
            var settings = ServerSettings.Bind(configuration);
            using var live = settings.FollowLiveChanges(configuration);
            var urls = settings.Urls;
            Assert.False(settings.Maintenance);

            // An edit that makes the settings unusable (minimum above the latest version) changes nothing.
            using (var log = new LogCapture())
            {
                File.WriteAllText(file, shipped.Replace("\"Maintenance\": false", "\"Maintenance\": true")
                    .Replace("\"MinClientVersion\": 1", "\"MinClientVersion\": 9"));
                await WaitUntilAsync(() => log.Contains("not usable"));
            }
            Assert.False(settings.Maintenance);
            Assert.Equal(1, settings.MinClientVersion);

            // A usable edit switches maintenance on and moves the version limits; the address waits for a restart.
            File.WriteAllText(file, shipped.Replace("\"Maintenance\": false", "\"Maintenance\": true")
                .Replace("\"MinClientVersion\": 1", "\"MinClientVersion\": 3")
                .Replace("\"LatestClientVersion\": 1", "\"LatestClientVersion\": 4")
                .Replace("http://127.0.0.1:5080", "http://127.0.0.1:6001"));
            await WaitUntilAsync(() => settings.Maintenance);
            Assert.Equal((3, 4), (settings.MinClientVersion, settings.LatestClientVersion));
            Assert.Equal(urls, settings.Urls);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition(), "the settings file change was not picked up");
    }
}
