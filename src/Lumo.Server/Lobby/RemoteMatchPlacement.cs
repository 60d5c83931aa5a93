using Lumo.Server.Game;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// A lobby without a game server of its own: each match goes to the least loaded live game server
/// in the shared registry. The store's pick counts the match against that server at once, so a
/// burst of matches spreads even between heartbeats and across several lobbies; a server that
/// refuses or cannot be reached is passed over for the next one by load.
/// </summary>
public sealed class RemoteMatchPlacement : IMatchPlacement, IDisposable
{
    private readonly IGameStore m_Store;
    private readonly string m_SigningSecret;
    private readonly TimeSpan m_Expiry;
    private readonly TimeProvider m_Clock;
    private readonly HttpClient m_Http;
    private readonly ILogger m_Log;

    public RemoteMatchPlacement(IGameStore store, IOptions<ServerOptions> options, IOptions<GameServersOptions> gameServers,
        TimeProvider clock, ILogger<RemoteMatchPlacement>? log = null)
    {
        m_Store = store;
        m_SigningSecret = options.Value.SigningSecret;
        m_Expiry = TimeSpan.FromSeconds(gameServers.Value.ExpiryS);
        m_Clock = clock;
        m_Http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public async Task<string?> PlaceAsync(MatchSetup setup, CancellationToken ct)
    {
        var maxAge = m_Expiry;
        if (await m_Store.PickGameServerAsync(maxAge, ct) is not { } first)
        {
            m_Log.LogError("lobby: no live game server is registered");
            return null;
        }
        if (await TrySendAsync(first.Address, setup, ct)) return first.Address;
        foreach (var server in await m_Store.ListLiveGameServersAsync(maxAge, ct))
        {
            if (server.Address == first.Address) continue;
            if (await TrySendAsync(server.Address, setup, ct)) return server.Address;
        }
        return null;
    }

    private async Task<bool> TrySendAsync(string address, MatchSetup setup, CancellationToken ct)
    {
        setup.Game.gameServer = address;
        try
        {
            return await MatchHandoff.SendAsync(m_Http, address, m_SigningSecret, setup, m_Clock, m_Log, ct);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            m_Log.LogWarning("lobby: game server {Address} unreachable: {Error}", address, ex.GetType().Name);
            return false;
        }
    }

    public void Dispose() => m_Http.Dispose();
}
