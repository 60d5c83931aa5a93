using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Core;
using Lumo.Server.Game;
using Lumo.Server.Transport;
using Microsoft.Extensions.Configuration;

namespace Lumo.Server;

/// <summary>Which parts of the server a process runs.</summary>
public enum ServerRole
{
    /// <summary>Web API, lobby and a game server in one process.</summary>
    All,
    /// <summary>Web API and lobby; matches go to registered game servers.</summary>
    Lobby,
    /// <summary>Hosts matches and registers its address in the shared store.</summary>
    Game,
}

/// <summary>
/// Every setting of the server. Read from appsettings.json, then environment variables with the
/// prefix LUMO_ (LUMO_SIGNING_SECRET → SigningSecret, LUMO_BOTS__WAIT_S → Bots:WaitS), then the
/// command line (--urls, --role, --data-dir, or any --Key=value).
/// </summary>
public sealed class ServerSettings
{
    public const string EnvironmentPrefix = "LUMO_";
    public const int MinSigningSecretLength = 16;

    public string Urls { get; set; } = "http://127.0.0.1:5080";
    public string Role { get; set; } = "all";
    /// <summary>Folder of the SQLite database; empty = the platform data folder.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>PostgreSQL connection string; empty = SQLite in <see cref="DataDir"/>.</summary>
    public string Db { get; set; } = "";
    /// <summary>The lobby address handed to clients; empty = the address the request came to.</summary>
    public string PublicAddress { get; set; } = "";
    /// <summary>The address a game server registers for clients; empty = its first bound URL.</summary>
    public string GameServerAddress { get; set; } = "";

    /// <summary>Key of the signed requests between lobby and game servers; empty = <see cref="DevelopmentSigningSecret"/>.</summary>
    public string SigningSecret { get; set; } = "";
    /// <summary>
    /// The key a server signs with when <see cref="SigningSecret"/> is not set, so a development
    /// checkout runs as it is. Anyone can read it in appsettings.json: a server using it warns at start.
    /// </summary>
    public string DevelopmentSigningSecret { get; set; } = "";

    /// <summary>The server signs with the published development key.</summary>
    public bool UsesDevelopmentSigningSecret =>
        DevelopmentSigningSecret.Length > 0 && string.Equals(SigningSecret, DevelopmentSigningSecret, StringComparison.Ordinal);
    /// <summary>Oldest app version code that may play online.</summary>
    public int MinClientVersion { get; set; }
    /// <summary>Newest app version code; older ones are offered the update.</summary>
    public int LatestClientVersion { get; set; }
    public string UpdateUrl { get; set; } = "";
    /// <summary>Where "/api/v1/applicationRedirect" sends the visitor.</summary>
    public string MarketAppUrl { get; set; } = "";
    /// <summary>External purchase page the purchase path redirects to; empty = a plain notice page.</summary>
    public string PurchasePageUrl { get; set; } = "";
    public bool Maintenance { get; set; }

    /// <summary>
    /// The maintenance switch shared through the database ("Lumo.Server maintenance on|off"), as
    /// this process last read it; kept by the host, never read from configuration.
    /// </summary>
    public bool SharedMaintenance => m_SharedMaintenance;

    private volatile bool m_SharedMaintenance;

    internal void SetSharedMaintenance(bool on) => m_SharedMaintenance = on;

    /// <summary>Maintenance is on when this server's setting or the shared switch says so.</summary>
    public bool InMaintenance => Maintenance || SharedMaintenance;
    /// <summary>Accounts one connection may create ("register"); more are refused.</summary>
    public int MaxRegistrationsPerConnection { get; set; } = 5;
    /// <summary>Market names (lower case) the web API answers for.</summary>
    public List<string> Markets { get; set; } = new();

    public Dictionary<string, ClassSettings> Classes { get; set; } = new(StringComparer.Ordinal);
    public GroupSettings Group { get; set; } = new();
    public LeaderboardSettings Leaderboard { get; set; } = new();
    public BotSettings Bots { get; set; } = new();
    public GameServerSettings GameServers { get; set; } = new();
    /// <summary>How this process hosts matches and how its bots play (section "Match").</summary>
    public MatchSettings Match { get; set; } = new();
    /// <summary>Heartbeat, size and flood limits of the realtime connections (section "Transport").</summary>
    public SioOptions Transport { get; set; } = new();
    /// <summary>Seconds a stopping server waits for open requests and connections before it cuts them.</summary>
    public double ShutdownTimeoutS { get; set; } = 5;

