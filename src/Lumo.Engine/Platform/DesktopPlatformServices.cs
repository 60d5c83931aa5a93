using System.Diagnostics;
using Lumo.Core;

namespace Lumo.Engine.Platform;

/// <summary>
/// The Linux desktop's own tools: <c>xdg-open</c> for links, <c>notify-send</c> for notifications,
/// <c>wl-copy</c>, <c>xclip</c> or <c>xsel</c> for the clipboard. Each tool is looked up on PATH and run
/// with its arguments passed as a list (no shell), so no text the game passes can become a command.
/// Only http, https and mailto links are opened. A missing tool means false, never an error; the game never waits for a tool to finish.
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    private static readonly string[] s_Schemes = { "http://", "https://", "mailto:" };

    private readonly string m_AppName;

    /// <param name="appName">The application's name, shown with its notifications.</param>
    public DesktopPlatformServices(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        m_AppName = appName;
    }

    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !s_Schemes.Any(s => url.StartsWith(s, StringComparison.OrdinalIgnoreCase)) || url.Any(char.IsControl))
        {
            Log.Warning($"[Platform] refused to open \"{url}\": only http, https and mailto links are opened");
            return false;
        }
        return Run("xdg-open", null, url);
    }

    public bool SetClipboardText(string text)
    {
        text ??= "";
        return Run("wl-copy", text) || Run("xclip", text, "-selection", "clipboard") || Run("xsel", text, "--clipboard", "--input");
    }

    public bool ShowNotification(string title, string body) =>
        Run("notify-send", null, "--app-name=" + m_AppName, "--", title ?? "", body ?? "");

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool Run(string program, string? input, params string[] args)
    {
        var path = FindOnPath(program);
        if (path == null) return false;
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
            var process = Process.Start(info);
            if (process == null) return false;
            if (input != null)
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            }
            // The game never waits for the tool (an opener or a clipboard owner may run on); it is reaped in the background.
            _ = Task.Run(async () =>
            {
                using (process)
                {
                    var output = process.StandardOutput.ReadToEndAsync();
                    var errors = process.StandardError.ReadToEndAsync();
                    await process.WaitForExitAsync().ConfigureAwait(false);
                    var text = (await errors.ConfigureAwait(false)).Trim();
                    await output.ConfigureAwait(false);
                    if (process.ExitCode != 0) Log.Warning($"[Platform] {program} ended with code {process.ExitCode}: {text}");
                }
            });
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"[Platform] {program} failed: {ex.Message}");
            return false;
        }
    }
}
