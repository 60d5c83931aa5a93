using Lumo.Core;

namespace Lumo.Engine.Platform;

/// <summary>
/// What the game asks of the operating system: open a link (browser, mail client), put text on the
/// clipboard, show a desktop notification. The executable installs the real implementation in
/// <see cref="Platform.Services"/>; tests and headless runs keep <see cref="HeadlessPlatformServices"/>,
/// which records and logs. No call throws: a link or the clipboard answers with a
/// <see cref="ServiceOutcome"/> the game turns into what the player is told.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Opens an http(s) or mailto link with the desktop's handler; any other link is refused.</summary>
    Task<ServiceOutcome> OpenUrlAsync(string url);

    /// <summary>Puts <paramref name="text"/> on the desktop's clipboard.</summary>
    Task<ServiceOutcome> SetClipboardTextAsync(string text);

    /// <summary>Shows a notification on the desktop now; false when the desktop has no notification service.</summary>
    bool ShowNotification(string title, string body);
}

/// <summary>Which links the game hands to the desktop: web pages and mail only, on one line.</summary>
public static class OpenableLinks
{
    private static readonly string[] s_Schemes = { "http://", "https://", "mailto:" };

    /// <summary>Why <paramref name="url"/> is never opened, or null when it may be.</summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "an empty link";
        if (url.Any(char.IsControl)) return "a link with control characters";
        if (!s_Schemes.Any(s => url.StartsWith(s, StringComparison.OrdinalIgnoreCase))) return "only http, https and mailto links are opened";
        return null;
    }
}

/// <summary>The engine's platform switchboard: the services in use and the quit request the host obeys.</summary>
public static class Platform
{
    private static IPlatformServices s_Services = new HeadlessPlatformServices();

    public static IPlatformServices Services
    {
        get => s_Services;
        set => s_Services = value ?? new HeadlessPlatformServices();
    }

    /// <summary>Set once the game asked to quit; the host ends its loop after the frame and shuts down (flushing the stores).</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised by <see cref="RequestQuit"/> (the window closes itself).</summary>
    public static event Action? QuitRequestedEvent;

    /// <summary>Asks the host to end the game cleanly after this frame.</summary>
    public static void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("[Platform] quit requested");
        try { QuitRequestedEvent?.Invoke(); }
        catch (Exception ex) { Log.Error($"[Platform] a quit listener failed: {ex}"); }
    }

    /// <summary>Back to a fresh process: headless services, no quit request, no listeners.</summary>
    public static void Reset()
    {
        s_Services = new HeadlessPlatformServices();
        QuitRequested = false;
        QuitRequestedEvent = null;
    }
}

/// <summary>
/// Services of a run without a desktop: each request is logged and remembered with what it was
/// answered (tests read them), none is carried out. <see cref="ClipboardStatus"/> and
/// <see cref="LinkStatus"/> choose the answer, so a test can play a desktop whose tools fail.
/// </summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    public const string ToolName = "headless";

    /// <summary>Links the "desktop" opened (those answered <see cref="ServiceStatus.Done"/>).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    public List<(string Title, string Body)> Notifications { get; } = new();

    /// <summary>Every link and clipboard request in order: what was asked and how it was answered.</summary>
    public List<(string Request, string Argument, ServiceOutcome Outcome)> Requests { get; } = new();

    /// <summary>Whether this "desktop" pretends to have a notification service.</summary>
    public bool HasNotificationService { get; set; }

    /// <summary>How clipboard requests are answered (default: done).</summary>
    public ServiceStatus ClipboardStatus { get; set; } = ServiceStatus.Done;

    /// <summary>How link requests are answered (default: done). Any link is taken, a market app's own scheme too.</summary>
    public ServiceStatus LinkStatus { get; set; } = ServiceStatus.Done;

    public Task<ServiceOutcome> OpenUrlAsync(string url)
    {
        var outcome = Answer(LinkStatus);
        Log.Info($"[Platform] open URL {url}: {outcome}");
        if (outcome.Succeeded) OpenedUrls.Add(url);
        Requests.Add(("open", url, outcome));
        return Task.FromResult(outcome);
    }

    public Task<ServiceOutcome> SetClipboardTextAsync(string text)
    {
        var outcome = Answer(ClipboardStatus);
        if (outcome.Succeeded) Clipboard = text;
        Requests.Add(("copy", text, outcome));
        return Task.FromResult(outcome);
    }

    public bool ShowNotification(string title, string body)
    {
        if (!HasNotificationService) return false;
        Notifications.Add((title, body));
        return true;
    }

    private static ServiceOutcome Answer(ServiceStatus status) => status switch
    {
        ServiceStatus.Done => ServiceOutcome.Done(ToolName),
        ServiceStatus.ToolMissing => ServiceOutcome.Missing(ToolName),
        ServiceStatus.Refused => ServiceOutcome.Refused("refused by the headless desktop"),
        _ => ServiceOutcome.Failed(ToolName, "failed as told"),
    };
}
