namespace Lumo.Server.Store;

/// <summary>A registered game server and its last reported load.</summary>
public sealed record GameServerInfo(string Address, int Capacity, int ActiveMatches, DateTimeOffset RegisteredAt, DateTimeOffset HeartbeatAt)
{
    /// <summary>Running matches per unit of capacity; the lobby sends new matches to the lowest.</summary>
    public double Load => Capacity <= 0 ? double.MaxValue : (double)ActiveMatches / Capacity;
}
