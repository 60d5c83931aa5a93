using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Shell;

namespace Lumo.Game.Online;

/// <summary>
/// Starts the game's server inside this process. The game cannot build one itself (it does not
/// reference the server); the executable supplies the launcher.
/// </summary>
public interface ILocalServerLauncher
{
    /// <summary>
    /// Starts a server listening on 127.0.0.1:<paramref name="port"/> with its embedded store in
    /// <paramref name="dataDirectory"/> and bots on; disposing the result stops it. Throws when the server
    /// cannot start (the port is taken, the store cannot be opened, the settings are bad).
    /// </summary>
    Task<IAsyncDisposable> StartAsync(int port, string dataDirectory, CancellationToken ct);
}

/// <summary>How a look for the local server ended.</summary>
public enum LocalServerOutcome
{
    /// <summary>A game server already listened on the port (another window's, or one run by hand).</summary>
    Found,
    /// <summary>This process started the server and hosts it.</summary>
    Started,
    /// <summary>Something that is not a game server holds the port.</summary>
    PortTaken,
    /// <summary>Nothing listened and the server could not be started here.</summary>
    StartFailed,
    /// <summary>Nothing listened and this build has no launcher.</summary>
    NotRunning,
}

/// <summary>The answer of <see cref="LocalServer.EnsureRunningAsync"/>; <see cref="Error"/> says why it is not ready.</summary>
public sealed record LocalServerStatus(LocalServerOutcome Outcome, string BaseUrl, string? Error)
{
    public bool IsReady => Outcome is LocalServerOutcome.Found or LocalServerOutcome.Started;
}

