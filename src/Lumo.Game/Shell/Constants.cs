using System.Security.Cryptography;
using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Storage;

namespace Lumo.Game.Shell;

/// <summary>
/// Build switches and configured endpoints. The switches are fixed for this build; everything an
/// operator supplies with a release (endpoints, advert ids, social links, the support address, the
/// secret shared with the game server) is read from the environment, with development defaults below.
/// </summary>
public static class Constants
{
    /// <summary>The market this build is made for.</summary>
    public const StoreType Store = StoreType.Cafebazaar;

    /// <summary>The application's name where the desktop shows it (with notifications).</summary>
    public const string AppName = "Lumo";

    // Environment variables that configure a build.
    public const string API_URL_VARIABLE = "LUMO_API_URL";
    /// <summary>The deployment to play on (also the command line's --server); wins over <see cref="API_URL_VARIABLE"/>.</summary>
    public const string SERVER_VARIABLE = "LUMO_SERVER";
    /// <summary>The loopback port of the local server used when no deployment is configured.</summary>
    public const string LOCAL_PORT_VARIABLE = "LUMO_LOCAL_PORT";
    public const string MARKET_WEB_VARIABLE = "LUMO_MARKET_WEB_URL";
    public const string INSTAGRAM_VARIABLE = "LUMO_INSTAGRAM_URL";
    public const string TELEGRAM_VARIABLE = "LUMO_TELEGRAM_URL";
    public const string SUPPORT_EMAIL_VARIABLE = "LUMO_SUPPORT_EMAIL";
    public const string WHATSAPP_SHARE_VARIABLE = "LUMO_WHATSAPP_SHARE_URL";
    public const string ADVERT_APP_KEY_VARIABLE = "LUMO_ADVERT_APP_KEY";
    public const string ADVERT_VIDEO_ZONE_VARIABLE = "LUMO_ADVERT_VIDEO_ZONE";
    public const string ADVERT_NATIVE_ZONE_VARIABLE = "LUMO_ADVERT_NATIVE_ZONE";
    public const string SIGNING_SECRET_VARIABLE = "LUMO_SIGNING_SECRET";

    // Development defaults. A development build talks to the local server on this machine and to
    // the local advert provider, which accepts any well-formed id; release builds set the variables.
    public const int DEFAULT_LOCAL_PORT = 5080;
    public const string DEFAULT_API_URL = "http://127.0.0.1:5080";
    public const string DEFAULT_MARKET_WEB_URL = "https://market.invalid";
    public const string DEFAULT_INSTAGRAM_PAGE = "https://www.instagram.com/lumo.game";
    public const string DEFAULT_TELEGRAM_CHANNEL = "https://t.me/lumo_game";
    public const string DEFAULT_SUPPORT_EMAIL = "support@lumo.invalid";
    public const string DEFAULT_WHATSAPP_SHARE = "https://wa.me/";
    public const string DEFAULT_ADVERT_APP_KEY = "00000000-0000-4000-8000-000000000000";
    public const string DEFAULT_ADVERT_VIDEO_ZONE = "00000000-0000-4000-8000-000000000001";
    public const string DEFAULT_ADVERT_NATIVE_ZONE = "00000000-0000-4000-8000-000000000002";

    /// <summary>Length of the secret that signs state uploads and quest claims.</summary>
    public const int SIGNING_SECRET_LENGTH = 16;

    /// <summary>
    /// Without <see cref="SIGNING_SECRET_VARIABLE"/> each install makes its own secret and keeps it in
    /// this file of the data folder (owner-only), where a local server on the same profile finds it too.
    /// </summary>
    public const string SIGNING_SECRET_FILE = "signing.secret";

    /// <summary>The app's package identifier in the market.</summary>
    public const string PACKAGE_ID = "ir.lumo.game";

    /// <summary>The market app's package.</summary>
    public const string MARKET_PACKAGE = "com.farsitel.bazaar";

    private static string? s_ApiBaseUrl;
    private static bool s_UsesLocalServer;
    private static string? s_ServerOverride;
    private static string? s_SigningSecret;

    static Constants() => ProcessState.Register(Reset);

