using Lumo.Engine;
using Lumo.Server.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumo.Server;

/// <summary>
/// Puts one server process together from its settings: the web API, the lobby and the game server,
/// as its role asks.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public ServerSettings Settings { get; }
    public WebApplication App { get; }
    public ServerRole Role { get; }

    private ServerHost(ServerSettings settings, WebApplication app)
    {
        Settings = settings;
        App = app;
        Role = settings.ParsedRole;
    }

    public static ServerHost Build(ServerSettings settings)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(settings.Urls);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole();
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);

        var app = builder.Build();
        var host = new ServerHost(settings, app);
        if (host.Role != ServerRole.Game) app.MapWebApi(settings);
        Log.Info($"Lumo server, role {host.Role}, on {settings.Urls}");
        return host;
    }

    /// <summary>The addresses the server listens on once started (port 0 resolved).</summary>
    public IReadOnlyList<string> Addresses => App.Urls.ToList();

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
    }
}
