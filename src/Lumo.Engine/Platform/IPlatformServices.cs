using Lumo.Core;

namespace Lumo.Engine.Platform;

/// <summary>
/// What the game asks of the operating system: open a link (browser, mail client), put text on the
/// clipboard, show a desktop notification. The executable installs the real implementation in
/// <see cref="Platform.Services"/>; tests and headless runs keep <see cref="HeadlessPlatformServices"/>,
/// which only records and logs. Every call reports whether it was done and never throws: the game
/// treats a refusal as nothing to tell the player.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Opens an http(s) or mailto link with the desktop's handler.</summary>
    bool OpenUrl(string url);

    bool SetClipboardText(string text);

    /// <summary>Shows a notification on the desktop now; false when the desktop has no notification service.</summary>
    bool ShowNotification(string title, string body);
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

/// <summary>Services of a run without a desktop: each request is logged and remembered (tests read them), none is carried out.</summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public string? Clipboard { get; private set; }
    public List<(string Title, string Body)> Notifications { get; } = new();

    /// <summary>Whether this "desktop" pretends to have a notification service.</summary>
    public bool HasNotificationService { get; set; }

    public bool OpenUrl(string url)
    {
        Log.Info($"[Platform] open URL {url}");
        OpenedUrls.Add(url);
        return true;
    }

    public bool SetClipboardText(string text)
    {
        Clipboard = text;
        return true;
    }

    public bool ShowNotification(string title, string body)
    {
        if (!HasNotificationService) return false;
        Notifications.Add((title, body));
        return true;
    }
}
