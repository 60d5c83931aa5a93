using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Lumo.Bench;

/// <summary>
/// A child process of a bench that talks in lines: it prints a JSON object when it is ready
/// (lines before it, such as the bench runner's heading, are skipped), then answers commands on
/// its stdin with one JSON line each, and ends when its stdin closes.
/// </summary>
internal sealed class BenchProcess : IAsyncDisposable
{
    private readonly Process m_Process;
    private int m_Disposed;

    private BenchProcess(Process process, JsonElement ready, string what)
    {
        m_Process = process;
        Ready = ready;
        What = what;
    }

    /// <summary>The JSON object the process printed when it was ready.</summary>
    public JsonElement Ready { get; }

    public string What { get; }

    /// <summary>The process's own id.</summary>
    public int Id => m_Process.Id;

    public static async Task<BenchProcess> StartAsync(ProcessStartInfo info, string what, TimeSpan wait)
    {
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{what} did not start");
        try
        {
            var ready = await ReadObjectAsync(process, what).WaitAsync(wait);
            return new BenchProcess(process, ready, what);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    // The runtime settings the server project runs with (its runtimeconfig), as variables for a
    // child of this program that stands in for the server: the server garbage collector, and
    // thread-pool workers that sleep at once when idle.
    private static readonly Dictionary<string, string> s_ServerRuntime = new()
    {
        ["DOTNET_gcServer"] = "1",
        ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0",
    };

    /// <summary>
    /// Gives a child the server's runtime settings (<see cref="s_ServerRuntime"/>), each unless this
    /// run's own environment sets it (so one bench run can try another value), or, for a child that
    /// stands in for a client, takes them away so it runs with the runtime's defaults.
    /// </summary>
    public static ProcessStartInfo WithServerRuntime(ProcessStartInfo info, bool server)
    {
        foreach (var (key, value) in s_ServerRuntime)
        {
            if (server) info.Environment[key] = Environment.GetEnvironmentVariable(key) ?? value;
            else info.Environment.Remove(key);
        }
        return info;
    }

    /// <summary>The program this bench runs in again, as a child started with <paramref name="bench"/> and <paramref name="variables"/>.</summary>
    public static ProcessStartInfo ThisProgram(string bench, IReadOnlyDictionary<string, string> variables)
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host);
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        info.ArgumentList.Add(bench);
        foreach (var (key, value) in variables) info.Environment[key] = value;
        return info;
    }

    /// <summary>Sends a command without waiting for an answer.</summary>
    public async Task SendAsync(string command)
    {
        await m_Process.StandardInput.WriteLineAsync(command);
        await m_Process.StandardInput.FlushAsync();
    }

    /// <summary>The next JSON object the process prints.</summary>
    public Task<JsonElement> ReadAsync() => ReadObjectAsync(m_Process, What);

    public async Task<JsonElement> AskAsync(string command)
    {
        await SendAsync(command);
        return await ReadAsync();
    }

    private static async Task<JsonElement> ReadObjectAsync(Process process, string what)
    {
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException($"{what} ended");
            if (line.StartsWith('{')) return JsonDocument.Parse(line).RootElement;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        try
        {
            m_Process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It ended already.
        }
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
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
}

/// <summary>What the kernel counts for processes: CPU time, and the open-file limit this bench needs.</summary>
internal static class ProcessAccounting
{
    private static readonly double s_TicksPerSecond = TicksPerSecond();

    /// <summary>User and system CPU seconds used so far by the processes (all their threads), from /proc.</summary>
    public static double CpuSeconds(IEnumerable<int> pids)
    {
        long ticks = 0;
        foreach (int pid in pids)
        {
            string stat;
            try
            {
                stat = File.ReadAllText($"/proc/{pid}/stat");
            }
            catch (IOException)
            {
                continue;
            }
            // The command name is in parentheses and may hold spaces: the fields follow its last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
            ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        return ticks / s_TicksPerSecond;
    }

    /// <summary>The machine's load average over the last minute, as /proc/loadavg gives it.</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Raises this process's open-file limit to <paramref name="wanted"/> (the hard limit too, where
    /// allowed), so it and the children it starts can hold that many sockets; returns the limit now in force.
    /// </summary>
    public static long RaiseOpenFiles(long wanted)
    {
        const int NoFile = 7;
        try
        {
            if (getrlimit(NoFile, out var limit) != 0) return -1;
            if (limit.Current >= (ulong)wanted) return (long)limit.Current;
            var raised = new RLimit { Current = (ulong)wanted, Maximum = Math.Max(limit.Maximum, (ulong)wanted) };
            if (setrlimit(NoFile, in raised) != 0)
            {
                // Not allowed past the hard limit: go as far as it.
                raised = new RLimit { Current = limit.Maximum, Maximum = limit.Maximum };
                _ = setrlimit(NoFile, in raised);
            }
            return getrlimit(NoFile, out limit) == 0 ? (long)limit.Current : -1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static double TicksPerSecond()
    {
        const int ClockTicks = 2;
        try
        {
            long ticks = sysconf(ClockTicks);
            return ticks > 0 ? ticks : 100;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 100;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in RLimit limit);

    [DllImport("libc")]
    private static extern long sysconf(int name);
}