    /// <summary>The language of the run: Persian from the start, and no flow of the game changes it.</summary>
    public static Language CurrentLanguage { get; set; } = Language.Persian;

    /// <summary>The market's name as the servers expect it ("cafebazaar").</summary>
    public static string StoreName => Store.ToString().ToLowerInvariant();

    public static bool IsDirectBuy => false;

    /// <summary>The fallback column of the string table (English).</summary>
    public static int GetDefualtLanguage() => (int)Language.English;

    public static bool IsEUApple() => false;

    /// <summary>
    /// Where the language choice would be read from by <see cref="ReloadLanguage"/>; by default the stored
    /// " APPSTORE_STORAGE" record's "IsPersian" flag (false when absent or unreadable).
    /// </summary>
    public static Func<bool> IsPersianSetting { get; set; } = () => AppStoreStorage.IsPersian;

    /// <summary>Persian when the stored language flag says so, else English. Nothing in the game calls it.</summary>
    public static void ReloadLanguage() =>
        CurrentLanguage = IsPersianSetting() ? Language.Persian : Language.English;

    /// <summary>
    /// The web API's base URL: scheme and host, no trailing slash. The deployment given by
    /// <see cref="UseServer"/> (--server), else <see cref="SERVER_VARIABLE"/>, else <see cref="API_URL_VARIABLE"/>;
    /// with none of them, the local server on this machine (<see cref="LocalServerPort"/>).
    /// </summary>
    public static string ApiBaseUrl
    {
        get
        {
            if (s_ApiBaseUrl == null) (s_ApiBaseUrl, s_UsesLocalServer) = ReadApiBaseUrl();
            return s_ApiBaseUrl;
        }
    }

    /// <summary>True when no deployment is configured: the game plays on the local server (found or started on first use).</summary>
    public static bool UsesLocalServer
    {
        get
        {
            _ = ApiBaseUrl;
            return s_UsesLocalServer;
        }
    }

