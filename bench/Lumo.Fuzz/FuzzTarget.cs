namespace Lumo.Fuzz;

/// <summary>What a server under fuzzing is set to, over its shipped settings (keys as in appsettings.json).</summary>
public static class FuzzTarget
{
    /// <summary>
    /// Bots take a queue's empty seat at once and duels of class A are free and long, so the seated
    /// cases always find a live match; a one-second heartbeat lets the canary check its pings often.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Settings { get; } = new Dictionary<string, string>
    {
        ["Bots:WaitS"] = "0.1",
        ["Classes:A:EntranceCoins"] = "0",
        ["Classes:A:DurationS"] = "3600",
        ["Transport:PingIntervalMs"] = "1000",
        ["Transport:PingTimeoutMs"] = "2000",
    };

    /// <summary>The same settings as the server's environment variables ("LUMO_BOTS__WAITS").</summary>
    public static IEnumerable<KeyValuePair<string, string>> Environment() =>
        Settings.Select(s => KeyValuePair.Create("LUMO_" + s.Key.Replace(":", "__", StringComparison.Ordinal).ToUpperInvariant(), s.Value));
}
