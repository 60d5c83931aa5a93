/*
 * Checks how Constants derives its settings from the command line, environment variables, stored
 * preferences and built-in defaults. Tests usually open a StringTableScope, put variables in place
 * with EnvironmentValue, then read a property and compare it. Constants keeps static state, so
 * EnvironmentValue resets it after each change to a variable, and the order of these steps
 * matters. Where an error entry is expected, LogCapture is opened before the property is read.
 */
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Common;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.Localization;

public class ConstantsTests
{
    /// <summary>Sets an environment variable for the life of the object, then restores it.</summary>
    private sealed class EnvironmentValue : IDisposable
    {
        private readonly string m_Name;
        private readonly string? m_Previous;

        /// <summary>
        /// Remembers the old value before overwriting it. A null value removes the variable, which
        /// lets a test ask for "not configured" whatever the machine has set. The reset comes last
        /// so that the next read of Constants sees the new value.
        /// </summary>
        public EnvironmentValue(string name, string? value)
        {
            m_Name = name;
            m_Previous = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
            Constants.Reset();
        }

        public void Dispose()
        {
            // Restores first and resets second, so nothing derived from the test's value is kept.
            // A null previous value removes the variable again.
            Environment.SetEnvironmentVariable(m_Name, m_Previous);
            Constants.Reset();
        }
    }

    [Fact]
    public void The_build_serves_Cafebazaar_in_Persian()
    {
        using var scope = new StringTableScope();
        Assert.Equal(StoreType.Cafebazaar, Constants.Store);
        Assert.Equal("cafebazaar", Constants.StoreName);
        Assert.Equal(Language.Persian, Constants.CurrentLanguage);
        // The default language is a separate setting from the current one: English here, while the
        // build runs in Persian.
        Assert.Equal((int)Language.English, Constants.GetDefualtLanguage());
        Assert.False(Constants.IsDirectBuy);
        Assert.False(Constants.IsEUApple());
    }

