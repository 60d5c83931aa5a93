/*
 * Posts signed match setups over HTTP to a real server started with the role "game", then reads
 * that server's own match table to see what was hosted. Setup builds a match, Json turns it into
 * the bytes that are both signed and sent, and PostAsync signs them, sends them and hands back
 * only the status code. The tests vary one thing at a time, so a refusal can be tied to the
 * secret, the age, the missing signature or the body. A last test checks that such a server lists
 * itself as live and answers no lobby calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server.Game;
using Lumo.Server.Lobby;

namespace Lumo.Server.Tests.Lobby;

/// <summary>The signed hand-off of a match from a lobby to a game-only server, against a real game server.</summary>
public sealed class MatchHandoffTests : IAsyncLifetime
{
    private TestServer m_Game = null!;
    private HttpClient m_Http = null!;

    public async Task InitializeAsync()
    {
        // xUnit builds a new instance for each test case, so each theory row gets its own server
        // and the match counts below can be exact.
        m_Game = await TestServer.StartAsync(new() { ["Role"] = "game" });
        m_Http = m_Game.CreateHttpClient();
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Game.DisposeAsync();
    }

    /// <summary>
    /// Needs at least one seat, since seats[0] is read unconditionally. Only exactly four seats
    /// select FourUser; one, two or three give Normal.
    /// </summary>
    private static MatchSetup Setup(string key, params string[] seats) => new()
    {
        Key = key,
        Game = new Models.GameMetaData
        {
            gameClass = "A",
            mode = seats.Length == 4 ? OnlineGameMode.FourUser : OnlineGameMode.Normal,
            fisrtPlayerId = seats[0],
            secondPlayerId = seats.Length > 1 ? seats[1] : "",
            playerIds = seats,
        },
        Config = m_Config,
    };

    private static readonly OnlineGameConfig m_Config = TestServer.ShippedTables().ToOnlineGameConfig();

    /// <summary>
    /// The age is taken off before signing, so a stale request still carries a signature that
    /// matches its timestamp and differs from a good one only in age. A null secret means the
    /// server's own.
    /// </summary>
    private async Task<HttpStatusCode> PostAsync(byte[] body, string? secret = null, TimeSpan? age = null, bool sign = true)
    {
        var timestamp = (DateTimeOffset.UtcNow - (age ?? TimeSpan.Zero)).ToUnixTimeMilliseconds();
        using var request = new HttpRequestMessage(HttpMethod.Post, MatchHandoff.Path) { Content = new ByteArrayContent(body) };
        if (sign)
        {
            request.Headers.Add(MatchHandoff.TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
            request.Headers.Add(MatchHandoff.SignatureHeader, MatchHandoff.Sign(secret ?? m_Game.Settings.SigningSecret, timestamp, body));
        }
        using var response = await m_Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Three seats would come out of Setup as Normal, so the mode is overwritten to make a group
    /// game that is one player short.
    /// </summary>
    private static MatchSetup GroupOfThree()
    {
        var setup = Setup("k3", "p1", "p2", "p3");
        setup.Game.mode = OnlineGameMode.FourUser;
        return setup;
    }

    private static byte[] Json(MatchSetup setup) => JsonSerializer.SerializeToUtf8Bytes(setup, ProtocolJson.Options);

    [Fact]
    public async Task A_signed_match_is_hosted_once_and_a_replay_of_it_is_refused()
    {
        // The same bytes are posted twice, but PostAsync stamps and signs each post itself. The
        // second is therefore correctly signed too, and the conflict comes from the match already
        // being hosted.
        var body = Json(Setup("k-once", "p1", "p2"));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(body));
        Assert.NotNull(m_Game.Host.Matches!.Find("k-once"));

        Assert.Equal(HttpStatusCode.Conflict, await PostAsync(body));
        Assert.Equal(1, m_Game.Host.Matches.Count);
    }

    /// <summary>
    /// Each name must equal a switch arm below, except "too large", which lands in the default arm;
    /// a misspelt name would run as that case.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "wrong secret", "stale", "unsigned", "not json", "group of three", "same player twice", "too large" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Unsigned_stale_or_malformed_hand_offs_host_nothing(string refusal)
    {
        var good = Json(Setup("k-" + refusal.Replace(' ', '-'), "p1", "p2"));
        // Only the chosen arm runs, so each case makes one post. The three 401 cases send a valid
        // body, while the 400 and 413 cases are properly signed and fail on content or size alone.
        var (status, expected) = refusal switch
        {
            "wrong secret" => (await PostAsync(good, secret: "another-secret-of-16+"), HttpStatusCode.Unauthorized),
            "stale" => (await PostAsync(good, age: TimeSpan.FromMinutes(5)), HttpStatusCode.Unauthorized),
            "unsigned" => (await PostAsync(good, sign: false), HttpStatusCode.Unauthorized),
            "not json" => (await PostAsync(Encoding.UTF8.GetBytes("{\"Key\":")), HttpStatusCode.BadRequest),
            "group of three" => (await PostAsync(Json(GroupOfThree())), HttpStatusCode.BadRequest),
            "same player twice" => (await PostAsync(Json(Setup("k4", "p1", "p1"))), HttpStatusCode.BadRequest),
            _ => (await PostAsync(new byte[MatchHandoff.MaxBodyBytes + 1]), HttpStatusCode.RequestEntityTooLarge),
        };
        Assert.Equal(expected, status);
        Assert.Equal(0, m_Game.Host.Matches!.Count);
    }

    [Fact]
    public async Task A_game_only_server_registers_itself_and_offers_no_lobby()
    {
        var live = await m_Game.Host.Store.ListLiveGameServersAsync(TimeSpan.FromMinutes(1));
        Assert.Equal([m_Game.Host.GameServerAddress], live.Select(s => s.Address));
        // The HTTP route is missing, yet a client can still connect below; there it is the
        // "register" command that is unknown.
        Assert.Equal(HttpStatusCode.NotFound, (await m_Http.GetAsync("/api/v1/gettime")).StatusCode);

        await using var client = await LobbyTestClient.ConnectAsync(m_Game.BaseUrl);
        var register = await client.CallAsync("register", new { dummy = "1" });
        Assert.Equal("unknown command", register.GetProperty("message").GetString());
    }
}
