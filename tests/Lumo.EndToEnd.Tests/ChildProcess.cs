using System.Diagnostics;

namespace Lumo.EndToEnd.Tests;

/// <summary>
/// A program of this repository run from the tests' output folder as a child process, with none of
/// the caller's LUMO_ settings, its output lines kept as they come (standard output and standard
/// error apart) so a test can wait for a line. Disposing kills it if it still runs.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Out = new();
    private readonly List<long> m_OutTimes = new();
    private readonly List<string> m_Err = new();
    private readonly TaskCompletionSource m_OutClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_ErrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource m_NewLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process, string name)
    {
        m_Process = process;
        Name = name;
    }

    public string Name { get; }

    public int Id => m_Process.Id;

    /// <summary>Starts <paramref name="dll"/> (a file of the output folder) with <paramref name="args"/>.</summary>
    public static ChildProcess Start(string dll, IEnumerable<string> args, string name)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("LUMO_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(key);
        var process = new Process { StartInfo = info };
        var child = new ChildProcess(process, name);
        process.OutputDataReceived += (_, e) => child.Add(child.m_Out, e.Data, child.m_OutClosed);
        process.ErrorDataReceived += (_, e) => child.Add(child.m_Err, e.Data, child.m_ErrClosed);
        if (!process.Start()) throw new InvalidOperationException($"{name} did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    private void Add(List<string> lines, string? line, TaskCompletionSource closed)
    {
        TaskCompletionSource signal;
        lock (m_Out)
        {
            if (line == null)
            {
                closed.TrySetResult();
            }
            else
            {
                lines.Add(line);
                if (ReferenceEquals(lines, m_Out)) m_OutTimes.Add(Stopwatch.GetTimestamp());
            }
            signal = m_NewLine;
            m_NewLine = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        signal.TrySetResult();
    }

    public IReadOnlyList<string> Out
    {
        get { lock (m_Out) return m_Out.ToList(); }
    }

    public IReadOnlyList<string> Err
    {
        get { lock (m_Out) return m_Err.ToList(); }
    }

    /// <summary>When (<see cref="Stopwatch.GetTimestamp"/>) the first standard output line equal to <paramref name="line"/> was read; null when none was.</summary>
    public long? ReadAt(string line)
    {
        lock (m_Out)
        {
            var i = m_Out.IndexOf(line);
            return i < 0 ? null : m_OutTimes[i];
        }
    }

    /// <summary>The last lines of both outputs, for a failure's message.</summary>
    public string Tail(int lines = 40) =>
        $"--- {Name} stdout:\n{string.Join('\n', Out.TakeLast(lines))}\n--- {Name} stderr:\n{string.Join('\n', Err.TakeLast(lines))}";

    /// <summary>The first line of either output that <paramref name="match"/> accepts; fails when none comes within <paramref name="timeout"/> or the child ends.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout, string what)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            Task next;
            lock (m_Out)
            {
                if (m_Out.Concat(m_Err).FirstOrDefault(match) is { } found) return found;
                if (m_OutClosed.Task.IsCompleted && m_ErrClosed.Task.IsCompleted)
                    throw new Xunit.Sdk.XunitException($"{Name} ended before {what}\n{Tail()}");
                next = m_NewLine.Task;
            }
            try
            {
                await next.WaitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                throw new Xunit.Sdk.XunitException($"{Name}: no {what} within {timeout.TotalSeconds:0} s\n{Tail()}");
            }
        }
    }

    /// <summary>Waits for the child to end and for all its output; its exit code.</summary>
    public async Task<int> ExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await m_Process.WaitForExitAsync(cancel.Token);
            await Task.WhenAll(m_OutClosed.Task, m_ErrClosed.Task).WaitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException($"{Name} did not end within {timeout.TotalSeconds:0} s\n{Tail()}");
        }
        return m_Process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        m_Process.Dispose();
    }
}
