using Microsoft.Extensions.Options;

namespace Lumo.Server.Transport;

/// <summary>Heartbeat, size, memory, connection and flood limits of the realtime transport (settings section "Transport").</summary>
public sealed class SioOptions
{
    /// <summary>The settings section these options are read from.</summary>
    public const string SectionName = "Transport";

    /// <summary>The server pings each connection this long after its last pong.</summary>
    public int PingIntervalMs { get; set; } = 25000;

    /// <summary>A connection that does not answer a ping within this time is closed.</summary>
    public int PingTimeoutMs { get; set; } = 20000;

    /// <summary>
    /// Largest message accepted, in bytes; a larger one closes the connection (1009). The largest
    /// message the game sends is its state upload ("setState"): the Base64 of its stores' JSON, about
    /// 320 KB for a player with every sub-level saved and every extra word found, well under this.
    /// </summary>
    public int MaxPayload { get; set; } = 512 * 1024;

    /// <summary>A connection that has not joined the main namespace this long after the handshake is closed.</summary>
    public int ConnectTimeoutMs { get; set; } = 45000;

    /// <summary>A message begun but not finished this long after its first bytes closes the connection (1008).</summary>
    public int MessageTimeoutMs { get; set; } = 20000;

    /// <summary>
    /// Bytes all connections together may hold in unfinished incoming messages and in frames waiting
    /// to be sent; over it, the connections holding the most are closed (1013) until it fits again.
    /// </summary>
    public long MaxBufferedBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Open connections in all; one more is refused before its upgrade (HTTP 503).</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>
    /// Open connections from one address (an IPv4 address, an IPv6 /64 network); one more is refused
    /// before its upgrade (HTTP 429). High enough for the players behind one carrier's address.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Sustained frames per second allowed from one connection; 0 turns the flood limit off.</summary>
    public int MaxMessagesPerSecond { get; set; } = 100;

    /// <summary>Frames one connection may send in a burst above the sustained rate.</summary>
    public int MaxMessageBurst { get; set; } = 200;

    /// <summary>Events that may wait for a busy handler on one connection before it is closed.</summary>
    public int MaxQueuedEvents { get; set; } = 256;

    /// <summary>Frames waiting to go out to one connection before it is closed as too slow a reader.</summary>
    public int MaxQueuedSends { get; set; } = 1024;

    /// <summary>Bytes waiting to go out to one connection before it is closed as too slow a reader.</summary>
    public long MaxQueuedSendBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>The clock heartbeats, connect deadlines and the flood limit run on (a manual one in tests).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Every unusable value, each naming its key: "Transport:MaxPayload must be at least 64 bytes.".</summary>
    internal IEnumerable<string> Problems() => KeyedProblems().Select(p => $"{SectionName}:{p.Key} {p.Problem}.");

    private IEnumerable<(string Key, string Problem)> KeyedProblems()
    {
        if (PingIntervalMs <= 0) yield return (nameof(PingIntervalMs), "must be positive");
        if (PingTimeoutMs <= 0) yield return (nameof(PingTimeoutMs), "must be positive");
        if (MaxPayload < 64) yield return (nameof(MaxPayload), "must be at least 64 bytes");
        if (ConnectTimeoutMs <= 0) yield return (nameof(ConnectTimeoutMs), "must be positive");
        if (MessageTimeoutMs <= 0) yield return (nameof(MessageTimeoutMs), "must be positive");
        if (MaxBufferedBytes < MaxPayload) yield return (nameof(MaxBufferedBytes), "must be at least MaxPayload");
        if (MaxConnections <= 0) yield return (nameof(MaxConnections), "must be positive");
        if (MaxConnectionsPerAddress <= 0) yield return (nameof(MaxConnectionsPerAddress), "must be positive");
        if (MaxMessagesPerSecond < 0) yield return (nameof(MaxMessagesPerSecond), "cannot be negative");
        if (MaxMessageBurst < 0) yield return (nameof(MaxMessageBurst), "cannot be negative");
        if (MaxQueuedEvents <= 0) yield return (nameof(MaxQueuedEvents), "must be positive");
        if (MaxQueuedSends <= 0) yield return (nameof(MaxQueuedSends), "must be positive");
        if (MaxQueuedSendBytes <= 0) yield return (nameof(MaxQueuedSendBytes), "must be positive");
        if (Time is null) yield return (nameof(Time), "must be set");
    }

    /// <summary>Throws for the first unusable value, naming its key.</summary>
    internal void Validate()
    {
        foreach (var (key, problem) in KeyedProblems())
            throw key == nameof(Time) ? new ArgumentNullException(key, problem) : new ArgumentOutOfRangeException(key, problem);
    }
}

/// <summary>
/// Checks the "Transport" section when the options are built (register it, or bind with
/// <c>ValidateOnStart</c>): each failure names its key, e.g. "Transport:MaxPayload must be at least 64 bytes.".
/// </summary>
public sealed class SioOptionsValidator : IValidateOptions<SioOptions>
{
    public ValidateOptionsResult Validate(string? name, SioOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = options.Problems().ToList();
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
