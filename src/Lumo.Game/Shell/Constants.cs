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
    public const string DEFAULT_API_URL = "http://127.0.0.1:5080";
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

    /// <summary>Preference key of the stored language choice (a JSON record with "IsPersian").</summary>

    private static string? s_ApiBaseUrl;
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

    /// <summary>The web API's base URL: scheme and host, no trailing slash.</summary>
    public static string ApiBaseUrl => s_ApiBaseUrl ??= ReadApiBaseUrl();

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
        s_SigningSecret = null;
    }

    private static string Setting(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable)?.Trim();
        return string.IsNullOrEmpty(value) ? fallback : value;
    }

    private static string ReadApiBaseUrl()
    {
        var configured = Setting(API_URL_VARIABLE, DEFAULT_API_URL).TrimEnd('/');
        if (Uri.TryCreate(configured, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return configured;
        }
        Log.Error(API_URL_VARIABLE + " is not an http(s) URL (\"" + configured + "\"); using " + DEFAULT_API_URL);
        return DEFAULT_API_URL;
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
