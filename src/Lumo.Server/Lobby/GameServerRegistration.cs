using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// A game-only server's entry in the shared registry: registered once the server listens,
/// refreshed with its match count every heartbeat (registered again if the entry went missing),
/// removed first thing when the server stops, so that lobbies stop sending it matches.
/// </summary>
public sealed class GameServerRegistration : LifecycleService, IDisposable
{
    private readonly IGameStore m_Store;
    private readonly IOptions<GameServersOptions> m_Options;
    private readonly Func<string> m_Address;
    private readonly Func<int> m_ActiveMatches;
    private readonly TimeProvider m_Clock;
    private readonly ILogger m_Log;
    private readonly CancellationTokenSource m_Stop = new();
    private Task? m_Loop;
    private string? m_Registered;

    /// <param name="address">The address clients and lobbies reach this game server at, asked once the server listens.</param>
    public GameServerRegistration(IGameStore store, IOptions<GameServersOptions> options, Func<string> address, Func<int> activeMatches,
        TimeProvider clock, ILogger<GameServerRegistration>? log = null)
    {
        m_Store = store;
        m_Options = options;
        m_Address = address;
        m_ActiveMatches = activeMatches;
        m_Clock = clock;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public override async Task StartedAsync(CancellationToken cancellationToken)
    {
        var address = m_Address();
        var options = m_Options.Value;
        await m_Store.RegisterGameServerAsync(address, options.Capacity, cancellationToken);
        m_Registered = address;
        m_Log.LogInformation("game: registered as {Address}", address);
        m_Loop = Task.Run(() => Periodic.RunAsync(TimeSpan.FromSeconds(options.HeartbeatS), m_Clock, m_Log, "game: heartbeat", async token =>
        {
            if (!await m_Store.HeartbeatGameServerAsync(address, m_ActiveMatches(), token))
                await m_Store.RegisterGameServerAsync(address, options.Capacity, token);
        }, m_Stop.Token), CancellationToken.None);
    }

    public override async Task StoppingAsync(CancellationToken cancellationToken)
    {
        await m_Stop.CancelAsync();
        if (m_Loop is not null) await m_Loop;
        if (m_Registered is not { } address) return;
        m_Registered = null;
        try
        {
            await m_Store.UnregisterGameServerAsync(address, cancellationToken);
            m_Log.LogDebug("game: unregistered {Address}", address);
        }
        catch (Exception ex)
        {
            m_Log.LogWarning("game: could not unregister {Address}: {Error}", address, ex.GetType().Name);
        }
    }

    public void Dispose() => m_Stop.Dispose();
}
