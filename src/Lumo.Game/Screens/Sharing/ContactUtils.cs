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

    public static void SendEmail() => Platform.Services.OpenUrl(MailtoLink());
}

/// <summary>Opening web pages and the WhatsApp share link through the desktop.</summary>
public static class WebGlUtils
{
    public static void OpenURL(string url) => Platform.Services.OpenUrl(url);

    public static void ShareOnWhatsApp(string message) =>
        Platform.Services.OpenUrl(Constants.WhatsAppShareLink + "?text=" + ContactUtils.EscapeURL(message));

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
