/*
 * Drives HttpRequestHandler over real loopback connections and checks what its callbacks receive:
 * the body on success, an error text and error body on failure. A test points the game at a server
 * with UseServer, then usually sends a GET through the inherited Request, which runs frames until
 * a callback fires and notes its thread. RawHttpPeer serves from background tasks, so the handler
 * has to bring answers back to the thread that runs the frames. The handler instance and the
 * server address are static state, so both are set up before a request starts.
 */
using System.Text;
using Lumo.Core;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.WebApi;

public sealed class HttpRequestHandlerTests : WebApiTestBase
{
    public enum Fault { ServerError, NotFound, Garbage, HalfBody, ClosedAtOnce, Silent }

    /// <summary>
    /// The peer closes the connection once the returned task ends, and that close is part of the
    /// fault. HalfBody promises 100 bytes but sends 8, so the close cuts the body short.
    /// ClosedAtOnce completes without writing. Silent holds the connection for 30 seconds, longer
    /// than the 20 seconds of AnswerWait, so the client's own limit has to end the request.
    /// </summary>
    private static Task Misbehave(Fault fault, Stream stream) => fault switch
    {
        Fault.ServerError => RawHttpPeer.WriteAsync(stream, RawHttpPeer.Response(500, "Internal Server Error", "db down")),
        Fault.NotFound => RawHttpPeer.WriteAsync(stream, RawHttpPeer.Response(404, "Not Found", "{\"error\":\"unknown market\"}")),
        Fault.Garbage => RawHttpPeer.WriteAsync(stream, Encoding.ASCII.GetBytes("\u0001\u0002 not http at all\r\n\r\n")),
        Fault.HalfBody => RawHttpPeer.WriteAsync(stream, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"minVer")),
        Fault.ClosedAtOnce => Task.CompletedTask,
        Fault.Silent => Task.Delay(Timeout.Infinite, new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    /// <summary>
    /// A null error leaves the wording open: any non-blank text passes. For the two status faults
    /// the error is the whole status line and the server's body comes along; the other faults give
    /// an empty error body, not null.
    /// </summary>
    [Theory]
    [InlineData(Fault.ServerError, "HTTP/1.1 500 Internal Server Error", "db down")]
    [InlineData(Fault.NotFound, "HTTP/1.1 404 Not Found", "{\"error\":\"unknown market\"}")]
    [InlineData(Fault.Garbage, null, "")]
    [InlineData(Fault.HalfBody, null, "")]
    [InlineData(Fault.ClosedAtOnce, null, "")]
    [InlineData(Fault.Silent, HttpRequestHandler.TIMEOUT_ERROR, "")]
    public async Task A_faulty_answer_reaches_the_error_callback_on_the_main_thread(Fault fault, string? error, string body)
    {
        await using var peer = new RawHttpPeer((_, stream) => Misbehave(fault, stream));
        UseServer(peer.BaseUrl);
        // Only the silent server needs the limit to run out; the others answer, however slowly the machine runs.
        HttpRequestHandler.Instance.Timeout = fault == Fault.Silent ? TimeSpan.FromMilliseconds(400) : TimeSpan.FromSeconds(10);

        var answer = Request("/api/v1/gettime");

        Assert.Null(answer.Body);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        if (error != null) Assert.Equal(error, answer.Error);
        Assert.Equal(body, answer.ErrorBody);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Thread);
        // A connection closed before any answer may be tried again by the HTTP stack itself, never by the game.
        Assert.NotEmpty(peer.Paths);
        Assert.All(peer.Paths, p => Assert.Equal("/api/v1/gettime", p));
        // The count has to return to zero after a failure too, because other tests wait for zero
        // to know that a request is over.
        Assert.Equal(0, HttpRequestHandler.Instance.InFlight);
    }

