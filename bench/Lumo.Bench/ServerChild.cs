using System.Diagnostics;
using System.Text.Json;
using Lumo.Server;

namespace Lumo.Bench;

/// <summary>
/// The real server (web API, lobby and game server, SQLite in a throwaway folder) in a child
/// process: this program again, started with a bench's name and its server variable set, with the
/// server garbage collector as the server's own project runs. The load stays in the bench's process,
/// so it neither pauses the server nor counts in its memory.
/// </summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(60);

    private readonly Process m_Process;

    private ServerChild(Process process, string address, ServerLogTally? log)
    {
        m_Process = process;
        Address = address;
        if (log is null) return;
        process.ErrorDataReceived += (_, e) => log.Add(e.Data);
        process.BeginErrorReadLine();
    }

    /// <summary>The child's process id.</summary>
    public int Id => m_Process.Id;

    /// <summary>The most resident memory the child has had so far (VmHWM), in bytes.</summary>
    public long PeakRss
    {
        get
        {
            const string Key = "VmHWM:";
            var line = File.ReadLines($"/proc/{m_Process.Id}/status").First(l => l.StartsWith(Key, StringComparison.Ordinal));
            return long.Parse(line[Key.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Address { get; }

    /// <summary>The realtime connection's address.</summary>
    public Uri SocketUri => new($"ws://{new Uri(Address).Authority}/socket.io/?EIO=4&transport=websocket");

    /// <summary>The child's resident memory now, in bytes.</summary>
    public long Rss
    {
        get
        {
            m_Process.Refresh();
            return m_Process.WorkingSet64;
        }
    }

    /// <summary>Starts the child of bench <paramref name="bench"/> and waits until it listens.</summary>
    /// <param name="log">When given, takes the child's log (its standard error) instead of this console.</param>
    public static async Task<ServerChild> StartAsync(string bench, string variable, ServerLogTally? log = null)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = log is not null,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        info.ArgumentList.Add(bench);
        info.Environment[variable] = "1";
        BenchProcess.WithServerRuntime(info, server: true);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        try
        {
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(StartWait)
                    ?? throw new InvalidOperationException("the server process ended before listening");
            }
            while (!line.StartsWith("{\"address\":", StringComparison.Ordinal));
            _ = process.StandardOutput.ReadToEndAsync();
            return new ServerChild(process, JsonDocument.Parse(line).RootElement.GetProperty("address").GetString()!, log);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the child: its standard input closes, and it is killed if it does not stop.</summary>
    public async ValueTask DisposeAsync()
    {
        m_Process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            await m_Process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            m_Process.Kill(entireProcessTree: true);
        }
        m_Process.Dispose();
    }

    /// <summary>
    /// The child's side: the server with <paramref name="settings"/> over its shipped ones, on a free
    /// loopback port, printing {"address":...} once it listens and running until its input closes.
    /// Only warnings and errors are written (to standard error).
    /// </summary>
    public static async Task ServeAsync(string folderPrefix, Dictionary<string, string?> settings)
    {
        Lumo.Core.Log.SetConsoleEnabled(false);
        Lumo.Core.Log.AddSink((level, message) =>
        {
            if (level != Lumo.Core.LogLevel.Info) Console.Error.WriteLine($"{level}: {message}");
        });
        var dataDir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var overrides = new Dictionary<string, string?>(settings)
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["DataDir"] = dataDir,
        };
        var configuration = ServerConfiguration.Build([], AppContext.BaseDirectory, new Dictionary<string, string>(), overrides: overrides);
        try
        {
            await using var host = await ServerHost.CreateAsync(configuration);
            await host.StartAsync();
            Console.WriteLine(JsonSerializer.Serialize(new { address = host.Addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal)) }));
            await Console.In.ReadToEndAsync();
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>A server's text log as it comes: bytes, lines by level, unexpected failures and the first error lines.</summary>
internal sealed class ServerLogTally
{
    private readonly Dictionary<string, long> m_Lines = new(StringComparer.Ordinal);
    private readonly List<string> m_FirstErrors = new();
    private long m_Bytes;
    private long m_Unexpected;
    private long m_Errors;

    public long Bytes => Interlocked.Read(ref m_Bytes);

    /// <summary>Lines of the socket's catch-all ("unexpected failure"): exceptions nothing else handled.</summary>
    public long UnexpectedFailures => Interlocked.Read(ref m_Unexpected);

    public long ErrorLines => Interlocked.Read(ref m_Errors);

    public IReadOnlyList<string> FirstErrors
    {
        get { lock (m_FirstErrors) return m_FirstErrors.ToList(); }
    }

    /// <summary>"error 2, info 30, warning 120" (a stack trace's lines count as "continued").</summary>
    public string LineCounts()
    {
        lock (m_Lines) return string.Join(", ", m_Lines.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => $"{l.Key} {l.Value}"));
    }

    public void Add(string? line)
    {
        if (line is null) return;
        Interlocked.Add(ref m_Bytes, System.Text.Encoding.UTF8.GetByteCount(line) + 1);
        var level = line.StartsWith("error: ", StringComparison.Ordinal) ? "error"
            : line.StartsWith("warning: ", StringComparison.Ordinal) ? "warning"
            : line.StartsWith(' ') || line.StartsWith('\t') ? "continued" : "info";
        lock (m_Lines) m_Lines[level] = m_Lines.GetValueOrDefault(level) + 1;
        if (line.Contains("unexpected failure", StringComparison.Ordinal)) Interlocked.Increment(ref m_Unexpected);
        if (level != "error") return;
        Interlocked.Increment(ref m_Errors);
        lock (m_FirstErrors)
        {
            if (m_FirstErrors.Count < 10) m_FirstErrors.Add(line.Length > 300 ? line[..300] + "…" : line);
        }
    }
}
