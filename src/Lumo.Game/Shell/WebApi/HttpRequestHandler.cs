using System.Globalization;
using Lumo.Engine.Threading;
using Lumo.Game.Common;
using Lumo.Game.Online;

namespace Lumo.Game.Shell;

/// <summary>
/// Asynchronous GET requests to the web API (<see cref="Constants.ApiBaseUrl"/>). Each request runs off the
/// main thread; its answer comes back on the main thread through <see cref="MainThreadHelper.RunOnGameThread"/>:
/// the body to the answer callback when the server answered with a success status, else an error text and
/// whatever body there was to the error callback. A server that is down, refuses, answers garbage, answers
/// with an error status or does not answer within <see cref="Timeout"/> is an error; nothing is retried and
/// nothing is logged here (the callers decide). When the game plays on the local server
/// (<see cref="LocalServer.Current"/>), that server is found or started before the first request goes out.
/// </summary>
public sealed class HttpRequestHandler
{
    public const string ObjectName = "HttpRequestHandler";

    /// <summary>How long a request may take, connect to last byte, unless <see cref="Timeout"/> says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The largest answer read; a longer one is an error.</summary>
    public const int MaxResponseBytes = 1024 * 1024;

    /// <summary>The error text of a request that took longer than <see cref="Timeout"/>.</summary>
    public const string TIMEOUT_ERROR = "Request timeout";

    private static HttpRequestHandler? s_Instance;

    private readonly HttpClient m_Client;

    static HttpRequestHandler() => ProcessState.Register(Reset);

    private HttpRequestHandler()
    {
        m_Client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = DefaultTimeout, UseProxy = false })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    /// <summary>The one instance, made on first use; it lives for the process.</summary>
    public static HttpRequestHandler Instance => s_Instance ??= new HttpRequestHandler();

    /// <summary>The time limit of every request (the web API's own calls have none; the game sets one so none hangs).</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Requests started and not yet answered (on any thread).</summary>
    public int InFlight => Volatile.Read(ref m_InFlight);

    private int m_InFlight;

    /// <summary>
    /// Starts a GET of the base URL + <paramref name="path"/> (its query already formatted; nothing is escaped).
    /// With <paramref name="useHttps"/>, an "http://" base is upgraded to "https://" first.
    /// </summary>
    public void Get(string path, Action<string>? onResp, Action<string, string>? onError, bool useHttps = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var baseUrl = Constants.ApiBaseUrl;
        var local = Constants.UsesLocalServer ? LocalServer.Current : null;
        Interlocked.Increment(ref m_InFlight);
        _ = RunAsync(RequestUrl(baseUrl, path, useHttps), local, onResp, onError);
    }

    /// <summary>The address a request goes to: the base URL (upgraded to HTTPS when asked) followed by the path.</summary>
    public static string RequestUrl(string baseUrl, string path, bool useHttps)
    {
        if (useHttps && baseUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) baseUrl = "https://" + baseUrl["http://".Length..];
        return baseUrl + path;
    }

    private async Task RunAsync(string url, LocalServer? local, Action<string>? onResp, Action<string, string>? onError)
    {
        string? error = null;
        var body = "";
        try
        {
            if (local != null && await local.EnsureRunningAsync().ConfigureAwait(false) is { IsReady: false } status)
            {
                error = status.Error ?? "the local server is not running";
            }
            else
            {
                (error, body) = await FetchAsync(url).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            // Whatever went wrong is the caller's error, never the game's crash.
            error = ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            Interlocked.Decrement(ref m_InFlight);
        }
        MainThreadHelper.RunOnGameThread(() =>
        {
            if (error == null) onResp?.Invoke(body);
            else onError?.Invoke(error, body);
        });
    }

    private async Task<(string? Error, string Body)> FetchAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return ("Malformed URL: " + url, "");
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await m_Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return (null, body);
            return (string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd(), body);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return (TIMEOUT_ERROR, "");
        }
        catch (HttpRequestException ex)
        {
            return (Describe(ex), "");
        }
    }

    /// <summary>The failure and its innermost cause ("Connection refused", "invalid status line"...).</summary>
    private static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, ex) ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    /// <summary>Back to a fresh process: the next use makes a new instance (requests in flight still answer).</summary>
    public static void Reset() => s_Instance = null;
}
