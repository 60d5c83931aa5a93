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
/// The settings at the root of the configuration. <see cref="Maintenance"/>, the client versions and
/// <see cref="UpdateUrl"/> follow edits of appsettings.json on a running server (read them through
/// <c>IOptionsMonitor</c>); the rest is read once at start.
/// </summary>
public sealed class ServerOptions
{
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
    /// <summary>This server's own maintenance switch (the shared one lives in the database).</summary>
    public bool Maintenance { get; set; }
    /// <summary>Accounts one connection may create ("register"); more are refused.</summary>
    public int MaxRegistrationsPerConnection { get; set; } = 5;
    /// <summary>Market names (lower case) the web API answers for.</summary>
    public List<string> Markets { get; set; } = new();
    /// <summary>Seconds a stopping server waits for open requests and connections before it cuts them.</summary>
    public double ShutdownTimeoutS { get; set; } = 5;
    /// <summary>"text" (one readable line per message) or "json" (one JSON object per message).</summary>
    public string LogFormat { get; set; } = "text";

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
    public string ResolvedDataDir => string.IsNullOrWhiteSpace(DataDir) ? Lumo.Core.DataPaths.DataDirectory : Path.GetFullPath(DataDir);

    /// <summary>The first URL of <see cref="Urls"/> (the list may be separated by ';').</summary>
    public string FirstUrl => Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .FirstOrDefault() ?? "http://127.0.0.1:5080";

    internal IEnumerable<string> Problems()
    {
        if (ParseRole(Role) is null) yield return $"Role '{Role}' is not one of lobby, game, all.";
        if (string.IsNullOrEmpty(SigningSecret) || SigningSecret.Length < MinSigningSecretLength)
            yield return $"SigningSecret must have at least {MinSigningSecretLength} characters (set LUMO_SIGNING_SECRET).";
        if (MinClientVersion < 0 || LatestClientVersion < MinClientVersion)
            yield return "Client versions must satisfy 0 <= MinClientVersion <= LatestClientVersion.";
        if (MaxRegistrationsPerConnection < 1) yield return "MaxRegistrationsPerConnection must be at least 1.";
        if (ShutdownTimeoutS < 0) yield return "ShutdownTimeoutS must not be negative.";
        if (LogFormat is not ("text" or "json")) yield return $"LogFormat '{LogFormat}' is not one of text, json.";
    }
}

/// <summary>
/// How many accounts one address may create (section "Registrations"), on top of
/// <see cref="ServerOptions.MaxRegistrationsPerConnection"/>: a bucket of <see cref="PerAddressBurst"/>
/// registrations that refills at <see cref="PerAddressPerMinute"/>. A game registers once per
/// device, so a family, or an internet café whose machines all start the game for the first time
/// together, stays inside the burst, and a steady few a minute is more than any shared address of
/// real players needs, while a flood from one address makes a few dozen accounts an hour instead of
/// thousands a minute. Read at start.
/// </summary>
public sealed class RegistrationOptions
{
    public const string SectionName = "Registrations";

    /// <summary>Registrations one address may make at once.</summary>
    public int PerAddressBurst { get; set; } = 20;
    /// <summary>Registrations an address earns back per minute; 0 = no limit per address.</summary>
    public double PerAddressPerMinute { get; set; } = 3;
    /// <summary>Addresses tracked at most; once that many registered lately, new ones share one allowance.</summary>
    public int TrackedAddresses { get; set; } = 20_000;

    internal IEnumerable<string> Problems()
    {
        if (PerAddressBurst < 1) yield return $"{SectionName}:PerAddressBurst must be at least 1.";
        if (!double.IsFinite(PerAddressPerMinute) || PerAddressPerMinute < 0)
            yield return $"{SectionName}:PerAddressPerMinute must be 0 (no limit) or more.";
        if (TrackedAddresses < 1) yield return $"{SectionName}:TrackedAddresses must be at least 1.";
    }
}

/// <summary>One duel class (section "Classes", by class name).</summary>
public sealed class ClassOptions
{
    public uint EntranceCoins { get; set; }
    public uint RewardCoins { get; set; }
    public int Trophy { get; set; }
    public uint DurationS { get; set; }
    public int LetterCount { get; set; }
    public int HintLimit { get; set; }
}

