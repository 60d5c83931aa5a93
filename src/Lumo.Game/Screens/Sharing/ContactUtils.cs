using System.Net;
using Lumo.Engine.Platform;
using Lumo.Game.Shell;

namespace Lumo.Game.Screens.Sharing;

/// <summary>The support e-mail: a "mailto:" link to the configured address with the subject "Lumo".</summary>
public static class ContactUtils
{
    public const string SUBJECT = "Lumo";

    /// <summary>URL-encodes the text (UTF-8 percent-encoding) with every space written "%20", never "+".</summary>
    public static string EscapeURL(string? url) => WebUtility.UrlEncode(url ?? "").Replace("+", "%20");

    /// <summary>The link the mail client is opened with.</summary>
    public static string MailtoLink() => "mailto:" + Constants.SupportEmail + "?subject=" + EscapeURL(SUBJECT) + "&body=" + EscapeURL("");

    /// <summary>Opens the mail; the active scene tells the player whether the mail program came up.</summary>
    public static void SendEmail()
    {
        if (ServiceFeedback.OfActiveScene is { } feedback) feedback.SendMail();
        else ServiceFeedback.LogOnly("mail", Platform.Services.OpenUrlAsync(MailtoLink()));
    }
}

/// <summary>Opening web pages and the WhatsApp share link through the desktop.</summary>
public static class WebGlUtils
{
    /// <summary>Opens the page; the active scene tells the player whether the browser took it.</summary>
    public static void OpenURL(string url)
    {
        if (ServiceFeedback.OfActiveScene is { } feedback) feedback.OpenLink(url);
        else ServiceFeedback.LogOnly("open", Platform.Services.OpenUrlAsync(url));
    }

    public static void ShareOnWhatsApp(string message) => OpenURL(Constants.WhatsAppShareLink + "?text=" + ContactUtils.EscapeURL(message));

    /// <summary>Never a browser build here.</summary>
    public static bool IsOnMobile() => false;

    /// <summary>Only a browser build listens to page events; nothing to do here.</summary>
#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    public static void SocketListen(string eventName, string MethodName) { }
#pragma warning restore IDE1006
}

/// <summary>
/// Deep links into the game ("lumo://purchase?..."): the executable passes a link it was started
/// with to <see cref="onDeeplink"/>; listeners (the direct-purchase handler) act on it.
/// </summary>
public static class DeepLinkReceiver
{
    public const string SCHEME = "lumo";

    public static event Action<string>? OnLinkOpened;

    public static void onDeeplink(string deeplink)
    {
        Lumo.Core.Log.Info("onDeeplink " + deeplink);
        OnLinkOpened?.Invoke(deeplink);
    }

    /// <summary>The first command-line argument that is a link of the game's scheme, or null.</summary>
    public static string? FindInArguments(IEnumerable<string> args) =>
        args.FirstOrDefault(a => a != null && a.StartsWith(SCHEME + "://", StringComparison.OrdinalIgnoreCase));

    internal static void ForgetListeners() => OnLinkOpened = null;
}
