using Lumo.Server.Game;

namespace Lumo.Server.Lobby;

/// <summary>Hosts matches the lobby made (a game server in this process or a client of one elsewhere).</summary>
public interface IMatchHost
{
    /// <summary>Takes the match; false when its key is already in use or the setup cannot be hosted.</summary>
    ValueTask<bool> TryHostAsync(MatchSetup setup, CancellationToken ct);
}

/// <summary>Chooses the game server of a new match and hands the match to it.</summary>
public interface IMatchPlacement
{
    /// <summary>
    /// Sets <c>setup.Game.gameServer</c> and hands the match over; the address, or null when no
    /// game server took it.
    /// </summary>
    Task<string?> PlaceAsync(MatchSetup setup, CancellationToken ct);
}

/// <summary>Every match goes to the game server of this process.</summary>
public sealed class LocalMatchPlacement : IMatchPlacement
{
    private readonly IMatchHost m_Host;
    private readonly Func<string> m_Address;

    public LocalMatchPlacement(IMatchHost host, Func<string> address)
    {
        m_Host = host;
        m_Address = address;
    }

    public async Task<string?> PlaceAsync(MatchSetup setup, CancellationToken ct)
    {
        var address = m_Address();
        setup.Game.gameServer = address;
        return await m_Host.TryHostAsync(setup, ct) ? address : null;
    }
}
