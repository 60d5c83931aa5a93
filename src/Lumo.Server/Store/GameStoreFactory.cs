namespace Lumo.Server.Store;

/// <summary>Where the server keeps its data.</summary>
public sealed record GameStoreSettings
{
    /// <summary>
    /// A PostgreSQL connection string (setting "Db", environment LUMO_DB). Empty: the embedded
    /// SQLite store in <see cref="DataDirectory"/>.
    /// </summary>
    public string? Db { get; init; }

    /// <summary>The server's data folder, which holds the SQLite file.</summary>
    public required string DataDirectory { get; init; }

    public string SqliteFileName { get; init; } = "lumo-server.db";
}

/// <summary>Picks and opens the store the settings ask for.</summary>
public static class GameStoreFactory
{
    public static async Task<IGameStore> CreateAsync(GameStoreSettings settings, TimeProvider? time = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!string.IsNullOrWhiteSpace(settings.Db))
            return await PostgresGameStore.OpenAsync(settings.Db, time, ct);
        if (string.IsNullOrWhiteSpace(settings.DataDirectory))
            throw new ArgumentException("The embedded store needs a data directory.", nameof(settings));
        return await SqliteGameStore.OpenAsync(Path.Combine(settings.DataDirectory, settings.SqliteFileName), time, ct);
    }
}
