namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// A real server on a free loopback port with its own data folder, built from the shipped
/// appsettings.json with test-friendly changes applied.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public ServerHost Host { get; }
    public string BaseUrl { get; }
    public string DataDir { get; }
    public ServerSettings Settings => Host.Settings;

    private readonly bool m_OwnsDataDir;

    private TestServer(ServerHost host, string baseUrl, string dataDir, bool ownsDataDir)
    {
        Host = host;
        BaseUrl = baseUrl;
        DataDir = dataDir;
        m_OwnsDataDir = ownsDataDir;
    }

    /// <summary>The shipped settings, with no environment applied.</summary>
    public static ServerSettings DefaultSettings()
        => ServerSettings.Load(Array.Empty<string>(), AppContext.BaseDirectory, new Dictionary<string, string>());

    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null, string? dataDir = null)
    {
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "lumo-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var settings = DefaultSettings();
        settings.Urls = "http://127.0.0.1:0";
        settings.DataDir = dataDir;
        configure?.Invoke(settings);
        var host = ServerHost.Build(settings);
        await host.StartAsync();
        var url = host.Addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
        return new TestServer(host, url, dataDir, owns);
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
