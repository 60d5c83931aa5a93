using Lumo.Core;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>
/// A game-only server's entry in the shared registry: registered at start, refreshed with its
/// match count every heartbeat (registered again if the entry went missing), removed at stop.
/// </summary>
public sealed class GameServerRegistration : IAsyncDisposable
{
    private readonly IGameStore m_Store;
    private readonly ServerSettings m_Settings;
    private readonly Func<int> m_ActiveMatches;
    private readonly TimeProvider m_Clock;
    private readonly CancellationTokenSource m_Stop = new();
    private Task? m_Loop;

    public GameServerRegistration(IGameStore store, ServerSettings settings, string address, Func<int> activeMatches, TimeProvider clock)
    {
        m_Store = store;
        m_Settings = settings;
        Address = address;
        m_ActiveMatches = activeMatches;
        m_Clock = clock;
    }

    /// <summary>The address clients and lobbies reach this game server at.</summary>
    public string Address { get; }

    public async Task StartAsync(CancellationToken ct = default)
    {
        await m_Store.RegisterGameServerAsync(Address, m_Settings.GameServers.Capacity, ct);
        Log.Info($"game: registered as {Address}");
        m_Loop = Task.Run(() => LoopAsync(m_Stop.Token));
    }

    private Task LoopAsync(CancellationToken ct) =>
        Periodic.RunAsync(TimeSpan.FromSeconds(m_Settings.GameServers.HeartbeatS), m_Clock, "game: heartbeat", async token =>
        {
            if (!await m_Store.HeartbeatGameServerAsync(Address, m_ActiveMatches(), token))
                await m_Store.RegisterGameServerAsync(Address, m_Settings.GameServers.Capacity, token);
        }, ct);

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        if (m_Loop is not null) await m_Loop;
        try
        {
            await m_Store.UnregisterGameServerAsync(Address);
        }
        catch (Exception ex)
        {
            Log.Warning($"game: could not unregister {Address}: {ex.GetType().Name}");
        }
        m_Stop.Dispose();
    }
}
