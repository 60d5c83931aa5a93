using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// The built server program running as an OS process of its own ("dotnet Lumo.Server.dll ..."),
/// on a loopback port the system gives it (its address is read from its "listening on" line, so a port
/// taken by someone else in between can never be mistaken for it). Its output is kept for failure messages.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    private string? m_Address;

    private ServerProcess(Process process)
    {
        m_Process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>"http://127.0.0.1:port", known once <see cref="WaitReadyAsync"/> has seen the server listening.</summary>
    public string Address => m_Address ?? throw new InvalidOperationException("the server's address is known once it listens: WaitReadyAsync first");

    [GeneratedRegex(@"Lumo server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    public int Id => m_Process.Id;

    public string Output
    {
        get { lock (m_Output) return m_Output.ToString(); }
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (m_Output) m_Output.AppendLine(line);
        if (m_Address is null && ListeningLine().Match(line) is { Success: true } listening) Volatile.Write(ref m_Address, listening.Groups[1].Value);
    }

    public static ServerProcess Start(string role, string dataDir, IReadOnlyDictionary<string, string> environment)
    {
        var process = Launch(["--role", role, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir], environment);
        return new ServerProcess(process);
    }

    /// <summary>Runs the server program with <paramref name="args"/> to its end: exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        using var process = Launch(args, environment);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output + await errors);
    }

    private static Process Launch(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Server.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        // Nothing of the test process's own LUMO_ settings leaks into the server.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("LUMO_", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment) info.Environment[key] = value;
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>Waits until the server answers HTTP (any status) on its port.</summary>
    public async Task WaitReadyAsync(TimeSpan wait)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            if (m_Process.HasExited) throw new InvalidOperationException($"the server exited with {m_Process.ExitCode}:\n{Output}");
            if (Volatile.Read(ref m_Address) is null)
            {
                if (DateTime.UtcNow >= deadline) throw new TimeoutException($"the server did not say where it listens within {wait.TotalSeconds} s:\n{Output}");
                await Task.Delay(100);
                continue;
            }
            try
            {
                using var response = await http.GetAsync(Address + "/socket.io/?EIO=4&transport=polling");
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
            catch (HttpRequestException ex)
            {
                throw new TimeoutException($"{Address} did not answer within {wait.TotalSeconds} s:\n{Output}", ex);
            }
        }
    }

    /// <summary>Asks the process to stop as an operator would (SIGTERM) and returns its exit code.</summary>
    public async Task<int> StopAsync(TimeSpan wait)
    {
        if (!m_Process.HasExited) _ = kill(m_Process.Id, 15);
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await m_Process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{m_Address ?? "the server"} did not stop within {wait.TotalSeconds} s:\n{Output}");
        }
        return m_Process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            await m_Process.WaitForExitAsync();
        }
        m_Process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
