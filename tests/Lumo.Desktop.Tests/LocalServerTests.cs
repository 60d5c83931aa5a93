/*
 * Runs a headless game against a game server on a loopback port and checks when that server is
 * found, started, refused, shared and stopped, and what the game's web API client then receives.
 * The shared base picks the port, publishes it through an environment variable and resets the
 * constants before the host is made. A test then usually installs a local server and calls Get,
 * which runs game frames until an answer or error arrives. Environment variables, constants, the
 * data directory and the current local server belong to the whole process, so teardown stops the
 * servers before it clears the port variable and resets the constants again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Hosting;
using Lumo.Game.Online;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Shell.WebApi;

namespace Lumo.Desktop.Tests;

/// <summary>The real in-process launcher, counting its starts (the tests check when one is made).</summary>
internal sealed class CountingLauncher(string? dataDirectory = null) : ILocalServerLauncher
{
    private readonly InProcessServerLauncher m_Real = new();
    /// <summary>
    /// A field rather than a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Starts;

    public Task<IAsyncDisposable> StartAsync(int port, string dataDir, CancellationToken ct)
    {
        // Counted before the real start runs, so a start that throws still counts as one; the row
        // with the failing launcher relies on this.
        Interlocked.Increment(ref Starts);
        // A directory given to the constructor wins over the one the caller asks for. With none
        // given, the server uses the caller's, which is how a test can see which folder the game
        // chose.
        return m_Real.StartAsync(port, dataDirectory ?? dataDir, ct);
    }
}

/// <summary>A headless game on a throwaway profile whose web API is the local server on a free port.</summary>
public abstract class LocalServerTestBase : DesktopTestBase, IAsyncLifetime
{
    protected LocalServerTestBase()
    {
        DataPaths.SetDataDirectory(Path.Combine(Temp, "profile"));
        Port = FreePort();
        Environment.SetEnvironmentVariable(Constants.LOCAL_PORT_VARIABLE, Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Both variables are removed so that a deployment configured on the developer's machine
        // cannot replace the local server in these tests.
        Environment.SetEnvironmentVariable(Constants.SERVER_VARIABLE, null);
        Environment.SetEnvironmentVariable(Constants.API_URL_VARIABLE, null);
        // Must follow the environment changes, so that no value taken from the earlier environment
        // stays in use.
        Constants.Reset();
        Host = new HeadlessHost();
    }

    protected int Port { get; }
    protected HeadlessHost Host { get; }
    /// <summary>
    /// Holds only servers made through NewLocalServer. The one that GameStartup makes is not listed
    /// here and is stopped separately in DisposeAsync.
    /// </summary>
    protected List<LocalServer> Servers { get; } = new();

    protected LocalServer NewLocalServer(ILocalServerLauncher? launcher, TimeSpan? startTimeout = null)
    {
        var server = new LocalServer(Port, launcher, () => DataPaths.EnsureDataDirectory(), startTimeout: startTimeout);
        Servers.Add(server);
        return server;
    }

    /// <summary>A GET through the game's web API client, run to its answer: (body, null) or (null, error).</summary>
    protected (string? Body, string? Error) Get(string path)
    {
        (string?, string?)? answer = null;
        // A null answer means that neither callback has run yet. A failed request still sets the
        // tuple, with a null body, so the loop below ends on errors too.
        HttpRequestHandler.Instance.Get(path, body => answer = (body, null), (error, _) => answer = (null, error));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The frames run on the test's own thread, so work the game does per frame goes on while
        // the test waits. The short sleep keeps the loop from spinning, and the deadline turns a
        // lost answer into a failed test instead of a hang.
        while (answer == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the web API client never answered");
            Host.RunFrame();
            Thread.Sleep(5);
        }
        return answer.Value;
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port, which can be read from the endpoint only
    /// after Start. The listener is stopped again so that the test can bind its own server or
    /// occupant to that number.
    /// </summary>
    protected static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Tells only whether something accepts TCP connections on the port, not what it is: a silent
    /// listener counts as much as a game server. A refused connection throws, which becomes false.
    /// </summary>
    protected bool Listening()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The constructor has already done the setup; the method is here because the interface asks
    /// for it.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Every server a test started is stopped before the next test (the base then resets the process).</summary>
    public async Task DisposeAsync()
    {
        // A test may have stopped some of these servers itself, so disposing a server has to be
        // harmless after StopAsync.
        foreach (var server in Servers) await server.DisposeAsync();
        await GameStartup.StopLocalServerAsync();
        Host.Shutdown();
        // Removed before the reset, so that the constants do not pick up this test's port again.
        Environment.SetEnvironmentVariable(Constants.LOCAL_PORT_VARIABLE, null);
        Constants.Reset();
    }
}

public sealed class LocalServerTests : LocalServerTestBase
{
    /// <summary>
    /// What holds the port before the game makes its first request. The two real game servers must
    /// be found and used; the silent listener and the foreign web server must be reported as a
    /// taken port.
    /// </summary>
    public enum OnPort { Nothing, OurServer, ServerProgram, SilentTcp, OtherHttp }

    /// <summary>
    /// How a start would go if one were needed. None means that there is no launcher at all, and
    /// Failing is the real launcher pointed at a store folder that is a file.
    /// </summary>
    public enum Launcher { Real, None, Failing, Hanging }

    /// <summary>A start that never ends unless it is called off (a store that waits on a lock forever).</summary>
    private sealed class HangingLauncher : ILocalServerLauncher
    {
        public int Starts;

        public async Task<IAsyncDisposable> StartAsync(int port, string dataDirectory, CancellationToken ct)
        {
            Interlocked.Increment(ref Starts);
            // An infinite delay ends only by cancellation, which throws, so the start fails when
            // the token is cancelled and the line below serves only to give the method no path
            // without a result.
            await Task.Delay(Timeout.Infinite, ct);
            throw new InvalidOperationException("unreachable");
        }
    }

    /// <summary>
    /// Each row gives the occupant, the launcher, the expected outcome and the number of starts. An
    /// occupied port must give 0 starts whether the occupant is usable or not, while a start that
    /// fails or hangs still counts as 1.
    /// </summary>
    [Theory]
    [InlineData(OnPort.Nothing, Launcher.Real, LocalServerOutcome.Started, 1)]
    [InlineData(OnPort.Nothing, Launcher.None, LocalServerOutcome.NotRunning, 0)]
    [InlineData(OnPort.Nothing, Launcher.Failing, LocalServerOutcome.StartFailed, 1)]
    [InlineData(OnPort.Nothing, Launcher.Hanging, LocalServerOutcome.StartFailed, 1)]
    [InlineData(OnPort.OurServer, Launcher.Real, LocalServerOutcome.Found, 0)]
    [InlineData(OnPort.ServerProgram, Launcher.Real, LocalServerOutcome.Found, 0)]
    [InlineData(OnPort.SilentTcp, Launcher.Real, LocalServerOutcome.PortTaken, 0)]
    [InlineData(OnPort.OtherHttp, Launcher.Real, LocalServerOutcome.PortTaken, 0)]
    public async Task The_first_request_finds_or_starts_the_local_server_or_says_why_not(OnPort onPort, Launcher kind, LocalServerOutcome expected, int starts)
    {
        // The occupant must be up before the request is made. Being declared first, it is disposed
        // last, so it still holds the port when the final check looks.
        await using var occupant = await OccupyAsync(onPort) ?? new Stopper(() => { });
        // A store folder that is a file cannot hold the server's database.
        var blocked = Path.Combine(Temp, "not-a-folder");
        File.WriteAllText(blocked, "");
        var hanging = new HangingLauncher();
        // Stays null for both None and Hanging. The next line then picks the hanging launcher or
        // passes the null on, and that null is what makes the None row a game without a launcher.
        var counting = kind is Launcher.Real or Launcher.Failing ? new CountingLauncher(kind == Launcher.Failing ? blocked : null) : null;
        ILocalServerLauncher? launcher = kind == Launcher.Hanging ? hanging : counting;
        // Get is not handed this server; setting LocalServer.Current is what connects the request
        // to it. The 300 ms limit keeps the hanging row short and is the "0.3 s" expected in its
        // message.
        var local = LocalServer.Current = NewLocalServer(launcher, kind == Launcher.Hanging ? TimeSpan.FromMilliseconds(300) : null);
        // Opened before the request, so that an error logged while the server is being looked for
        // or started is captured.
        using var log = new LogCapture();

        var (body, error) = Get("/api/v1/version/cafebazaar");
        var status = local.LastStatus!;

        Assert.Equal(expected, status.Outcome);
        // At most one of the two launchers is in use in a row, so the sum is the count of that
        // one, and 0 when there is none.
        Assert.Equal(starts, (counting?.Starts ?? 0) + hanging.Starts);
        // Finding a running server is not hosting it: IsHosting must be true only where this
        // instance did the start.
        Assert.Equal(expected == LocalServerOutcome.Started, local.IsHosting);
        if (status.IsReady)
        {
            Assert.Null(error);
            using var answer = JsonDocument.Parse(body!);
            Assert.Equal(JsonValueKind.Number, answer.RootElement.GetProperty("minVersion").ValueKind);
            Assert.Null(status.Error);
        }
        else
        {
            // The request fails with the reason, which the log also carries once.
            Assert.Null(body);
            Assert.Equal(status.Error, error);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(status.Error!));
            // Arms are tried in order, so the hanging case has to stand before the general
            // StartFailed arm. The texts are compared as substrings, so the status may add
            // details, such as the cause of a failed start.
            var reason = expected switch
            {
                LocalServerOutcome.PortTaken => $"port {Port} on 127.0.0.1 is taken by a program that is not a game server",
                LocalServerOutcome.StartFailed when kind == Launcher.Hanging => "the local server could not start: it did not start within 0.3 s",
                LocalServerOutcome.StartFailed => "the local server could not start",
                _ => $"no game server runs on port {Port}",
            };
            Assert.Contains(reason, status.Error);
        }

        // The game's exit stops only a server this game started.
        await local.StopAsync();
        // With nothing on the port at first, it must be free again, whether a server was started
        // and stopped or never ran. In the other rows the occupant must have survived StopAsync.
        Assert.Equal(onPort != OnPort.Nothing, Listening());
    }

    [Fact]
    public async Task Two_windows_opening_online_play_at_once_share_one_server_and_the_second_takes_over_when_the_first_closes()
    {
        var first = NewLocalServer(new CountingLauncher());
        var second = NewLocalServer(new CountingLauncher());

        // Both calls are begun before either is awaited, so the two instances compete for the same
        // port.
        var both = await Task.WhenAll(first.EnsureRunningAsync(), second.EnsureRunningAsync());

        // Which instance wins is not fixed, so the outcomes are sorted before the comparison.
        // Sorting goes by enum value, so the expected array depends on Found having a lower value
        // than Started.
        Assert.Equal(new[] { LocalServerOutcome.Found, LocalServerOutcome.Started }, both.Select(s => s.Outcome).Order());
        var (host, guest) = first.IsHosting ? (first, second) : (second, first);
        Assert.False(guest.IsHosting);

        await host.StopAsync();
        Assert.False(Listening());
        // The guest's earlier result was Found, so this second call shows that it looks at the
        // port again instead of relying on that result.
        Assert.Equal(LocalServerOutcome.Started, (await guest.EnsureRunningAsync()).Outcome);
        Assert.True(guest.IsHosting);
    }

    [Fact]
    public async Task The_game_started_without_a_deployment_keeps_the_server_store_in_its_profile_and_stops_it_at_exit()
    {
        var profile = DataPaths.EnsureDataDirectory();
        GameStartup.UseLocalServer(new CountingLauncher());
        // Installing the local server must not start it; the first request below does.
        Assert.False(Listening());

        var (body, error) = Get("/api/v1/gettime");

        Assert.Null(error);
        Assert.True(JsonDocument.Parse(body!).RootElement.GetProperty("timestamp").GetInt64() > 1_700_000_000);
        // The launcher was given no directory of its own, so the file's place shows which folder
        // the game passed to it.
        Assert.True(File.Exists(Path.Combine(profile, "lumo-server.db")));
        await GameStartup.StopLocalServerAsync();
        Assert.False(Listening());
        Assert.Null(LocalServer.Current);
    }

    [Fact]
    public void A_configured_deployment_is_used_as_it_is_and_no_local_server_is_made()
    {
        // Has to come before UseLocalServer, which must see the configured address and leave
        // LocalServer.Current null. Nothing listens at that address.
        Assert.True(Constants.UseServer("http://127.0.0.1:" + Port));
        GameStartup.UseLocalServer(new CountingLauncher());
        Assert.Null(LocalServer.Current);
        var (body, error) = Get("/api/v1/gettime");
        Assert.Null(body);
        // The refusal shows that the request really went to the configured address and that no
        // server was started to answer it.
        Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase);
        Assert.False(Listening());
    }

    [Fact]
    public async Task The_game_server_inside_the_game_keeps_its_own_address_store_bots_and_secret_whatever_the_environment_says()
    {
        // The first four values contradict what the game needs from its own server and must have
        // no effect. The bot wait of 3 conflicts with nothing and must get through.
        var variables = new Dictionary<string, string?>
        {
            ["LUMO_DB"] = "Host=db.invalid;Username=x;Password=y",
            ["LUMO_URLS"] = "http://0.0.0.0:1",
            ["LUMO_BOTS__ENABLED"] = "false",
            ["LUMO_ROLE"] = "lobby",
            ["LUMO_BOTS__WAIT_S"] = "3",
        };
        // Set on the whole process, because the server runs inside it and shares its environment;
        // the finally block removes them even when an assertion fails.
        foreach (var (name, value) in variables) Environment.SetEnvironmentVariable(name, value);
        try
        {
            var folder = Path.Combine(Temp, "server-store");
            // IsType checks for exactly this type and returns the value cast to it, which gives
            // access to the settings below. The host is disposed at the end of the try block,
            // before the variables are removed.
            await using var host = Assert.IsType<Lumo.Server.ServerHost>(await new InProcessServerLauncher().StartAsync(Port, folder, CancellationToken.None));
            Assert.Equal(Lumo.Server.ServerRole.All, host.Role);
            Assert.Equal("sqlite", host.Store.Kind);
            Assert.Equal(folder, host.DataDirectory);
            Assert.Equal(new[] { "http://127.0.0.1:" + Port }, host.Addresses);
            var bots = host.Options<Lumo.Server.BotOptions>();
            Assert.True(bots.Enabled);
            // The rest of the environment still tunes it.
            Assert.Equal(3, bots.WaitS);
            var settings = host.Options<Lumo.Server.ServerOptions>();
            Assert.False(settings.UsesDevelopmentSigningSecret);
            // The server must hold the same secret as the game's constants, not its development
            // default.
            Assert.Equal(Constants.SigningSecret, settings.SigningSecret);
        }
        finally
        {
            foreach (var name in variables.Keys) Environment.SetEnvironmentVariable(name, null);
        }
    }

    /// <summary>
    /// Puts the chosen occupant on the port and returns what frees the port again, or null when it
    /// is to stay empty. Both game servers are awaited until they answer, so the test meets a
    /// server that is ready.
    /// </summary>
    private async Task<IAsyncDisposable?> OccupyAsync(OnPort onPort)
    {
        switch (onPort)
        {
            case OnPort.OurServer:
                // Another game window's server.
                var other = NewLocalServer(new CountingLauncher(Path.Combine(Temp, "other-profile")));
                Assert.Equal(LocalServerOutcome.Started, (await other.EnsureRunningAsync()).Outcome);
                // This server lives in the test's own process, so there is no exit to watch for;
                // only an answer or the deadline ends the wait.
                await WaitAnsweringAsync(() => false);
                return other;
            case OnPort.ServerProgram:
                return await StartServerProgramAsync();
            case OnPort.SilentTcp:
                // The system completes connections for a listening socket even though nobody
                // accepts them here. A probe therefore connects but gets no reply, unlike on an
                // empty port, where it is refused.
                var listener = new TcpListener(IPAddress.Loopback, Port);
                listener.Start();
                return new Stopper(listener.Stop);
            case OnPort.OtherHttp:
                // Answers with status 200 and a page of HTML, so a probe that looked only at the
                // status code would mistake it for a game server.
                var peer = new RawHttpPeer((_, stream) => RawHttpPeer.WriteAsync(stream, RawHttpPeer.Response(200, "OK", "<html>a printer</html>")), Port);
                return peer;
            default:
                return null;
        }
    }

    /// <summary>The server program run by hand in a process of its own ("dotnet Lumo.Server.dll"), once it answers.</summary>
    private async Task<IAsyncDisposable> StartServerProgramAsync()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumo.Server.dll"), "--urls", "http://127.0.0.1:" + Port, "--data-dir", Path.Combine(Temp, "by-hand") })
            start.ArgumentList.Add(a);
        // Changes the child's environment only, replacing a value it would otherwise inherit from
        // the test process.
        start.Environment["LUMO_DB"] = "";
        var process = System.Diagnostics.Process.Start(start)!;
        // The output is thrown away but has to be read: a child whose redirected pipe fills up
        // blocks on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Waiting after the kill makes sure that the process is gone, and with it its hold on the
        // port and the store, before the test goes on. The check skips the kill for a program that
        // has already exited.
        var stopper = new Stopper(() =>
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        });
        // If the program never answers, the caller gets no stopper to dispose, so the process has
        // to be ended here before the error is passed on.
        try
        {
            await WaitAnsweringAsync(() => process.HasExited);
        }
        catch
        {
            await stopper.DisposeAsync();
            throw;
        }
        return stopper;
    }

    /// <summary>
    /// Waits until the server on the port answers the version request the game's probe makes: a server that
    /// only listens may still be warming up, and a probe that times out on it counts it as another program.
    /// </summary>
    private async Task WaitAnsweringAsync(Func<bool> gone)
    {
        // Limits a single attempt. A request that runs out of time throws TaskCanceledException,
        // which is caught below and tried again.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (true)
        {
            // Stands outside the try block, so its failure ends the wait at once instead of
            // letting it run to the deadline.
            Assert.False(gone(), "the server program exited before it answered");
            try
            {
                using var answer = await client.GetAsync($"http://127.0.0.1:{Port}/api/v1/version/{Constants.StoreName}");
                if (answer.IsSuccessStatusCode) return;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // Not up yet.
            }
            // Reached after a refused, timed-out or unsuccessful attempt, so at least one request
            // is made before giving up. The last attempt may run past the 90 s by its own 10 s
            // limit.
            Assert.True(DateTime.UtcNow < deadline, $"no game server answered on port {Port} within 90 s");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Lets a plain synchronous action be used with await using. The action runs on each dispose,
    /// not just the first.
    /// </summary>
    private sealed class Stopper(Action stop) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            stop();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>The game's web API client against the real server the game starts for itself.</summary>
public sealed class WebApiAgainstTheServerTests : LocalServerTestBase
{
    /// <summary>Online play of a build with a game server but, so far, no connection: the menu asks the web API.</summary>
    private sealed class WebOnlyPlay : IOnlinePlay
    {
        public IMenuConnection CreateMenuConnection() => OfflinePlay.Instance.CreateMenuConnection();

        /// <summary>
        /// Null means that no online match can be made; the tests of this class need only the menu.
        /// </summary>
        public Lumo.Game.Puzzle.GameController.IOnlineGameController? CreateMatchController(Lumo.Game.Common.OnlineGameContext context, Lumo.Game.Puzzle.GameController game) => null;

        public void CloseConnection() { }
    }

    [Fact]
    public async Task Every_lookup_and_link_of_the_game_is_answered_by_the_server()
    {
        GameStartup.UseLocalServer(new CountingLauncher());
        var code = MobileHelper.GetVersionCode();

        var (address, error) = Get("/api/v1/serverAddress?market=" + Constants.StoreName + "&version=" + code);
        Assert.Null(error);
        var lobby = JsonDocument.Parse(address!).RootElement;
        Assert.False(lobby.GetProperty("updateNeeded").GetBoolean());
        Assert.False(lobby.GetProperty("maintenance").GetBoolean());
        // The lobby address handed out must be the address the game already uses for the web API,
        // as one server does both here.
        Assert.Equal(Constants.ApiBaseUrl, lobby.GetProperty("serverAddress").GetString());

        var (versions, _) = Get("/api/v1/version/" + Constants.StoreName);
        var range = JsonDocument.Parse(versions!).RootElement;
        Assert.InRange(code, range.GetProperty("minVersion").GetInt32(), range.GetProperty("maxVersion").GetInt32());

        // A zone built by hand with an offset of 3:30 gives the same result whatever zone the test
        // machine is in and whichever zones it has installed.
        var region = new MarketRegionChecker(zone: TimeZoneInfo.CreateCustomTimeZone("IRST", new TimeSpan(3, 30, 0), "IRST", "IRST"));
        region.Start();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Running out of time only leaves the loop; the assertion after it then fails on the
        // missing region.
        while (MarketRegionChecker.RecievedRegion == null && DateTime.UtcNow < deadline)
        {
            Host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Equal("IR", MarketRegionChecker.RecievedRegion);

        // The links the game opens in the browser lead somewhere on the server.
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using (var download = await browser.GetAsync(Constants.AppUrl))
            Assert.Equal(HttpStatusCode.Redirect, download.StatusCode);
        // The link is built once without and once with its last argument, and both forms must open
        // a page.
        foreach (var purchase in new[] { Constants.GetPurchaseUrl("17", "coin_pack_1", null), Constants.GetPurchaseUrl("17", "coin_pack_1", "offer3") })
        {
            using var page = await browser.GetAsync(purchase);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
    }

    [Fact]
    public async Task A_server_that_no_longer_supports_this_version_makes_the_menu_show_the_forced_update()
    {
        var code = MobileHelper.GetVersionCode();
        // Puts this build just below the supported range: with a version code of 7, the minimum
        // would be 8 and the latest 9. Both variables must be set before the server starts, as it
        // runs in this process.
        Environment.SetEnvironmentVariable("LUMO_MIN_CLIENT_VERSION", (code + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable("LUMO_LATEST_CLIENT_VERSION", (code + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            var launcher = new CountingLauncher();
            var failure = await GameStartup.StartAsync(Host, new GameStartOptions
            {
                DataDir = Path.Combine(Temp, "profile"),
                Audio = new Lumo.Engine.Audio.SilentAudioBackend(),
                OnlinePlay = new WebOnlyPlay(),
                LocalServerLauncher = launcher,
            });
            Assert.Null(failure);
            // Nothing is started with the game: the server comes with the menu's first request.
            Assert.Equal(0, launcher.Starts);
            Lumo.Game.Screens.Menu.MenuScene? menu = null;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Comparing with true treats a menu that is not there yet like a closed dialog. Until
            // the menu is the active scene, the cast in the loop gives null.
            while (menu?.View.m_OkDialog.IsOpen != true)
            {
                Assert.True(DateTime.UtcNow < deadline, "the update dialog never showed");
                Host.RunFrame();
                menu = Lumo.Engine.Scenes.SceneManager.ActiveScene as Lumo.Game.Screens.Menu.MenuScene;
                Thread.Sleep(5);
            }
            // The menu's requests over all these frames must have led to exactly one start.
            Assert.Equal(1, launcher.Starts);
            var dialog = menu.View.m_OkDialog;
            Assert.Equal(LocalizationDB.GetString("UPDATE"), dialog.Title);
            Assert.Equal(LocalizationDB.GetString("UPDATE_DESC"), dialog.ContentText.Text);
            dialog.OnOKButton();
            // The dialog must stay open after OK, so the player cannot get past the forced update.
            Assert.True(dialog.IsOpen);
            // The server's update link is empty: the market's page of the app.
            var opened = ((Lumo.Engine.Platform.HeadlessPlatformServices)Lumo.Engine.Platform.Platform.Services).OpenedUrls;
            Assert.Equal(new[] { Constants.UpdateUrl }, opened);
        }
        finally
        {
            // Removed even after a failure, because a later test in this process would otherwise
            // start a server that rejects the build.
            Environment.SetEnvironmentVariable("LUMO_MIN_CLIENT_VERSION", null);
            Environment.SetEnvironmentVariable("LUMO_LATEST_CLIENT_VERSION", null);
        }
    }
}