    public sealed class ClassSettings
    {
        public uint EntranceCoins { get; set; }
        public uint RewardCoins { get; set; }
        public int Trophy { get; set; }
        public uint DurationS { get; set; }
        public int LetterCount { get; set; }
        public int HintLimit { get; set; }
    }

    public sealed class GroupSettings
    {
        public int EntranceCoins { get; set; }
        public uint DurationS { get; set; }
        public int HintLimit { get; set; }
        public List<RewardSettings> Rewards { get; set; } = new();
    }

    public sealed class RewardSettings
    {
        public int Coin { get; set; }
        public int Trophy { get; set; }
    }

    public sealed class LeaderboardSettings
    {
        public List<int> RewardCoins { get; set; } = new();
        public int ResetTrophy { get; set; }
    }

    public sealed class BotSettings
    {
        public bool Enabled { get; set; } = true;
        /// <summary>Seconds a queue waits for humans before bots take the empty seats.</summary>
        public double WaitS { get; set; } = 8;
    }

    public sealed class GameServerSettings
    {
        /// <summary>Seconds between a game server's registrations in the shared store.</summary>
        public double HeartbeatS { get; set; } = 2;
        /// <summary>A game server not heard of for this long gets no new matches.</summary>
        public double ExpiryS { get; set; } = 10;
        /// <summary>Matches a game server is meant to carry; the lobby balances by matches per capacity.</summary>
        public int Capacity { get; set; } = 1000;
    }

    public ServerRole ParsedRole => ParseRole(Role)
        ?? throw new InvalidOperationException($"Unknown role '{Role}' (expected lobby, game or all).");

    public static ServerRole? ParseRole(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "all" or "" or null => ServerRole.All,
        "lobby" => ServerRole.Lobby,
        "game" => ServerRole.Game,
        _ => null,
    };

    /// <summary>The data folder in use: <see cref="DataDir"/>, else the platform data folder (LUMO_DATA_DIR).</summary>
    public string ResolvedDataDir => string.IsNullOrWhiteSpace(DataDir) ? DataPaths.DataDirectory : Path.GetFullPath(DataDir);

    /// <summary>The first URL of <see cref="Urls"/> (the list may be separated by ';').</summary>
    public string FirstUrl => Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .FirstOrDefault() ?? "http://127.0.0.1:5080";

    /// <summary>The problems that keep the server from starting; empty when the settings are usable.</summary>
    public List<string> Validate()
    {
        var errors = new List<string>();
        if (ParseRole(Role) is null) errors.Add($"Role '{Role}' is not one of lobby, game, all.");
        if (string.IsNullOrEmpty(SigningSecret) || SigningSecret.Length < MinSigningSecretLength)
            errors.Add($"SigningSecret must have at least {MinSigningSecretLength} characters (set LUMO_SIGNING_SECRET).");
        if (MinClientVersion < 0 || LatestClientVersion < MinClientVersion)
            errors.Add("Client versions must satisfy 0 <= MinClientVersion <= LatestClientVersion.");
        foreach (var name in new[] { "A", "B", "C" })
            if (!Classes.TryGetValue(name, out var c)) errors.Add($"Class '{name}' is missing.");
            else if (c.DurationS == 0) errors.Add($"Class '{name}' needs a DurationS above 0.");
        if (Group.DurationS == 0) errors.Add("Group needs a DurationS above 0.");
        if (Group.Rewards.Count != 4) errors.Add("Group needs one reward per place (4).");
        if (Bots.WaitS < 0) errors.Add("Bots:WaitS must not be negative.");
        if (GameServers.HeartbeatS <= 0 || GameServers.ExpiryS <= GameServers.HeartbeatS)
            errors.Add("GameServers needs 0 < HeartbeatS < ExpiryS.");
        if (GameServers.Capacity <= 0) errors.Add("GameServers:Capacity must be above 0.");
        if (MaxRegistrationsPerConnection < 1) errors.Add("MaxRegistrationsPerConnection must be at least 1.");
        if (ShutdownTimeoutS < 0) errors.Add("ShutdownTimeoutS must not be negative.");
        errors.AddRange(Match.Validate());
        if (Match.EndedRetentionS < Lobby.MatchHandoff.MaxClockSkew.TotalSeconds)
            errors.Add($"Match:EndedRetentionS must be at least {Lobby.MatchHandoff.MaxClockSkew.TotalSeconds} s, so a replayed match hand-off finds its key still taken.");
        try
        {
            Transport.Validate();
        }
        catch (ArgumentOutOfRangeException ex)
        {
            errors.Add($"Transport:{ex.ParamName} {ex.Message.Split(" (Parameter")[0]}.");
        }
        return errors;
    }

    /// <summary>The configuration the lobby sends at login.</summary>
    public OnlineGameConfig ToOnlineGameConfig() => new()
    {
        gameClasses = Classes.ToDictionary(kv => kv.Key, kv => new OnlineGameConfig.GameClassData
        {
            entranceCoins = kv.Value.EntranceCoins,
            rewardCoins = kv.Value.RewardCoins,
            trophy = kv.Value.Trophy,
            durationS = kv.Value.DurationS,
            letterCount = kv.Value.LetterCount,
            hintLimit = kv.Value.HintLimit,
        }),
        leaderboardInfo = new OnlineGameConfig.LeaderboardInfo
        {
            rewardCoins = Leaderboard.RewardCoins.ToList(),
            resetTrophy = Leaderboard.ResetTrophy,
        },
        groupGameData = new OnlineGameConfig.GroupGameData
        {
            entranceCoins = Group.EntranceCoins,
            durationS = Group.DurationS,
            hintLimit = Group.HintLimit,
            rewards = Group.Rewards.Select(r => new OnlineGameConfig.GroupGameData.RewardEntry { coin = r.Coin, trophy = r.Trophy }).ToArray(),
        },
    };

    /// <summary>The version tag of a configuration: a digest of its JSON form.</summary>
    public static string ConfigHash(OnlineGameConfig config)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(config);
        return Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
    }

