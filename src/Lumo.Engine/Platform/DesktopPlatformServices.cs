using System.Diagnostics;
using Lumo.Core;

namespace Lumo.Engine.Platform;

/// <summary>
/// The Linux desktop's own tools: <c>xdg-open</c> for links, <c>notify-send</c> for notifications,
/// <c>wl-copy</c>, <c>xclip</c> or <c>xsel</c> for the clipboard. Each tool is looked up on the search
/// path and run with its arguments passed as a list (no shell), so no text the game passes can become
/// a command. Only http, https and mailto links are opened (<see cref="OpenableLinks"/>).
/// A request answers once its tool has ended, or once it has run for <see cref="SettleTime"/> (an
/// opener that waits for the browser, a clipboard owner that stays): a tool that ends with an error
/// is a failure, one that is missing says so, and the game is never made to wait on the main thread.
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    public const string Opener = "xdg-open";
    public const string Notifier = "notify-send";

    /// <summary>The clipboard tools, tried in this order until one takes the text.</summary>
    public static readonly IReadOnlyList<(string Tool, string[] Args)> ClipboardTools = new[]
    {
        ("wl-copy", Array.Empty<string>()),
        ("xclip", new[] { "-selection", "clipboard" }),
        ("xsel", new[] { "--clipboard", "--input" }),
    };

    private readonly string m_AppName;
    private readonly string? m_SearchPath;

    /// <param name="appName">The application's name, shown with its notifications.</param>
    /// <param name="searchPath">Folders to look for the tools in (PATH's form); null: the process's PATH at each request.</param>
    public DesktopPlatformServices(string appName, string? searchPath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        m_AppName = appName;
        m_SearchPath = searchPath;
    }

    /// <summary>How long a tool may run before a request counts as taken.</summary>
    public TimeSpan SettleTime { get; init; } = TimeSpan.FromSeconds(3);

    public Task<ServiceOutcome> OpenUrlAsync(string url)
    {
        if (OpenableLinks.Refusal(url) is { } refusal)
        {
            Log.Warning($"[Platform] refused to open \"{url}\": {refusal}");
            return Task.FromResult(ServiceOutcome.Refused(refusal));
        }
        return RunAsync(Opener, null, url);
    }

    public async Task<ServiceOutcome> SetClipboardTextAsync(string text)
    {
        text ??= "";
        ServiceOutcome? failure = null;
        foreach (var (tool, args) in ClipboardTools)
        {
            var outcome = await RunAsync(tool, text, args).ConfigureAwait(false);
            if (outcome.Succeeded) return outcome;
            // A failing tool says more than the absence of the ones after it.
            if (outcome.Status != ServiceStatus.ToolMissing) failure ??= outcome;
        }
        return failure ?? ServiceOutcome.Missing(string.Join(", ", ClipboardTools.Select(t => t.Tool)));
    }

    /// <summary>Started and left to run: a notification the desktop shows late is still shown.</summary>
    public bool ShowNotification(string title, string body)
    {
        var path = FindOnPath(Notifier, m_SearchPath);
        if (path == null) return false;
        var process = Start(Notifier, path, null, "--app-name=" + m_AppName, "--", title ?? "", body ?? "");
        if (process == null) return false;
        _ = ReapAsync(Notifier, process);
        return true;
    }

    /// <summary>The full path of a program in <paramref name="searchPath"/> (PATH's form; null: the process's PATH), or null.</summary>
    public static string? FindOnPath(string program, string? searchPath = null)
    {
        foreach (var dir in (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private async Task<ServiceOutcome> RunAsync(string program, string? input, params string[] args)
    {
        var path = FindOnPath(program, m_SearchPath);
        if (path == null) return ServiceOutcome.Missing(program);
        var process = Start(program, path, input, args);
        if (process == null) return ServiceOutcome.Failed(program, "could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        try
        {
            if (input != null)
            {
                await process.StandardInput.WriteAsync(input).ConfigureAwait(false);
                process.StandardInput.Close();
            }
        }
        catch (IOException ex)
        {
            // The tool closed its input early: it ended, and its code and message tell why.
            Log.Info($"[Platform] {program} did not read its input: {ex.Message}");
        }

        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(SettleTime)).ConfigureAwait(false) != exited)
        {
            _ = ReapAsync(program, process, errors);
            return ServiceOutcome.Done(program);
        }
        var code = process.ExitCode;
        // A tool that left a helper behind (a clipboard owner) keeps its error stream open; its message is not awaited for long.
        var message = await Task.WhenAny(errors, Task.Delay(500)).ConfigureAwait(false) == errors ? (await errors.ConfigureAwait(false)).Trim() : "";
        process.Dispose();
        if (code == 0) return ServiceOutcome.Done(program);
        var reason = message.Length > 0 ? $"ended with code {code}: {FirstLine(message)}" : $"ended with code {code}";
        Log.Warning($"[Platform] {program} {reason}");
        return ServiceOutcome.Failed(program, reason);
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', 2)[0].Trim();
        return line.Length > 200 ? line[..200] : line;
    }

    private static Process? Start(string program, string path, string? input, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(path)
            {
                UseShellExecute = false,
                RedirectStandardInput = input != null,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            return Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[Platform] {program} could not be started: {ex.Message}");
            return null;
        }
    }

    /// <summary>Waits in the background for a tool that is left running, and logs how it ended.</summary>
    /// <param name="errors">The reading of its error stream, when that has already begun (with its output drained).</param>
    private static async Task ReapAsync(string program, Process process, Task<string>? errors = null)
    {
        using (process)
        {
            if (errors == null)
            {
                errors = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0) Log.Warning($"[Platform] {program} ended with code {process.ExitCode}: {(await errors.ConfigureAwait(false)).Trim()}");
        }
    }
}
