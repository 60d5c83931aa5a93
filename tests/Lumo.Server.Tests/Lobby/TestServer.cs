using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// A real server on a free loopback port with its own data folder, built from the shipped
/// appsettings.json with test-friendly settings applied (keys as in the file: "Bots:WaitS").
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public ServerHost Host { get; }
    public string BaseUrl { get; }
    public string DataDir { get; }

    /// <summary>The root settings as the server reads them now.</summary>
    public ServerOptions Settings => Host.Options<ServerOptions>();

    private readonly IConfigurationRoot m_Configuration;
    private readonly bool m_OwnsDataDir;

    private TestServer(ServerHost host, IConfigurationRoot configuration, string baseUrl, string dataDir, bool ownsDataDir)
    {
        Host = host;
        m_Configuration = configuration;
        BaseUrl = baseUrl;
        DataDir = dataDir;
        m_OwnsDataDir = ownsDataDir;
    }

    /// <summary>The shipped settings with <paramref name="settings"/> on top, no environment applied.</summary>
    public static IConfigurationRoot Configuration(Dictionary<string, string?>? settings = null, string[]? args = null,
        Dictionary<string, string>? environment = null)
        => ServerConfiguration.Build(args ?? [], AppContext.BaseDirectory, environment ?? new Dictionary<string, string>(),
            overrides: settings);

    /// <summary>The online configuration of the shipped settings, as a server reads it.</summary>
    public static OnlineConfigTables ShippedTables()
    {
        using var services = new ServiceCollection().AddServerOptions(Configuration()).AddSingleton<OnlineConfigTables>().BuildServiceProvider();
        return services.GetRequiredService<OnlineConfigTables>();
    }

    /// <summary>Builds (without starting) a server on <paramref name="configuration"/> whose log the tests can read.</summary>
    public static Task<ServerHost> CreateHostAsync(IConfiguration configuration)
        => ServerHost.CreateAsync(configuration, logging: TestLog.Attach);

    /// <param name="clock">The server's clock; null = the system's.</param>
    public static async Task<TestServer> StartAsync(Dictionary<string, string?>? settings = null, string? dataDir = null,
        TimeProvider? clock = null)
    {
        var owns = dataDir is null;
        // A folder the test names is the server's to create (or to find as the test left it).
        dataDir ??= Path.Combine(Path.GetTempPath(), "lumo-server-test-" + Guid.NewGuid().ToString("N"));
        if (owns) Lumo.Server.Store.PrivateFiles.EnsureFolder(dataDir);
        var all = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataDir"] = dataDir,
            // The server's debug lines (each stop step) reach the captured log.
            ["Logging:LogLevel:Lumo"] = "Debug",
        };
        foreach (var (key, value) in settings ?? []) all[key] = value;
        var configuration = Configuration(all);
        var host = await ServerHost.CreateAsync(configuration, clock, logging: TestLog.Attach);
        try
        {
            await host.StartAsync();
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        var url = host.Addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
        return new TestServer(host, configuration, url, dataDir, owns);
    }

    /// <summary>Changes a setting of the running server the way an edit of its settings file does.</summary>
    public void Change(string key, string? value)
    {
        m_Configuration[key] = value;
        m_Configuration.Reload();
    }

    public HttpClient CreateHttpClient() => new() { BaseAddress = new Uri(BaseUrl) };

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        if (m_OwnsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
