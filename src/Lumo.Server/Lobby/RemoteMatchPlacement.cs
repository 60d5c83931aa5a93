using Lumo.Core;
using Lumo.Server.Game;
using Lumo.Server.Store;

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
    private readonly ServerSettings m_Settings;
    private readonly TimeProvider m_Clock;
    private readonly HttpClient m_Http;

    public RemoteMatchPlacement(IGameStore store, ServerSettings settings, TimeProvider clock, HttpClient? http = null)
    {
        m_Store = store;
        m_Settings = settings;
        m_Clock = clock;
        m_Http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
    }

    public async Task<string?> PlaceAsync(MatchSetup setup, CancellationToken ct)
    {
        var maxAge = TimeSpan.FromSeconds(m_Settings.GameServers.ExpiryS);
        if (await m_Store.PickGameServerAsync(maxAge, ct) is not { } first)
        {
            Log.Error("lobby: no live game server is registered");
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
            return await MatchHandoff.SendAsync(m_Http, address, m_Settings.SigningSecret, setup, m_Clock, ct);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            Log.Warning($"lobby: game server {address} unreachable: {ex.GetType().Name}");
            return false;
        }
    }

    public void Dispose() => m_Http.Dispose();
}