/// <summary>The duel classes by name (section "Classes"): "A", "B" and "C".</summary>
public sealed class ClassesOptions : Dictionary<string, ClassOptions>
{
    public static readonly string[] Required = ["A", "B", "C"];

    public ClassesOptions() : base(StringComparer.Ordinal) { }

    internal IEnumerable<string> Problems()
    {
        foreach (var name in Required)
            if (!TryGetValue(name, out var c)) yield return $"Classes:{name} is missing.";
            else if (c.DurationS == 0) yield return $"Classes:{name}:DurationS must be above 0.";
    }
}

/// <summary>The four-player game (section "Group").</summary>
public sealed class GroupOptions
{
    public int EntranceCoins { get; set; }
    public uint DurationS { get; set; }
    public int HintLimit { get; set; }
    public List<RewardOptions> Rewards { get; set; } = new();

    internal IEnumerable<string> Problems()
    {
        if (DurationS == 0) yield return "Group:DurationS must be above 0.";
        if (Rewards.Count != 4) yield return "Group:Rewards needs one reward per place (4).";
    }
}

public sealed class RewardOptions
{
    public int Coin { get; set; }
    public int Trophy { get; set; }
}

/// <summary>The seasons of the leaderboard and what their ends pay (section "Leaderboard").</summary>
public sealed class LeaderboardOptions
{
    /// <summary>Places a season's end may pay coins to.</summary>
    public const int MaxRewardPlaces = 100;

    /// <summary>Coins of the season's end by place: index 0 is the first place.</summary>
    public List<int> RewardCoins { get; set; } = new();
    /// <summary>Trophy counts above this come back to it when a season ends.</summary>
    public int ResetTrophy { get; set; }
    /// <summary>When season 0 begins; every season starts where the one before it ends.</summary>
    public DateTimeOffset SeasonStart { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.FromHours(3.5));
    /// <summary>Length of a season in days (fractions allowed).</summary>
    public double SeasonDays { get; set; } = 14;
    /// <summary>Seconds between the lobby's looks at the clock for a season that has ended.</summary>
    public double RolloverCheckS { get; set; } = 30;

    public TimeSpan SeasonLength => TimeSpan.FromDays(SeasonDays);

    internal IEnumerable<string> Problems()
    {
        if (RewardCoins.Count > MaxRewardPlaces) yield return $"Leaderboard:RewardCoins pays at most {MaxRewardPlaces} places.";
        for (var i = 0; i < RewardCoins.Count; i++)
            if (RewardCoins[i] < 0) yield return $"Leaderboard:RewardCoins:{i} must not be negative.";
        if (ResetTrophy < 0) yield return "Leaderboard:ResetTrophy must not be negative.";
        if (!(SeasonDays * 86_400 >= 1) || SeasonDays > 3650) yield return "Leaderboard:SeasonDays must be between one second (1.2E-05) and 3650.";
        if (!(RolloverCheckS > 0) || RolloverCheckS > 86_400) yield return "Leaderboard:RolloverCheckS must be above 0 and at most 86400.";
    }
}

/// <summary>The bots that fill empty seats (section "Bots"); both keys follow edits on a running server.</summary>
public sealed class BotOptions
{
    public bool Enabled { get; set; } = true;
    /// <summary>Seconds a queue waits for humans before bots take the empty seats.</summary>
    public double WaitS { get; set; } = 8;

    internal IEnumerable<string> Problems()
    {
        if (WaitS < 0) yield return "Bots:WaitS must not be negative.";
    }
}

/// <summary>The shared registry of game servers (section "GameServers").</summary>
public sealed class GameServersOptions
{
    /// <summary>Seconds between a game server's registrations in the shared store.</summary>
    public double HeartbeatS { get; set; } = 2;
    /// <summary>A game server not heard of for this long gets no new matches.</summary>
    public double ExpiryS { get; set; } = 10;
    /// <summary>Matches a game server is meant to carry; the lobby balances by matches per capacity.</summary>
    public int Capacity { get; set; } = 1000;

    internal IEnumerable<string> Problems()
    {
        if (HeartbeatS <= 0 || ExpiryS <= HeartbeatS)
            yield return "GameServers:HeartbeatS and GameServers:ExpiryS need 0 < HeartbeatS < ExpiryS.";
        if (Capacity <= 0) yield return "GameServers:Capacity must be above 0.";
    }
}