    [Fact]
    public void A_server_that_is_down_is_an_error_not_a_hang()
    {
        // FreePort has just released this port, so nothing listens there and the connection is
        // refused.
        UseServer("http://127.0.0.1:" + FreePort());
        var answer = Request("/api/v1/version/cafebazaar");
        Assert.Null(answer.Body);
        Assert.Contains("refused", answer.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_success_hands_the_body_over_unchanged_and_the_query_goes_out_unescaped()
    {
        // The Persian word makes characters and bytes differ: the body has 30 characters but 35
        // UTF-8 bytes, and Content-Length counts bytes. A mix-up of the two, or a wrong decoding,
        // would change the text.
        await using var peer = RawHttpPeer.Answering(200, "{\"timestamp\":1700000000} تهران");
        // The base ends in a slash and the path starts with one; the path the peer records must
        // still have a single slash.
        UseServer(peer.BaseUrl + "/");
        var answer = Request("/api/v2/region?hourOffset=-4&minutesOffset=-30");
        Assert.Equal("{\"timestamp\":1700000000} تهران", answer.Body);
        Assert.Null(answer.Error);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Thread);
        Assert.Equal("/api/v2/region?hourOffset=-4&minutesOffset=-30", Assert.Single(peer.Paths));
    }

    [Fact]
    public async Task Requests_in_flight_together_are_answered_each_to_its_own_callbacks()
    {
        // Echoing the path into the body makes a swapped callback visible, since equal answers
        // would hide it.
        await using var peer = new RawHttpPeer((path, stream) => RawHttpPeer.WriteAsync(stream, RawHttpPeer.Response(200, "OK", "answer to " + path)));
        UseServer(peer.BaseUrl);
        var answers = new Dictionary<string, string>();
        foreach (var path in new[] { "/a", "/b", "/c" })
            HttpRequestHandler.Instance.Get(path, body => answers[path] = body, (e, _) => answers[path] = "error " + e);
        // Callbacks run inside these frames on the test's own thread, so the plain dictionary
        // needs no lock. Errors are stored as well, so a failed request shows up in the comparison
        // below instead of as a timeout.
        RunUntil(() => answers.Count == 3);
        Assert.Equal(new Dictionary<string, string> { ["/a"] = "answer to /a", ["/b"] = "answer to /b", ["/c"] = "answer to /c" }, answers);
    }

    [Fact]
    public async Task A_failing_callback_is_logged_and_the_game_goes_on()
    {
        await using var peer = RawHttpPeer.Answering(200, "ok");
        UseServer(peer.BaseUrl);
        using var log = new LogCapture();
        var (brokeRan, done) = (false, false);
        HttpRequestHandler.Instance.Get("/x", _ =>
        {
            // Set before the throw, or the wait below could never end. If the exception escaped
            // the handler, it would surface from the frame loop and fail the test there.
            brokeRan = true;
            throw new InvalidOperationException("callback broke");
        }, null);
        HttpRequestHandler.Instance.Get("/y", _ => done = true, null);
        // The two answers may arrive in either order: the game goes on past the broken callback either way.
        RunUntil(() => brokeRan && done);
        Assert.Contains(log.Lines, l => l.Message.Contains("callback broke"));
    }

    [Theory]
    [InlineData("http://api.lumo.test", "/api/v1/gettime", false, "http://api.lumo.test/api/v1/gettime")]
    [InlineData("http://api.lumo.test", "/api/v1/gettime", true, "https://api.lumo.test/api/v1/gettime")]
    [InlineData("HTTP://127.0.0.1:5080", "/x?a=1&b=2", true, "https://127.0.0.1:5080/x?a=1&b=2")]
    [InlineData("https://api.lumo.test", "/x", true, "https://api.lumo.test/x")]
    [InlineData("https://api.lumo.test", "/x", false, "https://api.lumo.test/x")]
    public void The_address_is_the_base_with_the_scheme_upgraded_only_when_asked(string baseUrl, string path, bool useHttps, string expected) =>
        Assert.Equal(expected, HttpRequestHandler.RequestUrl(baseUrl, path, useHttps));

    [Fact]
    public void A_path_that_makes_no_address_is_an_error()
    {
        UseServer("http://127.0.0.1:" + FreePort());
        var answer = Request(":99999/x");
        Assert.StartsWith("Malformed URL", answer.Error);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is read before Stop, while the
    /// listener is still bound to it.
    /// </summary>
    internal static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
