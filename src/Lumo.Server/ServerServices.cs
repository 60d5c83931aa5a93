using Lumo.Server.Game;
using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Lumo.Server.Transport;
using Microsoft.Extensions.Options;

namespace Lumo.Server;

/// <summary>The parts of one server process as services of its host, for the role it runs.</summary>
public static class ServerServices
{
    /// <summary>
    /// Registers the store, the game server (roles "all" and "game"), the lobby (roles "all" and
    /// "lobby") and the realtime connections. The parts the host starts and stops are registered in
    /// start order; the host stops them the other way round: the game-server entry leaves the shared
    /// registry, the maintenance poll and matchmaking end (no new matches), every connection is closed,
    /// the web server stops, the matches end and their results are written, the store is released.
    /// </summary>
    public static IServiceCollection AddLumoServer(this IServiceCollection services, ServerRole role, GameStoreSettings store)
    {
        services.AddSingleton(sp => new GameStoreLifetime(store, sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILogger<GameStoreLifetime>>()));
        services.AddHostedService(sp => sp.GetRequiredService<GameStoreLifetime>());
        services.AddSingleton(sp => sp.GetRequiredService<GameStoreLifetime>().Store);
        services.AddSingleton<OnlineConfigTables>();
        services.AddSingleton(sp => sp.GetRequiredService<IOptions<MatchSettings>>().Value);
        services.AddSingleton<GameServerEndpoint>();
        services.AddSingleton(sp => new LogLimiter(sp.GetRequiredService<TimeProvider>()));

        if (role != ServerRole.Lobby)
        {
            services.AddSingleton(sp => GameServer.Create(sp.GetRequiredService<MatchSettings>(),
                new StoreMatchRecorder(sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<TimeProvider>()),
                new TimeProviderMatchClock(sp.GetRequiredService<TimeProvider>()), sp.GetRequiredService<ILoggerFactory>()));
            services.AddSingleton(sp => sp.GetRequiredService<GameServer>().Registry);
            services.AddSingleton<IMatchHost, RegistryMatchHost>();
            services.AddHostedService<MatchClockService>();
        }

        services.AddSingleton(sp => new AccountCommands(sp.GetRequiredService<IGameStore>(),
            sp.GetRequiredService<IOptionsMonitor<ServerOptions>>(), sp.GetRequiredService<OnlineConfigTables>(),
            sp.GetRequiredService<TimeProvider>(), fullReply: role != ServerRole.Game, ClientLoggers(sp).CreateLogger<AccountCommands>(),
            PerAddress(sp.GetRequiredService<IOptions<RegistrationOptions>>().Value, sp.GetRequiredService<TimeProvider>())));
        services.AddSingleton(sp => new ServerConnections(sp.GetRequiredService<AccountCommands>(),
            sp.GetService<MatchmakingService>(), sp.GetService<GameServer>()?.Hub, ClientLoggers(sp),
            sp.GetService<ProfileCommands>(), sp.GetService<SeasonCommands>(), sp.GetService<QuestCommands>()));
        services.AddHostedService(sp => sp.GetRequiredService<ServerConnections>());

        if (role != ServerRole.Game)
        {
            services.AddSingleton<SharedMaintenance>();
            services.AddSingleton(sp => new ProfileCommands(sp.GetRequiredService<IGameStore>(),
                sp.GetRequiredService<IOptions<AccountsOptions>>(), sp.GetRequiredService<IOptions<ServerOptions>>(),
                sp.GetRequiredService<TimeProvider>(), ClientLoggers(sp).CreateLogger<ProfileCommands>()));
            services.AddSingleton(sp => new QuestCommands(sp.GetRequiredService<IGameStore>(),
                sp.GetRequiredService<IOptions<QuestsOptions>>(), sp.GetRequiredService<IOptions<ServerOptions>>(),
                sp.GetRequiredService<TimeProvider>(), ClientLoggers(sp).CreateLogger<QuestCommands>()));
            if (role == ServerRole.All)
            {
                services.AddSingleton<IMatchPlacement>(sp => new LocalMatchPlacement(sp.GetRequiredService<IMatchHost>(),
                    () => sp.GetRequiredService<GameServerEndpoint>().Address));
            }
            else
            {
                services.AddSingleton<IMatchPlacement, RemoteMatchPlacement>();
            }
            services.AddSingleton(sp => new MatchmakingService(new Matchmaker(), sp.GetRequiredService<IGameStore>(),
                sp.GetRequiredService<OnlineConfigTables>(), sp.GetRequiredService<MatchSettings>(),
                sp.GetRequiredService<IOptionsMonitor<BotOptions>>(), sp.GetRequiredService<SharedMaintenance>(),
                sp.GetRequiredService<IMatchPlacement>(), BotProfiles.Create, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILogger<MatchmakingService>>()));
            services.AddHostedService(sp => sp.GetRequiredService<MatchmakingService>());
            services.AddHostedService(sp => sp.GetRequiredService<SharedMaintenance>());
            services.AddSingleton(sp => new SeasonCommands(sp.GetRequiredService<IGameStore>(),
                sp.GetRequiredService<IOptions<LeaderboardOptions>>(), sp.GetRequiredService<TimeProvider>(),
                ClientLoggers(sp).CreateLogger<SeasonCommands>()));
            services.AddSingleton<SeasonRolloverService>();
            services.AddHostedService(sp => sp.GetRequiredService<SeasonRolloverService>());
        }

        if (role == ServerRole.Game)
        {
            services.AddSingleton(sp => new GameServerRegistration(sp.GetRequiredService<IGameStore>(),
                sp.GetRequiredService<IOptions<GameServersOptions>>(), () => sp.GetRequiredService<GameServerEndpoint>().Address,
                () => sp.GetRequiredService<MatchRegistry>().Count, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILogger<GameServerRegistration>>()));
            services.AddHostedService(sp => sp.GetRequiredService<GameServerRegistration>());
        }

        services.AddSingleton(sp => new SioServer(sp.GetRequiredService<IOptions<SioOptions>>().Value, ClientLoggers(sp)));
        return services;
    }

    private static AddressBuckets PerAddress(RegistrationOptions options, TimeProvider time)
        => new(options.PerAddressPerMinute / 60, options.PerAddressBurst, options.TrackedAddresses, time);

    /// <summary>
    /// The loggers of the parts whose lines a client or any outsider can cause (the transport, the
    /// commands, the web API's refusals): each kind of line is rate-limited and summarised, and none
    /// writes a stack trace (see <see cref="LogLimiter"/>).
    /// </summary>
    public static ILoggerFactory ClientLoggers(IServiceProvider services)
        => services.GetRequiredService<LogLimiter>().Wrap(services.GetRequiredService<ILoggerFactory>());
}
