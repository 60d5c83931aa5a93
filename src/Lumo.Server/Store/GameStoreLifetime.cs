namespace Lumo.Server.Store;

/// <summary>
/// The store of a server process: opened once before the host starts (<see cref="OpenAsync"/>),
/// after its SQLite files, if any, were made owner-only (<see cref="PrivateFiles"/>),
/// released when the host has stopped everything that uses it. The host registers it first, so it
/// stops last.
/// </summary>
public sealed class GameStoreLifetime(GameStoreSettings settings, TimeProvider clock, ILogger<GameStoreLifetime>? log = null)
    : LifecycleService, IAsyncDisposable
{
    private IGameStore? m_Store;

    /// <summary>The open store; asking before <see cref="OpenAsync"/> is a wiring fault.</summary>
    public IGameStore Store => m_Store ?? throw new InvalidOperationException("The store is not open yet.");

    public async Task OpenAsync(CancellationToken ct)
    {
        if (m_Store is not null) throw new InvalidOperationException("The store is open already.");
        if (string.IsNullOrWhiteSpace(settings.Db))
        {
            foreach (var problem in PrivateFiles.TightenDatabaseFiles(Path.Combine(settings.DataDirectory, settings.SqliteFileName)))
                log?.LogWarning("store: {Problem}", problem);
        }
        m_Store = await GameStoreFactory.CreateAsync(settings, clock, ct);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await DisposeAsync();
        log?.LogDebug("server: store released");
    }

    public ValueTask DisposeAsync() => m_Store?.DisposeAsync() ?? ValueTask.CompletedTask;
}