    /// <summary>
    /// Missing and empty values fall back to the local address silently, while an unusable one
    /// falls back and logs an error. Surrounding spaces and trailing slashes are removed, however
    /// many slashes there are. An address needs an http or https scheme, so a bare host name is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:5080", false)]
    [InlineData("", "http://127.0.0.1:5080", false)]
    [InlineData("https://api.lumo.test", "https://api.lumo.test", false)]
    [InlineData("http://10.0.0.5:8080/", "http://10.0.0.5:8080", false)]
    [InlineData("  https://api.lumo.test//  ", "https://api.lumo.test", false)]
    [InlineData("ftp://api.lumo.test", "http://127.0.0.1:5080", true)]
    [InlineData("api.lumo.test", "http://127.0.0.1:5080", true)]
    public void The_web_API_address_comes_from_the_environment(string? configured, string expected, bool logsError)
    {
        using var scope = new StringTableScope();
        using var log = new LogCapture();
        using var env = new EnvironmentValue(Constants.API_URL_VARIABLE, configured);

        // This read comes before the log check below, so an error logged while the address is
        // being worked out is already captured.
        Assert.Equal(expected, Constants.ApiBaseUrl);
        Assert.Equal(logsError, log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(Constants.API_URL_VARIABLE)));
    }

    [Fact]
    public void Social_links_and_advert_ids_have_development_defaults_and_follow_the_environment()
    {
        using var scope = new StringTableScope();
        Assert.Equal(Constants.DEFAULT_TELEGRAM_CHANNEL, Constants.TelegramChannel);
        Assert.True(Guid.TryParse(Constants.VideoZoneId, out _));

        // Set only after the defaults have been checked; its constructor resets Constants, so the
        // next read follows the variable.
        using var env = new EnvironmentValue(Constants.INSTAGRAM_VARIABLE, "https://instagram.test/lumo");
        Assert.Equal("https://instagram.test/lumo", Constants.InstagramPage);
    }

    /// <summary>
    /// Only a stored true selects Persian. False, a missing flag, unreadable text and no entry at
    /// all end in English.
    /// </summary>
    [Theory]
    [InlineData("{\"IsPersian\":true}", Language.Persian)]
    [InlineData("{\"IsPersian\":false}", Language.English)]
    [InlineData("{}", Language.English)]
    [InlineData("not json", Language.English)]
    [InlineData(null, Language.English)]
    public void ReloadLanguage_follows_the_stored_flag(string? stored, Language expected)
    {
        using var scope = new StringTableScope();
        if (stored != null) SecurePrefs.SetString(Lumo.Game.Storage.AppStoreStorage.STORAGE_KEY, stored);

        Constants.ReloadLanguage();

        Assert.Equal(expected, Constants.CurrentLanguage);
        // Resetting the process state brings back the build's Persian, even in the rows where the
        // reload chose English.
        ProcessState.ResetAll();
        Assert.Equal(Language.Persian, Constants.CurrentLanguage);
    }

    [Fact]
    public void A_configured_secret_of_sixteen_characters_is_used()
    {
        using var scope = new StringTableScope();
        using var env = new EnvironmentValue(Constants.SIGNING_SECRET_VARIABLE, "0123456789abcdef");

        Assert.Equal("0123456789abcdef", Constants.SigningSecret);
        // A secret taken from configuration must not be written to the data folder.
        Assert.False(File.Exists(Path.Combine(scope.DataDir, Constants.SIGNING_SECRET_FILE)));
    }

    [Fact]
    public void A_malformed_configured_secret_is_refused_without_being_logged()
    {
        using var scope = new StringTableScope();
        using var log = new LogCapture();
        // This value is 17 characters long, one more than the accepted length of 16.
        using var env = new EnvironmentValue(Constants.SIGNING_SECRET_VARIABLE, "short-secret-xyz!");

        var secret = Constants.SigningSecret;

        Assert.NotEqual("short-secret-xyz!", secret);
        Assert.Equal(16, secret.Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Constants.SIGNING_SECRET_VARIABLE));
        // Neither the refused value nor its replacement may appear in the log; the error names
        // only the variable.
        Assert.DoesNotContain(log.Messages, m => m.Contains("short-secret-xyz!") || m.Contains(secret));
    }

    [Fact]
    public void Without_configuration_each_install_keeps_its_own_private_secret()
    {
        // Clears any value set on the machine, so the secret has to be generated for the install.
        using var env = new EnvironmentValue(Constants.SIGNING_SECRET_VARIABLE, null);
        string first;
        using (var scope = new StringTableScope())
        {
            first = Constants.SigningSecret;
            Assert.Equal(16, first.Length);
            Assert.All(first, c => Assert.True(char.IsAsciiLetterOrDigit(c)));

            var file = Path.Combine(scope.DataDir, Constants.SIGNING_SECRET_FILE);
            Assert.Equal(first, File.ReadAllText(file));
            // GetUnixFileMode is not supported on Windows. Elsewhere the file must be readable and
            // writable by its owner alone.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            // Drops the state held in memory, so the same secret has to come back from the file.
            ProcessState.ResetAll();
            Assert.Equal(first, Constants.SigningSecret);
        }

        // A second scope acts as another install and must end up with a different secret.
        using (new StringTableScope())
        {
            Assert.NotEqual(first, Constants.SigningSecret);
        }
    }

    [Theory]
    // --server, LUMO_SERVER, LUMO_API_URL: the first usable one wins; none means the local server.
    [InlineData("https://play.lumo.test/", "https://api.lumo.test", "http://10.0.0.5", "https://play.lumo.test", false)]
    [InlineData(null, "https://api.lumo.test", "http://10.0.0.5", "https://api.lumo.test", false)]
    [InlineData(null, null, "http://10.0.0.5:8080", "http://10.0.0.5:8080", false)]
    [InlineData(null, "not a url", "http://10.0.0.5", "http://10.0.0.5", false)]
    [InlineData(null, "not a url", null, "http://127.0.0.1:5080", true)]
    [InlineData(null, null, null, "http://127.0.0.1:5080", true)]
    public void The_deployment_comes_from_the_command_line_then_the_environment_else_the_local_server(
        string? commandLine, string? server, string? apiUrl, string expected, bool local)
    {
        using var scope = new StringTableScope();
        // Both variables are set even when the row says null, so values on the machine can't
        // decide the result.
        using var serverVariable = new EnvironmentValue(Constants.SERVER_VARIABLE, server);
        using var apiVariable = new EnvironmentValue(Constants.API_URL_VARIABLE, apiUrl);
        // Applied after the variables because each EnvironmentValue resets Constants.
        if (commandLine != null) Assert.True(Constants.UseServer(commandLine));

        Assert.Equal(expected, Constants.ApiBaseUrl);
        // True only when no source gave a usable address; an unusable LUMO_SERVER on its own still
        // leads to the local server.
        Assert.Equal(local, Constants.UsesLocalServer);
    }

    [Theory]
    [InlineData("ftp://x.test")]
    [InlineData("x.test")]
    [InlineData("")]
    [InlineData("http://")]
    public void A_command_line_server_that_is_not_an_http_address_changes_nothing(string url)
    {
        using var scope = new StringTableScope();
        using var env = new EnvironmentValue(Constants.SERVER_VARIABLE, "https://api.lumo.test");
        // The refusal is reported by the return value, and the address from the environment stays
        // in force. A scheme with no host counts as unusable too.
        Assert.False(Constants.UseServer(url));
        Assert.Equal("https://api.lumo.test", Constants.ApiBaseUrl);
    }

    /// <summary>
    /// Zero, 70000 (above the highest port, 65535) and text that is not a number fall back to 5080
    /// with an error. An unset variable gives 5080 with none.
    /// </summary>
    [Theory]
    [InlineData(null, 5080, false)]
    [InlineData("6123", 6123, false)]
    [InlineData("0", 5080, true)]
    [InlineData("70000", 5080, true)]
    [InlineData("port", 5080, true)]
    public void The_local_server_port_is_a_setting(string? configured, int expected, bool logsError)
    {
        using var scope = new StringTableScope();
        using var log = new LogCapture();
        using var env = new EnvironmentValue(Constants.LOCAL_PORT_VARIABLE, configured);
        Assert.Equal(expected, Constants.LocalServerPort);
        // The local address is built from the same port, so the fallback must show up here as
        // well.
        Assert.Equal("http://127.0.0.1:" + expected, Constants.ApiBaseUrl);
        Assert.Equal(logsError, log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(Constants.LOCAL_PORT_VARIABLE)));
    }

    /// <summary>
    /// A null and an empty offer both leave out offerId entirely. When present it sits between sku
    /// and store, and the comparison fixes that order.
    /// </summary>
    [Theory]
    [InlineData("u1", "coin_pack_1", null, "https://api.lumo.test/purchase/u1?sku=coin_pack_1&store=cafebazaar")]
    [InlineData("u1", "coin_pack_1", "", "https://api.lumo.test/purchase/u1?sku=coin_pack_1&store=cafebazaar")]
    [InlineData("42", "trophy_boost_2", "offer7", "https://api.lumo.test/purchase/42?sku=trophy_boost_2&offerId=offer7&store=cafebazaar")]
    public void The_purchase_page_carries_the_offer_only_when_there_is_one(string user, string sku, string? offer, string expected)
    {
        using var scope = new StringTableScope();
        using var env = new EnvironmentValue(Constants.SERVER_VARIABLE, "https://api.lumo.test");
        Assert.Equal(expected, Constants.GetPurchaseUrl(user, sku, offer));
    }

    [Fact]
    public void The_download_and_market_links_follow_the_configuration()
    {
        using var scope = new StringTableScope();
        using var server = new EnvironmentValue(Constants.SERVER_VARIABLE, "https://api.lumo.test");
        Assert.Equal("https://api.lumo.test/api/v1/applicationRedirect?market=cafebazaar", Constants.AppUrl);
        Assert.Equal("https://market.invalid/app/ir.lumo.game/?l=fa", Constants.UpdateUrl);
        // Changes the market address halfway through. The reset in the constructor makes UpdateUrl
        // pick it up, and its trailing slash must not be doubled before the path.
        using var market = new EnvironmentValue(Constants.MARKET_WEB_VARIABLE, "https://shop.test/");
        Assert.Equal("https://shop.test/app/ir.lumo.game/?l=fa", Constants.UpdateUrl);
    }
}