    /// <summary>
    /// Reads the settings: appsettings.json in <paramref name="baseDirectory"/>, LUMO_ environment
    /// variables, then the command line.
    /// </summary>
    public static ServerSettings Load(string[] args, string? baseDirectory = null,
        IDictionary? environment = null)
        => Bind(BuildConfiguration(args, baseDirectory, environment));

    /// <param name="watchFile">Reload appsettings.json when it changes (see <see cref="FollowLiveChanges"/>).</param>
    public static IConfigurationRoot BuildConfiguration(string[] args, string? baseDirectory = null,
        IDictionary? environment = null, bool watchFile = false)
    {
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: watchFile)
            .AddInMemoryCollection(FromEnvironment(environment ?? Environment.GetEnvironmentVariables()))
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--data-dir"] = nameof(DataDir),
                ["--role"] = nameof(Role),
                ["--urls"] = nameof(Urls),
            })
            .Build();
    }

    /// <summary>
    /// Keeps the settings an operator may change on a running server in step with the
    /// configuration: the maintenance switch, the client version limits and update link, and the
    /// bot switch and wait. Everything else needs a restart. A reload whose settings are not
    /// usable changes nothing and is logged. Dispose the result to stop following.
    /// </summary>
    public IDisposable FollowLiveChanges(IConfigurationRoot configuration)
        => Microsoft.Extensions.Primitives.ChangeToken.OnChange(configuration.GetReloadToken, () =>
        {
            ServerSettings fresh;
            try
            {
                fresh = Bind(configuration);
            }
            catch (InvalidOperationException ex)
            {
                Log.Error($"settings: the changed configuration cannot be read ({ex.Message}); keeping the running values");
                return;
            }
            if (fresh.Validate() is { Count: > 0 } errors)
            {
                Log.Error("settings: the changed configuration is not usable, keeping the running values: " + string.Join(" ", errors));
                return;
            }
            if (fresh.Maintenance != Maintenance) Log.Warning($"settings: maintenance switched {(fresh.Maintenance ? "on" : "off")}");
            Maintenance = fresh.Maintenance;
            MinClientVersion = fresh.MinClientVersion;
            LatestClientVersion = fresh.LatestClientVersion;
            UpdateUrl = fresh.UpdateUrl;
            Bots.Enabled = fresh.Bots.Enabled;
            Bots.WaitS = fresh.Bots.WaitS;
        });

    public static ServerSettings Bind(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        configuration.Bind(settings);
        if (string.IsNullOrEmpty(settings.SigningSecret)) settings.SigningSecret = settings.DevelopmentSigningSecret;
        return settings;
    }

    /// <summary>
    /// LUMO_ variables as configuration keys: "__" separates sections and single underscores
    /// inside a name are dropped, so LUMO_GAME_SERVERS__HEARTBEAT_S reads as GameServers:HeartbeatS
    /// (keys match without regard to case).
    /// </summary>
    internal static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = name[EnvironmentPrefix.Length..];
            if (rest.Length == 0) continue;
            var key = string.Join(':', rest.Split("__").Select(part => part.Replace("_", "")));
            result[key] = entry.Value?.ToString();
        }
        return result;
    }
}
