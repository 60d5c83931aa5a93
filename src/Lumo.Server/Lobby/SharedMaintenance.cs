using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// Whether the lobby is in maintenance: its own "Maintenance" setting (followed live) or the switch
/// kept in the shared database, so that one operator command ("Lumo.Server maintenance on|off")
/// switches every lobby on that database at once. The shared switch is read at start and then
/// every GameServers:HeartbeatS; a failed read keeps the last value until the database answers again.
/// </summary>
public sealed class SharedMaintenance : LifecycleService, IDisposable
{
    public const string SettingKey = "maintenance";

    private readonly IGameStore m_Store;
    private readonly IOptionsMonitor<ServerOptions> m_Options;
    private readonly IOptions<GameServersOptions> m_GameServers;
    private readonly TimeProvider m_Clock;
    private readonly ILogger m_Log;
    private readonly IDisposable? m_Following;
    private readonly CancellationTokenSource m_Stop = new();
    private volatile bool m_Shared;
    private Task? m_Loop;

    public SharedMaintenance(IGameStore store, IOptionsMonitor<ServerOptions> options, IOptions<GameServersOptions> gameServers,
        TimeProvider clock, ILogger<SharedMaintenance>? log = null)
    {
        m_Store = store;
        m_Options = options;
        m_GameServers = gameServers;
        m_Clock = clock;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        var running = options.CurrentValue.Maintenance;
        m_Following = options.OnChange(fresh =>
        {
            if (fresh.Maintenance == running) return;
            running = fresh.Maintenance;
            m_Log.LogWarning("settings: maintenance switched {State}", running ? "on" : "off");
        });
    }

    /// <summary>Maintenance is on when this server's setting or the shared switch says so.</summary>
    public bool InMaintenance => m_Options.CurrentValue.Maintenance || m_Shared;

    /// <summary>The shared switch as this process last read it.</summary>
    public bool Shared => m_Shared;

    public static Task SetAsync(IGameStore store, bool on, CancellationToken ct = default)
        => store.SetSettingAsync(SettingKey, on ? "on" : "off", ct);

    public static async Task<bool> ReadAsync(IGameStore store, CancellationToken ct = default)
        => await store.GetSettingAsync(SettingKey, ct) == "on";

    /// <summary>Reads the switch now (a database that does not answer stops the start), then follows it in the background.</summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await RefreshAsync(cancellationToken);
        m_Loop = Task.Run(() => Periodic.RunAsync(TimeSpan.FromSeconds(m_GameServers.Value.HeartbeatS), m_Clock, m_Log,
            "lobby: reading the shared maintenance switch", RefreshAsync, m_Stop.Token), CancellationToken.None);
    }

    private async Task RefreshAsync(CancellationToken ct)
    {
        var on = await ReadAsync(m_Store, ct);
        if (on != m_Shared) m_Log.LogWarning("lobby: shared maintenance switched {State}", on ? "on" : "off");
        m_Shared = on;
    }

    public override async Task StoppingAsync(CancellationToken cancellationToken)
    {
        await m_Stop.CancelAsync();
        if (m_Loop is not null) await m_Loop;
        m_Log.LogDebug("lobby: shared maintenance no longer read");
    }

    public void Dispose()
    {
        m_Following?.Dispose();
        m_Stop.Dispose();
    }
}
