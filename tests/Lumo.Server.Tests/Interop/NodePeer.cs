/*
 * Starts Node and npm as child processes in the tests/interop folder and turns what the scripts
 * print into JSON for the tests. Scripts that run to an end go through RunStepsAsync, which
 * collects their output lines by step name; servers go through StartAsync, which waits for one
 * ready line and hands back a handle that stops the process when disposed. Both first pass through
 * EnsureReadyAsync, whose gate lets one caller at a time check and install the packages. Failures
 * to run, finish or print JSON are reported as test failures carrying the script's output.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;

namespace Lumo.Server.Tests.Interop;

/// <summary>
/// Runs the Node scripts under tests/interop with the official Socket.IO packages. Node is required:
/// without it these tests fail, they are never skipped. The packages are installed on first use.
/// </summary>
internal static class NodePeer
{
    /// <summary>
    /// Tests may get here concurrently, and two npm installs writing to the same node_modules would
    /// collide; later callers wait and then find the packages in place.
    /// </summary>
    private static readonly SemaphoreSlim s_InstallGate = new(1, 1);
    private static readonly TimeSpan InstallTimeout = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Found once, when the type is initialized; if the search throws, callers see it wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string InteropFolder { get; } = FindInteropFolder();

    /// <summary>Makes sure node runs and tests/interop/node_modules holds the pinned packages.</summary>
    public static async Task EnsureReadyAsync()
    {
        await s_InstallGate.WaitAsync();
        try
        {
            // Checked on each call, even with the packages installed, so a missing node is
            // reported as such before any script runs.
            var version = await RunToEndAsync("node", ["--version"], TimeSpan.FromSeconds(30));
            if (version.ExitCode != 0) Assert.Fail($"'node --version' failed: {version.Error}");
            // Both the client and the server package must be there to skip the install; if either
            // is missing, npm runs.
            if (File.Exists(Path.Combine(InteropFolder, "node_modules", "socket.io-client", "package.json"))
                && File.Exists(Path.Combine(InteropFolder, "node_modules", "socket.io", "package.json")))
                return;
            var install = await RunToEndAsync("npm", ["install", "--no-audit", "--no-fund"], InstallTimeout);
            if (install.ExitCode != 0)
                Assert.Fail($"'npm install' in {InteropFolder} failed ({install.ExitCode}):\n{install.Output}\n{install.Error}");
        }
        finally
        {
            // Assert.Fail throws, so the release sits in finally; otherwise one failed install
            // would leave the other tests waiting forever.
            s_InstallGate.Release();
        }
    }

    /// <summary>The time a script that plays a game's part gets to finish.</summary>
    public static readonly TimeSpan StepsTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs a script to its end (within <see cref="StepsTimeout"/>) and returns its JSON lines, keyed by their "step".</summary>
    public static Task<Dictionary<string, JsonElement>> RunStepsAsync(string script, params string[] args) =>
        RunStepsAsync(script, StepsTimeout, args);

    /// <summary>Runs a script to its end and returns its JSON lines, keyed by their "step" (installing the packages first if needed).</summary>
    public static async Task<Dictionary<string, JsonElement>> RunStepsAsync(string script, TimeSpan timeout, params string[] args)
    {
        await EnsureReadyAsync();
        var run = await RunToEndAsync("node", [script, .. args], timeout);
        var steps = new Dictionary<string, JsonElement>();
        // Trimming also removes the carriage return of Windows line endings, and blank lines are
        // dropped.
        foreach (var line in run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            JsonElement entry;
            try
            {
                // The document is not disposed, because the returned element still reads from its
                // memory.
                entry = JsonDocument.Parse(line).RootElement;
            }
            catch (JsonException)
            {
                Assert.Fail($"{script} printed a line that is not JSON: {line}");
                // Not reached, as Assert.Fail throws, but the compiler needs it to accept that
                // entry is assigned after the try.
                throw;
            }
            // If a script prints the same step twice, the later line replaces the earlier one.
            steps[entry.GetProperty("step").GetString()!] = entry;
        }
        // Exit code 0 is not enough: the script must also have printed its "done" step, which
        // shows it got through to its end.
        if (run.ExitCode != 0 || !steps.ContainsKey("done"))
            Assert.Fail($"{script} did not finish (exit {run.ExitCode}):\n{run.Output}\n{run.Error}");
        return steps;
    }

    /// <summary>Starts a long-running script that prints one JSON line when ready; ends when disposed.</summary>
    public static async Task<RunningScript> StartAsync(string script, params string[] args)
    {
        await EnsureReadyAsync();
        var process = Start("node", [script, .. args], redirectInput: true);
        using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? first;
        try
        {
            first = await process.StandardOutput.ReadLineAsync(ready.Token);
        }
        catch (OperationCanceledException)
        {
            first = null;
        }
        // Null means either that the script closed its output without printing a line or that 30
        // seconds passed.
        if (first is null)
        {
            // The kill comes first because reading stderr to its end completes only once the
            // process has let go of the pipe.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{script} did not start: {await process.StandardError.ReadToEndAsync()}");
        }
        return new RunningScript(process, JsonDocument.Parse(first!).RootElement);
    }

    /// <summary>
    /// Owns the process from here on: the caller must dispose this, or the script keeps running
    /// after the test.
    /// </summary>
    internal sealed class RunningScript(Process process, JsonElement ready) : IAsyncDisposable
    {
        public JsonElement Ready { get; } = ready;

        public async ValueTask DisposeAsync()
        {
            // Closing its stdin tells the script to exit.
            process.StandardInput.Close();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                // A script that has not exited within five seconds is ended by force, together
                // with its children.
                process.Kill(entireProcessTree: true);
            }
            process.Dispose();
        }
    }

    private static async Task<(int ExitCode, string Output, string Error)> RunToEndAsync(string file, string[] args, TimeSpan timeout)
    {
        using var process = Start(file, args, redirectInput: false);
        // Both pipes are drained while the process runs. Waiting for the exit first could hang,
        // since a child blocks once a pipe's buffer is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // The kill closes the pipes, so both reads finish and the message can show what was
            // printed up to then.
            Assert.Fail($"'{file} {string.Join(' ', args)}' ran longer than {timeout}:\n{await output}\n{await error}");
        }
        return (process.ExitCode, await output, await error);
    }

    private static Process Start(string file, string[] args, bool redirectInput)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = InteropFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        // ArgumentList passes each argument as its own value, so quotes, spaces and & in them need
        // no escaping.
        foreach (var arg in args) info.ArgumentList.Add(arg);
        try
        {
            return Process.Start(info) ?? throw new InvalidOperationException($"'{file}' did not start");
        }
        catch (Win32Exception ex)
        {
            // Process.Start throws Win32Exception when the executable cannot be found or started.
            Assert.Fail($"'{file}' cannot be run ({ex.Message}). The Socket.IO interop tests need Node.js 18+ and npm on PATH.");
            throw;
        }
    }

    private static string FindInteropFolder()
    {
        // Walks up from the test binaries. With output in /repo/tests/Lumo.Server.Tests/bin, the
        // parents are tried in turn until /repo, where tests/interop/package.json exists.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/interop/package.json not found above " + AppContext.BaseDirectory);
    }
}