/// <summary>
/// The zero-setup server of a game with no deployment configured: the first time online play needs the
/// web API, it uses a game server already listening on 127.0.0.1 at <see cref="Port"/>, or else starts one in
/// this process through the launcher (its store in the profile folder). A second game window on the machine
/// finds the first one's server. The server this process started is stopped by <see cref="StopAsync"/>
/// (the game's exit). Thread-safe: callers on any thread share one look at a time.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>How long a probe of the port may take (connect and the identifying request).</summary>
    public static readonly TimeSpan DefaultProbeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>How long the launcher may take to start the server before the start counts as failed.</summary>
    public static readonly TimeSpan DefaultStartTimeout = TimeSpan.FromSeconds(30);

    private readonly ILocalServerLauncher? m_Launcher;
    private readonly Func<string> m_DataDirectory;
    private readonly TimeSpan m_ProbeTimeout;
    private readonly TimeSpan m_StartTimeout;
    private readonly HttpClient m_Probe;
    private readonly object m_Lock = new();
    private Task<LocalServerStatus>? m_Pending;
    private IAsyncDisposable? m_Hosted;
    private bool m_Stopped;

    static LocalServer() => Common.ProcessState.Register(() => Current = null);

    /// <param name="dataDirectory">The folder of the started server's store; null: the game's profile folder.</param>
    public LocalServer(int port, ILocalServerLauncher? launcher, Func<string>? dataDirectory = null, TimeSpan? probeTimeout = null,
        TimeSpan? startTimeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        Port = port;
        BaseUrl = Constants.LocalServerUrl(port);
        m_Launcher = launcher;
        m_DataDirectory = dataDirectory ?? DataPaths.EnsureDataDirectory;
        m_ProbeTimeout = probeTimeout ?? DefaultProbeTimeout;
        m_StartTimeout = startTimeout ?? DefaultStartTimeout;
        m_Probe = new HttpClient(new SocketsHttpHandler { ConnectTimeout = m_ProbeTimeout, AllowAutoRedirect = false, UseProxy = false })
        {
            Timeout = m_ProbeTimeout,
            MaxResponseContentBufferSize = 64 * 1024,
        };
    }

    /// <summary>
    /// The process's local server, set by the game's start-up when no deployment is configured; null otherwise.
    /// The web API client and the realtime connection make sure it runs before they talk to <see cref="BaseUrl"/>.
    /// </summary>
    public static LocalServer? Current { get; set; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>How the last look ended (the reason the online gate can show); null before the first.</summary>
    public LocalServerStatus? LastStatus { get; private set; }

    /// <summary>Whether this process hosts the server (it started it).</summary>
    public bool IsHosting
    {
        get { lock (m_Lock) return m_Hosted != null; }
    }

    /// <summary>
    /// Makes sure a game server answers at <see cref="BaseUrl"/>: the one this process hosts, one found on the
    /// port, or one started now. Never throws; a port held by another program, a failed start or a missing
    /// launcher come back as a status with the reason. Each call looks again (a found server may have gone
    /// with its window), calls made meanwhile share the look under way.
    /// </summary>
    public Task<LocalServerStatus> EnsureRunningAsync()
    {
        lock (m_Lock)
        {
            if (m_Hosted != null) return Task.FromResult(new LocalServerStatus(LocalServerOutcome.Started, BaseUrl, null));
            if (m_Stopped) return Task.FromResult(new LocalServerStatus(LocalServerOutcome.NotRunning, BaseUrl, "the game is closing"));
            return m_Pending ??= Task.Run(LookAsync);
        }
    }

    private async Task<LocalServerStatus> LookAsync()
    {
        LocalServerStatus status;
        try
        {
            status = await FindOrStartAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            status = new LocalServerStatus(LocalServerOutcome.StartFailed, BaseUrl, ex.GetType().Name + ": " + ex.Message);
        }
        lock (m_Lock)
        {
            m_Pending = null;
            if (status.Outcome != LastStatus?.Outcome) Report(status);
            LastStatus = status;
        }
        return status;
    }

    private async Task<LocalServerStatus> FindOrStartAsync()
    {
        var probe = await ProbeAsync().ConfigureAwait(false);
        if (probe.Kind != PortState.Free) return Status(probe);
        if (m_Launcher == null)
            return new LocalServerStatus(LocalServerOutcome.NotRunning, BaseUrl, "no game server runs on port " + Port + " and this build cannot start one");
        IAsyncDisposable started;
        using var limit = new CancellationTokenSource(m_StartTimeout);
        var dataDirectory = m_DataDirectory();
        FileStream? turn;
        try
        {
            // Windows of one profile start its server one at a time (they share the store and its key files):
            // the one that waited finds the first one's server on the port.
            turn = await TakeStartTurnAsync(dataDirectory, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return StartTimedOut();
        }
        try
        {
            if (turn != null)
            {
                var now = await ProbeAsync().ConfigureAwait(false);
                if (now.Kind != PortState.Free) return Status(now);
            }
            started = await m_Launcher.StartAsync(Port, dataDirectory, limit.Token).WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return StartTimedOut();
        }
        catch (Exception ex)
        {
            // Another window may have taken the port a moment before us: its server serves this game too.
            var again = await ProbeAsync().ConfigureAwait(false);
            if (again.Kind != PortState.Free) return Status(again);
            return new LocalServerStatus(LocalServerOutcome.StartFailed, BaseUrl,
                "the local server could not start: " + ex.GetType().Name + ": " + ex.Message);
        }
        finally
        {
            turn?.Dispose();
        }
        bool stopNow;
        lock (m_Lock)
        {
            stopNow = m_Stopped;
            if (!stopNow) m_Hosted = started;
        }
        if (stopNow)
        {
            // The game began to close while the server was starting.
            await started.DisposeAsync().ConfigureAwait(false);
            return new LocalServerStatus(LocalServerOutcome.NotRunning, BaseUrl, "the game is closing");
        }
        return new LocalServerStatus(LocalServerOutcome.Started, BaseUrl, null);
    }

    private LocalServerStatus StartTimedOut() => new(LocalServerOutcome.StartFailed, BaseUrl,
        "the local server could not start: it did not start within " + m_StartTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");

    /// <summary>The file whose exclusive hold is a profile's turn to start its server.</summary>
    public const string StartLockFileName = "local-server.lock";

    /// <summary>
    /// Holds <see cref="StartLockFileName"/> in the store's folder open exclusively, waiting while another window
    /// holds it. Null when the file cannot be made at all (the folder is missing or not writable): the start
    /// then goes ahead and reports its own reason.
    /// </summary>
    private static async Task<FileStream?> TakeStartTurnAsync(string dataDirectory, CancellationToken ct)
    {
        var path = Path.Combine(dataDirectory, StartLockFileName);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (ex is not DirectoryNotFoundException && File.Exists(path))
            {
                // Held by another window (the error code of a held file differs between systems).
                await Task.Delay(50, ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    private LocalServerStatus Status(Probe probe) => probe.Kind == PortState.Ours
        ? new LocalServerStatus(LocalServerOutcome.Found, BaseUrl, null)
        : new LocalServerStatus(LocalServerOutcome.PortTaken, BaseUrl,
            "port " + Port + " on 127.0.0.1 is taken by a program that is not a game server (" + probe.Detail + ")");

    private void Report(LocalServerStatus status)
    {
        switch (status.Outcome)
        {
            case LocalServerOutcome.Found: Log.Info("[LocalServer] using the game server already running at " + BaseUrl); break;
            case LocalServerOutcome.Started: Log.Info("[LocalServer] started the game server at " + BaseUrl + " (bots on)"); break;
            default: Log.Error("[LocalServer] " + status.Error); break;
        }
    }

    private enum PortState { Free, Ours, Foreign }

    private readonly record struct Probe(PortState Kind, string? Detail);

    /// <summary>
    /// What holds the port: nothing (the connection is refused), a game server (its version endpoint answers
    /// with the two version codes), or something else.
    /// </summary>
    private async Task<Probe> ProbeAsync()
    {
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        using (var timeout = new CancellationTokenSource(m_ProbeTimeout))
        {
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Port), timeout.Token).ConfigureAwait(false);
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                return new Probe(PortState.Free, null);
            }
            catch (OperationCanceledException)
            {
                return new Probe(PortState.Foreign, "it does not accept connections");
            }
            catch (SocketException ex)
            {
                return new Probe(PortState.Foreign, ex.SocketErrorCode.ToString());
            }
        }
        try
        {
            using var response = await m_Probe.GetAsync(BaseUrl + "/api/v1/version/" + Constants.StoreName).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new Probe(PortState.Foreign, "HTTP " + (int)response.StatusCode + " to the version request");
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return IsVersionAnswer(body) ? new Probe(PortState.Ours, null) : new Probe(PortState.Foreign, "an unknown answer to the version request");
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            return new Probe(PortState.Foreign, "it does not answer the version request: " + ex.Message);
        }
    }

    private static bool IsVersionAnswer(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("minVersion", out var min) && min.ValueKind == JsonValueKind.Number
                && root.TryGetProperty("maxVersion", out var max) && max.ValueKind == JsonValueKind.Number;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Stops the server this process hosts (if any) and ends further looks; the game's exit. Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        IAsyncDisposable? hosted;
        Task<LocalServerStatus>? pending;
        lock (m_Lock)
        {
            m_Stopped = true;
            hosted = m_Hosted;
            m_Hosted = null;
            pending = m_Pending;
        }
        if (hosted == null && pending != null)
        {
            // A start under way stops itself once it sees the flag.
            await pending.ConfigureAwait(false);
        }
        if (hosted != null)
        {
            await hosted.DisposeAsync().ConfigureAwait(false);
            Log.Info("[LocalServer] stopped the game server at " + BaseUrl);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        m_Probe.Dispose();
    }
}
