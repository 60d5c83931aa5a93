using Lumo.Server.Game;
using Lumo.Server.Lobby;
using Lumo.Server.Market;
using Lumo.Server.Store;
using Lumo.Server.Transport;
using Lumo.Server.Web;
using Microsoft.Extensions.Options;

namespace Lumo.Server;

/// <summary>The settings keep the server from starting; every problem names its key.</summary>
public sealed class InvalidSettingsException(IReadOnlyList<string> problems)
    : ArgumentException("The server settings are not usable: " + string.Join(" ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// One server process on the generic host: <see cref="CreateAsync"/> checks the settings, opens the
/// store and maps the realtime transport at "/socket.io/" and, as the role asks, the web API and the
/// lobby, a game server, or all of them; <see cref="StartAsync"/> and <see cref="StopAsync"/> start
/// and stop the host, which runs the parts in the order <see cref="ServerServices.AddLumoServer"/>
/// gives them.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly ILogger m_Log;
    private readonly GameServerEndpoint m_Endpoint;
    private int m_Started;
    private int m_Stopped;

    private ServerHost(WebApplication app, ServerRole role, string dataDirectory)
    {
        App = app;
        Role = role;
        DataDirectory = dataDirectory;
        m_Log = app.Services.GetRequiredService<ILogger<ServerHost>>();
        m_Endpoint = app.Services.GetRequiredService<GameServerEndpoint>();
    }

    public WebApplication App { get; }
    public IServiceProvider Services => App.Services;
    public ServerRole Role { get; }
    public string DataDirectory { get; }
    public IGameStore Store => Services.GetRequiredService<IGameStore>();
    public SioServer Sockets => Services.GetRequiredService<SioServer>();
    public ServerConnections Connections => Services.GetRequiredService<ServerConnections>();

    /// <summary>The game server of this process; null on a lobby-only server.</summary>
    public GameServer? Game => Services.GetService<GameServer>();

    /// <summary>The matches this process hosts; null on a lobby-only server.</summary>
    public MatchRegistry? Matches => Game?.Registry;

    /// <summary>The lobby's matchmaking; null on a game-only server.</summary>
    public MatchmakingService? Matchmaking => Services.GetService<MatchmakingService>();

    /// <summary>The address players reach this process's game server at; known once started.</summary>
    public string? GameServerAddress => m_Endpoint.AddressIfChosen;

    /// <summary>The addresses the server listens on once started (port 0 resolved).</summary>
    public IReadOnlyList<string> Addresses => m_Endpoint.Addresses;

    /// <summary>A section's options as the server reads them now.</summary>
    public T Options<T>() where T : class => Services.GetRequiredService<IOptionsMonitor<T>>().CurrentValue;

    /// <summary>
    /// Builds the server from <paramref name="configuration"/> (see <see cref="ServerConfiguration.Build"/>).
    /// Unusable settings are logged ("settings: ...") and thrown as <see cref="InvalidSettingsException"/>
    /// before anything is created on disk; a store that cannot be opened or word data that cannot be
    /// read is logged ("server: cannot start: ...") and thrown.
    /// </summary>
    /// <param name="logging">Changes to the logging after the server's own (tests add a capturing provider).</param>
    public static async Task<ServerHost> CreateAsync(IConfiguration configuration, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(configuration, shouldDisposeConfiguration: false);
        builder.Logging.AddServerConsole(configuration);
        logging?.Invoke(builder.Logging);

        ServerOptions root;
        List<string>? unreadable = null;
        try
        {
            root = ServerConfiguration.ReadRoot(configuration);
        }
        catch (InvalidOperationException ex)
        {
            root = new ServerOptions();
            unreadable = [ex.Message];
        }
        var role = ServerOptions.ParseRole(root.Role) ?? ServerRole.All;
        var dataDirectory = root.ResolvedDataDir;
        builder.WebHost.UseUrls(root.Urls);
        builder.WebHost.UseSockets(SioServer.LimitReadAhead);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(0, root.ShutdownTimeoutS)));
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddServerOptions(configuration);
        builder.Services.AddLumoServer(role, new GameStoreSettings { Db = root.Db, DataDirectory = dataDirectory });
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILogger<ServerHost>>();
        try
        {
            if ((unreadable ?? Problems(app.Services)) is { Count: > 0 } problems)
            {
                foreach (var problem in problems) log.LogError("settings: {Problem}", problem);
                throw new InvalidSettingsException(problems);
            }
            if (PrivateFiles.EnsureFolder(dataDirectory) is { } wide) log.LogWarning("store: {Problem}", wide);
            await app.Services.GetRequiredService<GameStoreLifetime>().OpenAsync(ct);
            Map(app, role);
            var settings = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
            // Only the kind of store is logged: a PostgreSQL connection string carries a password.
            log.LogInformation("Lumo server, role {Role}, store {Store}, data in {DataDirectory}",
                role, app.Services.GetRequiredService<IGameStore>().Kind, dataDirectory);
            if (settings.UsesDevelopmentSigningSecret)
                log.LogWarning("settings: signing with the development secret published in appsettings.json; " +
                    "set LUMO_SIGNING_SECRET on every server of a deployment others can reach");
            return new ServerHost(app, role, dataDirectory);
        }
        catch (Exception ex)
        {
            if (IsStartFailure(ex) && ex is not InvalidSettingsException) LogStartFailure(log, ex);
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The failures that stop a start with a message rather than a crash: files, data, settings, the database.</summary>
    public static bool IsStartFailure(Exception ex) => ex is IOException or InvalidDataException or InvalidOperationException
        or ArgumentException or System.Data.Common.DbException or UnauthorizedAccessException;

    // The message names the failing part; a connection string is never part of it.
    private static void LogStartFailure(ILogger log, Exception ex) =>
        log.LogError("server: cannot start: {Error}: {Reason}", ex.GetType().Name, ex.Message);

    /// <summary>Every problem of every section, checked the way the host checks them at start.</summary>
    private static List<string> Problems(IServiceProvider services)
    {
        try
        {
            services.GetService<IStartupValidator>()?.Validate();
            return [];
        }
        catch (OptionsValidationException ex)
        {
            return ex.Failures.ToList();
        }
        catch (AggregateException ex)
        {
            return ex.InnerExceptions.SelectMany(e => e is OptionsValidationException v ? v.Failures : [e.Message]).ToList();
        }
        catch (InvalidOperationException ex)
        {
            // A value that does not convert ("abc" for a number) names its key in the message.
            return [ex.Message];
        }
    }

    private static void Map(WebApplication app, ServerRole role)
    {
        app.UseWebSockets();
        // Game server only: matches arrive from lobbies in other processes.
        if (role == ServerRole.Game)
        {
            app.MapMatchHandoff(app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.SigningSecret,
                app.Services.GetRequiredService<IMatchHost>(), app.Services.GetRequiredService<TimeProvider>(),
                ServerServices.ClientLoggers(app.Services).CreateLogger(typeof(MatchHandoff).FullName!));
        }
        if (role != ServerRole.Game)
        {
            app.MapWebApi();
            var market = app.Services.GetRequiredService<IOptions<MarketOptions>>().Value;
            if (market.Enabled)
            {
                app.MapMarket(app.Services.GetRequiredService<Market.MarketSigner>(), market, app.Services.GetRequiredService<IGameStore>(),
                    ServerServices.ClientLoggers(app.Services).CreateLogger(typeof(Market.MarketEndpoints).FullName!));
            }
            // Read now, so a key file that cannot be read stops the start with its reason.
            app.Services.GetRequiredService<Market.MarketVerifier>();
        }
        var sockets = app.Services.GetRequiredService<SioServer>();
        sockets.Connected += app.Services.GetRequiredService<ServerConnections>().OnConnectedAsync;
        app.Map("/socket.io/", sockets.HandleAsync);
    }

    /// <summary>Starts the host: the parts in order, the web server, then the game-server registration.</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref m_Started, 1) != 0) throw new InvalidOperationException("The server was started already.");
        try
        {
            await App.StartAsync(ct);
        }
        catch (Exception ex) when (IsStartFailure(ex))
        {
            LogStartFailure(m_Log, ex);
            throw;
        }
        var address = Game is null ? null : m_Endpoint.Address;
        m_Log.LogInformation("Lumo server listening on {Addresses}{GameServer}", string.Join(", ", Addresses),
            address is null ? "" : $", game server {address}");
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM) or <paramref name="ct"/> is cancelled, then stops.</summary>
    public async Task RunAsync(CancellationToken ct = default)
    {
        await StartAsync(ct);
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lifetime = Services.GetRequiredService<IHostApplicationLifetime>();
        await using (lifetime.ApplicationStopping.Register(() => stopping.TrySetResult()))
        await using (ct.Register(() => stopping.TrySetResult()))
            await stopping.Task;
        await StopAsync();
    }

    /// <summary>Stops the host, which stops the parts in order (see <see cref="ServerServices.AddLumoServer"/>). Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        if (Volatile.Read(ref m_Started) == 0 || Interlocked.Exchange(ref m_Stopped, 1) != 0) return;
        await App.StopAsync();
        m_Log.LogInformation("Lumo server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await App.DisposeAsync();
    }
}
