using System.Globalization;
using Lumo.Game.Online;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Screens.Menu;
using Lumo.Server;

namespace Lumo.Game.Tests.Online;

/// <summary>
/// The real menu with its real network controller, against our server hosted in the test (web API,
/// lobby, game server and bots on a free port, settings of the test's own): the test runs frames, with
/// real time passing, until the screen shows what a player would see.
/// </summary>
public abstract class ServerMenuTestBase : MenuTestBase, IAsyncLifetime
{
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(20);
    private readonly string m_ServerDir = Path.Combine(Path.GetTempPath(), "lumo-menu-server-" + Guid.NewGuid().ToString("N"));

    protected ServerMenuTestBase() => SocketIOWrapper.DestroyInstance();

    protected override IOnlinePlay OnlinePlay { get; } =
        new OnlinePlay(() => new WebSocketSioClient { ConnectTimeout = TimeSpan.FromSeconds(2), CloseGrace = TimeSpan.FromSeconds(1) });

    /// <summary>The running server, if any (a test may stop it).</summary>
    protected ServerHost? Server { get; set; }

    /// <summary>The running server's settings (a test may change and reload them).</summary>
    protected Microsoft.Extensions.Configuration.IConfigurationRoot? Configuration { get; private set; }

    /// <summary>Starts the server with <paramref name="settings"/> over the test defaults and points the game at it.</summary>
    protected async Task<string> StartServerAsync(Dictionary<string, string?>? settings = null)
    {
        Directory.CreateDirectory(m_ServerDir);
        var overrides = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataDir"] = m_ServerDir,
            ["MinClientVersion"] = "1",
            ["LatestClientVersion"] = MobileHelper.GetVersionCode().ToString(CultureInfo.InvariantCulture),
            ["Bots:Enabled"] = "true",
            ["Bots:WaitS"] = "0.3",
        };
        foreach (var (key, value) in settings ?? new()) overrides[key] = value;
        var configuration = ServerConfiguration.Build([], AppContext.BaseDirectory, new Dictionary<string, string>(), overrides: overrides);
        Configuration = configuration;
        Server = await ServerHost.CreateAsync(configuration);
        await Server.StartAsync();
        var address = Server.Addresses[0];
        Assert.True(Constants.UseServer(address));
        return address;
    }

    /// <summary>Runs frames, with real time passing, until <paramref name="done"/>; fails after <see cref="s_Wait"/>.</summary>
    protected void RunUntil(Func<bool> done, string what) => Host.RunUntil(done, what, s_Wait);

    protected static MenuController ControllerOf(MenuScene menu) => Assert.IsType<MenuController>(menu.Connection);

    /// <summary>Opens the menu and waits until its controller is logged in.</summary>
    protected MenuScene OpenReadyMenu()
    {
        var menu = OpenMenu();
        RunUntil(() => ControllerOf(menu).OnlineReady, "the controller is ready");
        return menu;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    async Task IAsyncLifetime.DisposeAsync()
    {
        if (Server is { } server) await server.DisposeAsync();
        Server = null;
        try { if (Directory.Exists(m_ServerDir)) Directory.Delete(m_ServerDir, recursive: true); }
        catch (IOException) { /* the store may still be closing; the temp folder is the system's to clean */ }
    }
}
