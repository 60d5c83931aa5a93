using Lumo.Core;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>
/// The maintenance switch kept in the shared database, so that one operator command
/// ("Lumo.Server maintenance on|off") switches every lobby on that database at once. Each lobby
/// reads it at start and then every few seconds; maintenance is on when this switch or the
/// lobby's own "Maintenance" setting says so.
/// </summary>
public sealed class SharedMaintenance : IAsyncDisposable
{
    public const string SettingKey = "maintenance";

    private readonly IGameStore m_Store;
    private readonly ServerSettings m_Settings;
    private readonly TimeProvider m_Clock;
    private readonly CancellationTokenSource m_Stop = new();
    private Task? m_Loop;

    public SharedMaintenance(IGameStore store, ServerSettings settings, TimeProvider clock)
    {
        m_Store = store;
        m_Settings = settings;
        m_Clock = clock;
    }

    public static Task SetAsync(IGameStore store, bool on, CancellationToken ct = default)
        => store.SetSettingAsync(SettingKey, on ? "on" : "off", ct);

    public static async Task<bool> ReadAsync(IGameStore store, CancellationToken ct = default)
        => await store.GetSettingAsync(SettingKey, ct) == "on";

    /// <summary>Reads the switch now, then follows it in the background.</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        await RefreshAsync(ct);
        m_Loop = Task.Run(() => LoopAsync(m_Stop.Token));
    }

    private async Task RefreshAsync(CancellationToken ct)
    {
        var on = await ReadAsync(m_Store, ct);
        if (on != m_Settings.SharedMaintenance) Log.Warning($"lobby: shared maintenance switched {(on ? "on" : "off")}");
        m_Settings.SetSharedMaintenance(on);
    }

    // A failed read keeps the last value in force until the database answers again.
    private Task LoopAsync(CancellationToken ct) =>
        Periodic.RunAsync(TimeSpan.FromSeconds(m_Settings.GameServers.HeartbeatS), m_Clock,
            "lobby: reading the shared maintenance switch", RefreshAsync, ct);

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        if (m_Loop is not null) await m_Loop;
        m_Stop.Dispose();
    }
}
