using Microsoft.Extensions.Logging.Abstractions;

namespace Lumo.Server.Game;

/// <summary>
/// The game server of one process: the puzzles of the shipped word data, the hosted matches with
/// their bots, and the command hub the realtime connections are served by. The host hands
/// <see cref="Hub"/> to the connections, lets the lobby (or the hand-off endpoint) create matches in
/// <see cref="Registry"/>, runs their clocks with a <see cref="MatchClockService"/> and disposes it
/// at shutdown.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private GameServer(MatchRegistry registry, GameServerHub hub)
    {
        Registry = registry;
        Hub = hub;
    }

    public MatchRegistry Registry { get; }

    public GameServerHub Hub { get; }

    /// <summary>
    /// Loads the puzzles and builds the registry and hub. Settings that cannot work, or word data
    /// that holds no playable puzzle, stop the start with an <see cref="InvalidOperationException"/>
    /// naming the problem.
    /// </summary>
    public static GameServer Create(MatchSettings settings, IMatchResultRecorder? recorder, IMatchClock? clock = null,
        ILoggerFactory? loggers = null)
    {
        loggers ??= NullLoggerFactory.Instance;
        var errors = settings.Validate();
        if (errors.Count > 0)
            throw new InvalidOperationException("Match settings: " + string.Join(" ", errors));
        PuzzleCatalog catalog;
        try
        {
            catalog = PuzzleCatalog.Load(settings);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new InvalidOperationException($"The game server has no puzzles: {ex.Message}", ex);
        }
        var registry = new MatchRegistry(catalog, settings, clock, recorder, loggers: loggers);
        loggers.CreateLogger<GameServer>().LogInformation("[GameServer] {Count} puzzles ready", catalog.Puzzles.Count);
        return new GameServer(registry, new GameServerHub(registry, loggers.CreateLogger<GameServerHub>()));
    }

    public ValueTask DisposeAsync() => Registry.DisposeAsync();
}
