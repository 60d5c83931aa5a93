using Lumo.Engine;
using Lumo.Server.Game;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>
/// A lobby without a game server of its own: each match goes to the least loaded live game server
/// in the shared registry. Matches this lobby placed since a server's last heartbeat count towards
/// its load, so a burst of matches spreads instead of piling onto the server that reported least.
/// </summary>
public sealed class RemoteMatchPlacement : IMatchPlacement, IDisposable
{
    private readonly IGameStore m_Store;
    private readonly ServerSettings m_Settings;
    private readonly TimeProvider m_Clock;
    private readonly HttpClient m_Http;
    private readonly object m_Lock = new();
    private readonly Dictionary<string, (DateTimeOffset Heartbeat, int Placed)> m_PlacedSince = new(StringComparer.Ordinal);

    public RemoteMatchPlacement(IGameStore store, ServerSettings settings, TimeProvider clock, HttpClient? http = null)
    {
        m_Store = store;
        m_Settings = settings;
        m_Clock = clock;
        m_Http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
    }

    public async Task<string?> PlaceAsync(MatchSetup setup, CancellationToken ct)
    {
        var live = await m_Store.ListLiveGameServersAsync(TimeSpan.FromSeconds(m_Settings.GameServers.ExpiryS), ct);
        if (live.Count == 0)
        {
            Log.Error("lobby: no live game server is registered");
            return null;
        }
        foreach (var server in Order(live))
        {
            setup.Game.gameServer = server.Address;
            try
            {
                if (await MatchHandoff.SendAsync(m_Http, server.Address, m_Settings.SigningSecret, setup, m_Clock, ct))
                {
                    Note(server);
                    return server.Address;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
            {
                Log.Warning($"lobby: game server {server.Address} unreachable: {ex.GetType().Name}");
            }
        }
        return null;
    }

    /// <summary>Least loaded first: reported matches plus those placed here since that report.</summary>
    private List<GameServerInfo> Order(IReadOnlyList<GameServerInfo> live)
    {
        lock (m_Lock)
        {
            return live
                .OrderBy(s => (s.ActiveMatches + PlacedSinceLocked(s)) / (double)Math.Max(1, s.Capacity))
                .ThenBy(s => s.Address, StringComparer.Ordinal)
                .ToList();
        }
    }

    private int PlacedSinceLocked(GameServerInfo server)
        => m_PlacedSince.TryGetValue(server.Address, out var entry) && entry.Heartbeat == server.HeartbeatAt ? entry.Placed : 0;

    private void Note(GameServerInfo server)
    {
        lock (m_Lock) m_PlacedSince[server.Address] = (server.HeartbeatAt, PlacedSinceLocked(server) + 1);
    }

    public void Dispose() => m_Http.Dispose();
}
