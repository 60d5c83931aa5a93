/*
 * Checks registration, login and heartbeat of the connection wrapper against a real server running
 * inside the test process. Each test starts its own host with StartServerAsync, connects m_Probe
 * to the address the host reports, and, where it needs an account, registers one before logging
 * in. The host belongs to the test, whose await using stops it before Dispose removes the data
 * folder that the host wrote to.
 */
using System.Globalization;
using System.Text.Json;
using Lumo.Game.Online;
using Lumo.Protocol;
using Lumo.Server;

namespace Lumo.Game.Tests.Online;

/// <summary>The connection wrapper against a real server of ours (lobby and game server), hosted in the test process.</summary>
public sealed class OurServerTests : IDisposable
{
    private readonly WrapperProbe m_Probe = new();
    /// <summary>
    /// The random part gives each test its own folder, so accounts from one run cannot show up in
    /// another.
    /// </summary>
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "lumo-wrapper-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Probe.Dispose();
        // A folder that was never created raises an IOException too, so a test that failed early
        // still ends with its own error.
        try { Directory.Delete(m_DataDir, recursive: true); }
        catch (IOException) { /* the store may still be closing; the temp folder is the system's to clean */ }
    }

    /// <summary>
    /// The caller has to dispose the returned host. The long default interval suits tests that do
    /// not look at the heartbeat.
    /// </summary>
    private async Task<ServerHost> StartServerAsync(int minClientVersion, int pingIntervalMs = 25000)
    {
        Directory.CreateDirectory(m_DataDir);
        // Port 0 lets the system pick a free port, so callers read the real one from Addresses.
        // The latest version is raised to the minimum when needed: a minimum one above the
        // client's own version makes both equal.
        var configuration = ServerConfiguration.Build([], AppContext.BaseDirectory, new Dictionary<string, string>(), overrides: new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataDir"] = m_DataDir,
            ["MinClientVersion"] = minClientVersion.ToString(CultureInfo.InvariantCulture),
            ["LatestClientVersion"] = Math.Max(minClientVersion, WrapperProbe.VersionCode).ToString(CultureInfo.InvariantCulture),
            ["Bots:Enabled"] = "false",
            ["Transport:PingIntervalMs"] = pingIntervalMs.ToString(CultureInfo.InvariantCulture),
        });
        var host = await ServerHost.CreateAsync(configuration);
        await host.StartAsync();
        return host;
    }

    /// <summary>
    /// Needs an open connection. Checks that the server agreed before reading the new account's id
    /// and token.
    /// </summary>
    private async Task<(string UserId, string Token)> RegisterAsync()
    {
        var reply = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("register", new JsonFields().Add("dummy", "1"), done));
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.GetRawText());
        var id = reply.GetProperty("user_id");
        // The id may come as a number or a string; both end up as text, the form that Login takes.
        return (id.ValueKind == JsonValueKind.Number ? id.GetRawText() : id.GetString()!, reply.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Sends the extra fields along with the login, with the version as a string, and names the
    /// four callback values for the callers.
    /// </summary>
    private Task<(bool Ok, string? UserId, FullPlayerProfile? Profile, JsonElement Reply)> MenuLoginAsync(string userId, string token) =>
        m_Probe.AskAsync<(bool, string?, FullPlayerProfile?, JsonElement)>(done => m_Probe.Wrapper.Login(userId, token,
            new JsonFields().Add("DID", "device-of-test").Add("version", WrapperProbe.VersionCode.ToString(CultureInfo.InvariantCulture)),
            (a, b, c, d) => done((a, b, c, d))));

    [Fact]
    public async Task Registers_logs_in_with_the_menu_message_and_is_refused_a_wrong_token()
    {
        await using var server = await StartServerAsync(minClientVersion: 1);
        await m_Probe.ConnectAsync(server.Addresses[0]);

        var (userId, token) = await RegisterAsync();
        var (ok, loggedInAs, profile, reply) = await MenuLoginAsync(userId, token);

        Assert.True(ok, reply.GetRawText());
        Assert.Equal(userId, loggedInAs);
        Assert.NotNull(profile);
        Assert.Equal(userId, profile.user_id);
        Assert.True(reply.TryGetProperty("config", out _), "a first lobby login brings the online configuration");

        // The id is still valid and one added character spoils the token, so the refusal can only
        // come from the token.
        var (refused, noId, noProfile, refusal) = await MenuLoginAsync(userId, token + "x");
        Assert.False(refused);
        Assert.Null(noId);
        Assert.Null(noProfile);
        // Only the kind is checked, which leaves the server free to reword its message.
        Assert.Equal(JsonValueKind.String, refusal.GetProperty("message").ValueKind);

        m_Probe.Wrapper.Close();
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0));
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(200));
        Assert.Equal(new[] { "OnConnected", "OnDisconnected" }, m_Probe.Events.Select(e => e.Name));
        Assert.All(m_Probe.Events, e => Assert.True(e.OnMainThread, e.Name + " ran off the main thread"));
    }

    [Fact]
    public async Task A_server_that_needs_a_newer_client_refuses_the_login_with_need_update()
    {
        // One above the version that the client sends is the smallest minimum that refuses it.
        await using var server = await StartServerAsync(minClientVersion: WrapperProbe.VersionCode + 1);
        await m_Probe.ConnectAsync(server.Addresses[0]);
        // Registration still succeeds for the outdated client; the version is held against it at
        // login.
        var (userId, token) = await RegisterAsync();

        var (ok, _, _, reply) = await MenuLoginAsync(userId, token);

        Assert.False(ok);
        Assert.Equal("need update", reply.GetProperty("message").GetString());
    }

    [Fact]
    public async Task The_heartbeat_of_our_server_gives_a_latency()
    {
        // The default interval of 25 seconds would outlast the five-second wait below, so pings
        // are sent every 100 ms.
        await using var server = await StartServerAsync(minClientVersion: 1, pingIntervalMs: 100);
        await m_Probe.ConnectAsync(server.Addresses[0]);
        Assert.Equal(0, m_Probe.Wrapper.Latency);

        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Wrapper.Latency > 0, TimeSpan.FromSeconds(5)), "no round trip measured");
        // Both ends are included in the range, so the smallest positive double as lower bound
        // keeps zero out.
        Assert.InRange(m_Probe.Wrapper.Latency, double.Epsilon, 100);
    }
}
