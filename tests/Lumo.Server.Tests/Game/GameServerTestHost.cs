/*
 * Runs the game server in-process so that tests can talk to it over a real socket. StartAsync
 * builds the parts from the inside out: store, then game, then connection handling, then the web
 * app, and last the clock service that works on the game. CreateMatchAsync loads seat profiles
 * from the store and hands them to the game's registry, so accounts must exist before a match is
 * made for them. DisposeAsync takes the parts down again and deletes the data folder.
 */
using Lumo.Protocol;
using Lumo.Server.Game;
using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Lumo.Server.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Game;

/// <summary>
/// A real game server on a free loopback port: Kestrel, the realtime transport, the connection
/// commands (login checked against the store), the match registry with the shipped word data and
/// a SQLite store in a throwaway folder. Matches are made the way the lobby makes them: a setup
/// with the seated accounts' profiles handed to the registry.
/// </summary>
internal sealed class GameServerTestHost : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private readonly MatchClockService m_Clocks;
    /// <summary>
    /// Kept only so that disposal can delete the folder StartAsync made.
    /// </summary>
    private readonly string m_DataDir;

    private GameServerTestHost(WebApplication app, MatchClockService clocks, GameServer game, IGameStore store, string dataDir, Uri baseUri)
    {
        m_App = app;
        m_Clocks = clocks;
        Game = game;
        Store = store;
        m_DataDir = dataDir;
        BaseUri = baseUri;
    }

    public GameServer Game { get; }
    public IGameStore Store { get; }
    public Uri BaseUri { get; }
    /// <summary>
    /// Takes host and port from the bound address, so it points at the port the system picked for
    /// this run.
    /// </summary>
    public Uri SocketUri => new($"ws://{BaseUri.Authority}/socket.io/?EIO=4&transport=websocket");

    /// <summary>
    /// The settings callback runs before the game is created, so tests change match rules there.
    /// Passing a clock lets a test drive match time itself; the recorder and the account commands
    /// stay on system time either way.
    /// </summary>
    public static async Task<GameServerTestHost> StartAsync(Action<MatchSettings>? configure = null, IMatchClock? clock = null)
    {
        // The GUID gives each host its own folder, so hosts running at the same time do not share
        // a database.
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var store = await GameStoreFactory.CreateAsync(new GameStoreSettings { DataDirectory = dataDir });
        var match = new MatchSettings();
        configure?.Invoke(match);
        var game = GameServer.Create(match, new StoreMatchRecorder(store, TimeProvider.System), clock);
        var accounts = new AccountCommands(store, new FixedOptionsMonitor<ServerOptions>(new ServerOptions { MinClientVersion = 1 }),
            new OnlineConfigTables(new ClassesOptions(), new GroupOptions(), new LeaderboardOptions()), TimeProvider.System, fullReply: false);
        var connections = new ServerConnections(accounts, null, game.Hub);
        var sio = new SioServer(new SioOptions());
        // Attached before the web app starts listening, so the first connection already finds its
        // handler.
        sio.Connected += connections.OnConnectedAsync;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port; the real number exists only once the app has
        // started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Limits how long stopping the app waits for sockets a test left open.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/socket.io/", sio.HandleAsync);
        await app.StartAsync();
        var clocks = new MatchClockService(game);
        await clocks.StartAsync(CancellationToken.None);
        // Must come after StartAsync: the server then replaces port 0 in this list with the port
        // it bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServerTestHost(app, clocks, game, store, dataDir, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>A registered account.</summary>
    public Task<NewAccount> NewAccountAsync() => Store.CreateAccountAsync();

    /// <summary>Hosts a match for these seats as the lobby would: with the accounts' profiles as stored now, bots by id.</summary>
    public async Task<Match> CreateMatchAsync(string key, OnlineGameMode mode, string gameClass, OnlineGameConfig config,
        IReadOnlyList<string> seats, IReadOnlyList<PlayerProfile>? bots = null)
    {
        var profiles = new Dictionary<string, PlayerProfile>(StringComparer.Ordinal);
        foreach (var id in seats)
        {
            // A bot with the seat's id wins over a stored account. An id that is neither gets no
            // entry in the dictionary, and the match is still requested with that seat in it.
            if (bots?.FirstOrDefault(b => b.user_id == id) is { } bot)
                profiles[id] = bot;
            else if (await Store.GetAccountAsync(id) is { } account)
                profiles[id] = AccountProfiles.ToPublic(account, DateTimeOffset.UtcNow);
        }
        // Needs at least one seat, since seats[0] is read unconditionally. With a single seat the
        // second player id is empty, while playerIds carries the full list for group games.
        return Game.Registry.CreateMatch(key, new Models.GameMetaData
        {
            gameClass = gameClass,
            mode = mode,
            fisrtPlayerId = seats[0],
            secondPlayerId = seats.Count > 1 ? seats[1] : "",
            playerIds = seats.ToArray(),
            gameServer = BaseUri.ToString(),
        }, config, profiles, bots?.Select(b => b.user_id));
    }

    /// <summary>
    /// The web app stops first so that no further socket traffic arrives, then the clock service,
    /// and the store closes after both. The folder goes last because open database files could
    /// block its deletion.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        await m_Clocks.StopAsync(CancellationToken.None);
        m_Clocks.Dispose();
        await Store.DisposeAsync();
        // An IOException here leaves the folder behind rather than failing a test that has already
        // passed.
        try { Directory.Delete(m_DataDir, recursive: true); } catch (IOException) { }
    }
}
