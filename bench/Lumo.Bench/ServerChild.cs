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

    private ServerChild(Process process, string address)
    {
        m_Process = process;
        Address = address;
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
    public static async Task<ServerChild> StartAsync(string bench, string variable)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        info.ArgumentList.Add(bench);
        info.Environment[variable] = "1";
        info.Environment["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("DOTNET_gcServer") ?? "1";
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
            return new ServerChild(process, JsonDocument.Parse(line).RootElement.GetProperty("address").GetString()!);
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