    /// <summary>The loopback port of the local server: <see cref="LOCAL_PORT_VARIABLE"/>, else 5080.</summary>
    public static int LocalServerPort
    {
        get
        {
            var text = Environment.GetEnvironmentVariable(LOCAL_PORT_VARIABLE)?.Trim();
            if (string.IsNullOrEmpty(text)) return DEFAULT_LOCAL_PORT;
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                && port is > 0 and <= 65535)
                return port;
            Log.Error(LOCAL_PORT_VARIABLE + " is not a port number (\"" + text + "\"); using " + DEFAULT_LOCAL_PORT);
            return DEFAULT_LOCAL_PORT;
        }
    }

    /// <summary>The address of the local server on <paramref name="port"/>.</summary>
    public static string LocalServerUrl(int port) => "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays on the deployment at <paramref name="url"/> (the command line's --server), or, with null, goes
    /// back to the configured one. False (and nothing changes) when the text is not an http(s) URL.
    /// </summary>
    public static bool UseServer(string? url)
    {
        string? normalized = null;
        if (url != null && (normalized = NormalizeServerUrl(url)) == null) return false;
        s_ServerOverride = normalized;
        s_ApiBaseUrl = null;
        return true;
    }

    /// <summary>An http(s) URL without trailing slashes, or null when <paramref name="text"/> is not one.</summary>
    public static string? NormalizeServerUrl(string text)
    {
        var trimmed = text.Trim().TrimEnd('/');
        return Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            ? trimmed
            : null;
    }

    /// <summary>The market's web address for app pages: <see cref="MARKET_WEB_VARIABLE"/>, no trailing slash.</summary>
    public static string MarketWebUrl => Setting(MARKET_WEB_VARIABLE, DEFAULT_MARKET_WEB_URL).TrimEnd('/');

    /// <summary>The shareable download link: the web API's page that sends the visitor to the market.</summary>
    public static string AppUrl => ApiBaseUrl + "/api/v1/applicationRedirect?market=" + StoreName;

    /// <summary>The market's web page of the app.</summary>
    public static string UpdateUrl => MarketWebUrl + "/app/" + PACKAGE_ID + "/?l=fa";

    /// <summary>The market app's page of the app (where it is installed).</summary>
    public static string MarketDetailsLink => "bazaar://details?id=" + PACKAGE_ID;

    /// <summary>The web purchase page of <paramref name="product_id"/> for <paramref name="user_id"/>; values go in as they are.</summary>
    public static string GetPurchaseUrl(string user_id, string product_id, string? offerId = null) =>
        ApiBaseUrl + "/purchase/" + user_id + "?sku=" + product_id
        + (string.IsNullOrEmpty(offerId) ? "" : "&offerId=" + offerId)
        + "&store=" + StoreName;

    public static string InstagramPage => Setting(INSTAGRAM_VARIABLE, DEFAULT_INSTAGRAM_PAGE);
    public static string TelegramChannel => Setting(TELEGRAM_VARIABLE, DEFAULT_TELEGRAM_CHANNEL);
    public static string SupportEmail => Setting(SUPPORT_EMAIL_VARIABLE, DEFAULT_SUPPORT_EMAIL);
    public static string WhatsAppShareLink => Setting(WHATSAPP_SHARE_VARIABLE, DEFAULT_WHATSAPP_SHARE);
    public static string AdvertAppKey => Setting(ADVERT_APP_KEY_VARIABLE, DEFAULT_ADVERT_APP_KEY);
    public static string VideoZoneId => Setting(ADVERT_VIDEO_ZONE_VARIABLE, DEFAULT_ADVERT_VIDEO_ZONE);
    public static string NativeAdZoneId => Setting(ADVERT_NATIVE_ZONE_VARIABLE, DEFAULT_ADVERT_NATIVE_ZONE);

    /// <summary>
    /// The 16-character secret shared with the game server. Taken from <see cref="SIGNING_SECRET_VARIABLE"/>
    /// when that holds exactly 16 characters; otherwise the install's own secret (made on first use).
    /// Never logged.
    /// </summary>
    public static string SigningSecret => s_SigningSecret ??= ReadSigningSecret();

    /// <summary>Forgets every value read so far; the next use reads the configuration again.</summary>
    public static void Reset()
    {
        CurrentLanguage = Language.Persian;
        IsPersianSetting = () => AppStoreStorage.IsPersian;
        s_ApiBaseUrl = null;
        s_ServerOverride = null;
        s_SigningSecret = null;
    }

    private static string Setting(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable)?.Trim();
        return string.IsNullOrEmpty(value) ? fallback : value;
    }

    private static (string Url, bool Local) ReadApiBaseUrl()
    {
        if (s_ServerOverride != null) return (s_ServerOverride, false);
        foreach (var variable in new[] { SERVER_VARIABLE, API_URL_VARIABLE })
        {
            var configured = Environment.GetEnvironmentVariable(variable)?.Trim();
            if (string.IsNullOrEmpty(configured)) continue;
            if (NormalizeServerUrl(configured) is { } url) return (url, false);
            Log.Error(variable + " is not an http(s) URL (\"" + configured + "\"); it is ignored");
        }
        return (LocalServerUrl(LocalServerPort), true);
    }

    private static string ReadSigningSecret()
    {
        if (Environment.GetEnvironmentVariable(SIGNING_SECRET_VARIABLE) is { Length: > 0 } configured)
        {
            if (configured.Length == SIGNING_SECRET_LENGTH) return configured;
            Log.Error(SIGNING_SECRET_VARIABLE + " must hold exactly " + SIGNING_SECRET_LENGTH
                + " characters; using this install's own secret instead");
        }
        return InstallSecret();
    }

    private static string InstallSecret()
    {
        var path = Path.Combine(DataPaths.EnsureDataDirectory(), SIGNING_SECRET_FILE);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == SIGNING_SECRET_LENGTH) return stored;
                Log.Warning("the stored signing secret is malformed; making a new one");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the stored signing secret could not be read (" + ex.Message + "); making a new one");
        }

        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var secret = new string(RandomNumberGenerator.GetItems<char>(alphabet, SIGNING_SECRET_LENGTH));
        try
        {
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(secret);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The secret still serves this run; the next run makes another.
            Log.Error("the signing secret could not be stored: " + ex.Message);
        }
        return secret;
    }
}
