using Lumo.Core;
using Lumo.Server.Game;
using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Lumo.Server.Transport;
using Lumo.Server.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumo.Server;

/// <summary>
/// Puts one server process together from its settings: the store, the realtime transport at
/// "/socket.io/", and as the role asks the web API and the lobby, a game server, or all of them.
/// <see cref="StartAsync"/> opens it, <see cref="StopAsync"/> takes it down in order: no new
/// matches, game-server entry removed, connections closed, matches and store released.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public ServerSettings Settings { get; }
    public WebApplication App { get; }
    public ServerRole Role { get; }
    public IGameStore Store { get; }
    public string DataDirectory { get; }
    public SioServer Sockets { get; }
    public ServerConnections Connections { get; }

    /// <summary>The game server of this process; null on a lobby-only server.</summary>
    public GameServer? Game { get; }

    /// <summary>The matches this process hosts; null on a lobby-only server.</summary>
    public MatchRegistry? Matches => Game?.Registry;

    /// <summary>The lobby's matchmaking; null on a game-only server.</summary>
    public MatchmakingService? Matchmaking { get; }

    /// <summary>The address players reach this process's game server at; set by <see cref="StartAsync"/>.</summary>
    public string? GameServerAddress { get; private set; }

    private readonly TimeProvider m_Clock;
    private readonly IDisposable? m_Placement;
    private GameServerRegistration? m_Registration;
    private SharedMaintenance? m_Maintenance;
    private int m_Started;
    private int m_Stopped;

    private ServerHost(ServerSettings settings, WebApplication app, IGameStore store, string dataDirectory, SioServer sockets,
        ServerConnections connections, GameServer? gameServer, MatchmakingService? matchmaking, IDisposable? placement, TimeProvider clock)
    {
        Settings = settings;
        App = app;
        Role = settings.ParsedRole;
        Store = store;
        DataDirectory = dataDirectory;
        Sockets = sockets;
        Connections = connections;
        Game = gameServer;
        Matchmaking = matchmaking;
        m_Placement = placement;
        m_Clock = clock;
    }

    /// <summary>Builds the server; throws <see cref="ArgumentException"/> listing every unusable setting.</summary>
    public static ServerHost Build(ServerSettings settings, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        clock ??= TimeProvider.System;
        var errors = settings.Validate();
        if (errors.Count > 0) throw new ArgumentException("The server settings are not usable: " + string.Join(" ", errors), nameof(settings));
        var role = settings.ParsedRole;

        var dataDirectory = settings.ResolvedDataDir;
        Directory.CreateDirectory(dataDirectory);
        // Only the kind of store is logged: a PostgreSQL connection string carries a password.
        var store = GameStoreFactory.Create(new GameStoreSettings { Db = settings.Db, DataDirectory = dataDirectory }, clock);
        GameServer? gameServer = null;
        try
        {
            // The game server (roles "all" and "game"): puzzles, matches and the hub of the match commands.
            if (role != ServerRole.Lobby)
                gameServer = GameServer.Create(settings.Match, new StoreMatchRecorder(store, clock), new TimeProviderMatchClock(clock));
            return Compose(settings, role, store, gameServer, dataDirectory, clock);
        }
        catch
        {
            gameServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.Dispose();
            throw;
        }
    }

    private static ServerHost Compose(ServerSettings settings, ServerRole role, IGameStore store, GameServer? gameServer,
        string dataDirectory, TimeProvider clock)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(settings.Urls);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownTimeoutS));
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole();
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        var app = builder.Build();
        app.UseWebSockets();

        ServerHost? host = null;

        // ----- game server only: matches arrive from lobbies in other processes -----
        var matches = gameServer?.Registry;
        if (role == ServerRole.Game) app.MapMatchHandoff(settings, new RegistryMatchHost(matches!), clock);

        // ----- web API and lobby (roles "all" and "lobby") -----
        MatchmakingService? matchmaking = null;
        IDisposable? ownedPlacement = null;
        if (role != ServerRole.Game)
        {
            app.MapWebApi(settings, clock);
            IMatchPlacement placement;
            if (matches is not null)
            {
                placement = new LocalMatchPlacement(new RegistryMatchHost(matches),
                    () => host?.GameServerAddress ?? throw new InvalidOperationException("The server has not started."));
            }
            else
            {
                var remote = new RemoteMatchPlacement(store, settings, clock);
                ownedPlacement = remote;
                placement = remote;
            }
            matchmaking = new MatchmakingService(new Matchmaker(), store, settings, placement, BotProfiles.Create, clock);
        }

        var accounts = new AccountCommands(store, settings, clock, fullReply: role != ServerRole.Game);
        var connections = new ServerConnections(accounts, matchmaking, gameServer?.Hub);
        var sockets = new SioServer(settings.Transport);
        sockets.Connected += connections.OnConnectedAsync;
        app.Map("/socket.io/", sockets.HandleAsync);

        host = new ServerHost(settings, app, store, dataDirectory, sockets, connections, gameServer, matchmaking, ownedPlacement, clock);
        Log.Info($"Lumo server, role {role}, store {store.Kind}, data in {dataDirectory}");
        if (settings.UsesDevelopmentSigningSecret)
            Log.Warning("settings: signing with the development secret published in appsettings.json; " +
                "set LUMO_SIGNING_SECRET on every server of a deployment others can reach");
        return host;
    }

    /// <summary>The addresses the server listens on once started (port 0 resolved).</summary>
    public IReadOnlyList<string> Addresses =>
        App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>Starts listening, then the match clocks, the bot seating and the game-server registration.</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref m_Started, 1) != 0) throw new InvalidOperationException("The server was started already.");
        await App.StartAsync(ct);
        GameServerAddress = ChooseGameServerAddress();
        Game?.Start();
        if (Matchmaking is not null)
        {
            m_Maintenance = new SharedMaintenance(Store, Settings, m_Clock);
            await m_Maintenance.StartAsync(ct);
            Matchmaking.Start();
        }
        if (Role == ServerRole.Game)
        {
            var matches = Matches!;
            m_Registration = new GameServerRegistration(Store, Settings, GameServerAddress, () => matches.Count, m_Clock);
            await m_Registration.StartAsync(ct);
        }
        Log.Info($"Lumo server listening on {string.Join(", ", Addresses)}" + (Matches is null ? "" : $", game server {GameServerAddress}"));
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM), then stops cleanly.</summary>
    public async Task RunAsync(CancellationToken ct = default)
    {
        await StartAsync(ct);
        try
        {
            await App.WaitForShutdownAsync(ct);
        }
        finally
        {
            await StopAsync();
        }
    }

    /// <summary>
    /// Stops in order: the game-server entry leaves the shared registry (lobbies stop sending it
    /// matches), waiting players stop being matched, every realtime connection is closed, the web
    /// server stops, then the matches and the store are released. Safe to call more than once.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_Stopped, 1) != 0) return;
        if (m_Registration is not null) await m_Registration.DisposeAsync();
        if (m_Maintenance is not null) await m_Maintenance.DisposeAsync();
        if (Matchmaking is not null) await Matchmaking.DisposeAsync();
        await Connections.CloseAllAsync();
        if (Volatile.Read(ref m_Started) != 0)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Settings.ShutdownTimeoutS));
            try
            {
                await App.StopAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Log.Warning("server: some requests were still open at shutdown");
            }
        }
        if (Game is not null) await Game.DisposeAsync();
        m_Placement?.Dispose();
        await Store.DisposeAsync();
        Log.Info("Lumo server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await App.DisposeAsync();
    }

    /// <summary>
    /// The configured game-server address; else, in one process with the lobby, the public address;
    /// else the first address bound (a wildcard host is named as loopback, with a warning).
    /// </summary>
    private string ChooseGameServerAddress()
    {
        if (!string.IsNullOrWhiteSpace(Settings.GameServerAddress)) return Settings.GameServerAddress.TrimEnd('/');
        if (Role == ServerRole.All && !string.IsNullOrWhiteSpace(Settings.PublicAddress)) return Settings.PublicAddress.TrimEnd('/');
        var bound = Addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.Ordinal)) ?? Addresses.FirstOrDefault()
            ?? Settings.FirstUrl;
        var uri = new Uri(bound);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
        {
            Log.Warning($"game server bound to {bound}; players are sent to loopback. Set GameServerAddress (LUMO_GAME_SERVER_ADDRESS).");
            return $"{uri.Scheme}://127.0.0.1:{uri.Port}";
        }
        return bound.TrimEnd('/');
    }
}
