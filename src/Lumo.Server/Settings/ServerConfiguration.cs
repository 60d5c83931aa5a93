using System.Collections;
using Lumo.Server.Game;
using Lumo.Server.Transport;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Lumo.Server;

/// <summary>
/// Where the server's settings come from: appsettings.json, then environment variables with the
/// prefix LUMO_ (LUMO_SIGNING_SECRET → SigningSecret, LUMO_BOTS__WAIT_S → Bots:WaitS), then the
/// command line (--urls, --role, --data-dir, or any --Key=value); and how they become one options
/// class per section, each checked when the host starts.
/// </summary>
public static class ServerConfiguration
{
    public const string EnvironmentPrefix = "LUMO_";

    /// <param name="baseDirectory">Folder of appsettings.json; null = beside the binaries.</param>
    /// <param name="environment">The variables to read; null = the process environment.</param>
    /// <param name="watchFile">Reload appsettings.json when it changes (the live keys follow it).</param>
    /// <param name="overrides">Keys applied above everything else (tests and tools).</param>
    public static IConfigurationRoot Build(string[] args, string? baseDirectory = null, IDictionary? environment = null,
        bool watchFile = false, IEnumerable<KeyValuePair<string, string?>>? overrides = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: watchFile)
            .AddInMemoryCollection(FromEnvironment(environment ?? Environment.GetEnvironmentVariables()))
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--data-dir"] = nameof(ServerOptions.DataDir),
                ["--role"] = nameof(ServerOptions.Role),
                ["--urls"] = nameof(ServerOptions.Urls),
            });
        if (overrides is not null) builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }

    /// <summary>
    /// LUMO_ variables as configuration keys: "__" separates sections and single underscores
    /// inside a name are dropped, so LUMO_GAME_SERVERS__HEARTBEAT_S reads as GameServers:HeartbeatS
    /// (keys match without regard to case).
    /// </summary>
    internal static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = name[EnvironmentPrefix.Length..];
            if (rest.Length == 0) continue;
            var key = string.Join(':', rest.Split("__").Select(part => part.Replace("_", "")));
            result[key] = entry.Value?.ToString();
        }
        return result;
    }

    /// <summary>The root options as the configuration holds them now, unchecked (for choices made while registering services).</summary>
    public static ServerOptions ReadRoot(IConfiguration configuration)
    {
        var root = new ServerOptions();
        configuration.Bind(root);
        return root;
    }

    /// <summary>
    /// Registers one options class per section, bound to <paramref name="configuration"/> and
    /// validated when the host starts. A reload whose values do not bind or do not pass keeps the
    /// running values of that section and is logged.
    /// </summary>
    public static IServiceCollection AddServerOptions(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSection<ServerOptions>(configuration, o => o.Problems())
            .PostConfigure(o =>
            {
                if (string.IsNullOrEmpty(o.SigningSecret)) o.SigningSecret = o.DevelopmentSigningSecret;
            });
        services.AddSection<RegistrationOptions>(configuration.GetSection(RegistrationOptions.SectionName), o => o.Problems());
        services.AddSection<ClassesOptions>(configuration.GetSection("Classes"), o => o.Problems());
        services.AddSection<GroupOptions>(configuration.GetSection("Group"), o => o.Problems());
        services.AddSection<LeaderboardOptions>(configuration.GetSection("Leaderboard"), o => o.Problems());
        services.AddSection<BotOptions>(configuration.GetSection("Bots"), o => o.Problems());
        services.AddSection<GameServersOptions>(configuration.GetSection("GameServers"), o => o.Problems());
        services.AddSection<MatchSettings>(configuration.GetSection("Match"), MatchProblems);
        services.AddSection<SioOptions>(configuration.GetSection(SioOptions.SectionName), o => o.Problems());
        services.AddSection<AccountsOptions>(configuration.GetSection(AccountsOptions.SectionName), o => o.Problems());
        services.AddSection<QuestsOptions>(configuration.GetSection(QuestsOptions.SectionName), o => o.Problems());
        return services;
    }

    private static OptionsBuilder<T> AddSection<T>(this IServiceCollection services, IConfiguration section,
        Func<T, IEnumerable<string>> problems) where T : class
    {
        services.TryAddSingleton<IOptionsFactory<T>>(sp => new LastGoodOptionsFactory<T>(
            new OptionsFactory<T>(sp.GetServices<IConfigureOptions<T>>(), sp.GetServices<IPostConfigureOptions<T>>(),
                sp.GetServices<IValidateOptions<T>>()),
            sp.GetService<ILoggerFactory>()?.CreateLogger(typeof(ServerConfiguration).FullName!) ?? NullLogger.Instance));
        services.AddSingleton<IValidateOptions<T>>(new ProblemsValidator<T>(problems));
        return services.AddOptions<T>().Bind(section).ValidateOnStart();
    }

    private static IEnumerable<string> MatchProblems(MatchSettings match)
    {
        foreach (var problem in match.Validate()) yield return problem;
        if (match.EndedRetentionS < Lobby.MatchHandoff.MaxClockSkew.TotalSeconds)
            yield return $"Match:EndedRetentionS must be at least {Lobby.MatchHandoff.MaxClockSkew.TotalSeconds} s, so a replayed match hand-off finds its key still taken.";
    }

    /// <summary>Every problem of one section, each naming its key.</summary>
    private sealed class ProblemsValidator<T>(Func<T, IEnumerable<string>> problems) : IValidateOptions<T> where T : class
    {
        public ValidateOptionsResult Validate(string? name, T options)
        {
            var found = problems(options).ToList();
            return found.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(found);
        }
    }

    /// <summary>
    /// Builds a section's options; once the section has had a usable value, a changed configuration
    /// that cannot be read or is not usable logs the reason and leaves that value in force (the first
    /// build still fails, which stops the start).
    /// </summary>
    private sealed class LastGoodOptionsFactory<T>(IOptionsFactory<T> inner, ILogger log) : IOptionsFactory<T> where T : class
    {
        private readonly Dictionary<string, T> m_LastGood = new(StringComparer.Ordinal);

        public T Create(string name)
        {
            T? last;
            lock (m_LastGood) m_LastGood.TryGetValue(name, out last);
            try
            {
                var fresh = inner.Create(name);
                lock (m_LastGood) m_LastGood[name] = fresh;
                return fresh;
            }
            catch (OptionsValidationException ex) when (last is not null)
            {
                log.LogError("settings: the changed configuration is not usable, keeping the running values: {Problems}",
                    string.Join(" ", ex.Failures));
                return last;
            }
            catch (InvalidOperationException ex) when (last is not null)
            {
                log.LogError("settings: the changed configuration cannot be read ({Reason}); keeping the running values", ex.Message);
                return last;
            }
        }
    }
}
