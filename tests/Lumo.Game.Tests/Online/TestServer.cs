using System.Globalization;
using Lumo.Engine.Hosting;
using Lumo.Game.Shell;
using Lumo.Server;
using Microsoft.Extensions.Configuration;

namespace Lumo.Game.Tests.Online;

/// <summary>Our server (web API, lobby, game server, bots) hosted in the test on a free port, and frames run until the game shows something.</summary>
internal static class TestServer
{
    /// <summary>
    /// Starts the server with its data in <paramref name="dataDir"/>, bots joining after 0.3 s and this
    /// build's version accepted, then <paramref name="settings"/> on top; the game is pointed at it.
    /// </summary>
    public static async Task<(ServerHost Host, IConfigurationRoot Configuration)> StartAsync(string dataDir, IReadOnlyDictionary<string, string?>? settings = null)
    {
        Directory.CreateDirectory(dataDir);
        var overrides = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataDir"] = dataDir,
            ["MinClientVersion"] = "1",
            ["LatestClientVersion"] = MobileHelper.GetVersionCode().ToString(CultureInfo.InvariantCulture),
            ["Bots:Enabled"] = "true",
            ["Bots:WaitS"] = "0.3",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) overrides[key] = value;
        var configuration = ServerConfiguration.Build([], AppContext.BaseDirectory, new Dictionary<string, string>(), overrides: overrides);
        var host = await ServerHost.CreateAsync(configuration);
        await host.StartAsync();
        Assert.True(Constants.UseServer(host.Addresses[0]));
        return (host, configuration);
    }

    /// <summary>Runs frames, with real time passing, until <paramref name="done"/>; fails after <paramref name="wait"/>.</summary>
    public static void RunUntil(this HeadlessHost host, Func<bool> done, string what, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until " + what);
            host.RunFrame();
            Thread.Sleep(2);
        }
    }
}
