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

        public EnvironmentValue(string name, string? value)
        {
            m_Name = name;
            m_Previous = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
            Constants.Reset();
        }

        public void Dispose()
        {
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
        Assert.Equal((int)Language.English, Constants.GetDefualtLanguage());
        Assert.False(Constants.IsDirectBuy);
        Assert.False(Constants.IsEUApple());
    }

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

        Assert.Equal(expected, Constants.ApiBaseUrl);
        Assert.Equal(logsError, log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(Constants.API_URL_VARIABLE)));
    }

    [Fact]
    public void Social_links_and_advert_ids_have_development_defaults_and_follow_the_environment()
    {
        using var scope = new StringTableScope();
        Assert.Equal(Constants.DEFAULT_TELEGRAM_CHANNEL, Constants.TelegramChannel);
        Assert.True(Guid.TryParse(Constants.VideoZoneId, out _));

        using var env = new EnvironmentValue(Constants.INSTAGRAM_VARIABLE, "https://instagram.test/lumo");
        Assert.Equal("https://instagram.test/lumo", Constants.InstagramPage);
    }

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
        ProcessState.ResetAll();
        Assert.Equal(Language.Persian, Constants.CurrentLanguage);
    }

    [Fact]
    public void A_configured_secret_of_sixteen_characters_is_used()
    {
        using var scope = new StringTableScope();
        using var env = new EnvironmentValue(Constants.SIGNING_SECRET_VARIABLE, "0123456789abcdef");

        Assert.Equal("0123456789abcdef", Constants.SigningSecret);
        Assert.False(File.Exists(Path.Combine(scope.DataDir, Constants.SIGNING_SECRET_FILE)));
    }

    [Fact]
    public void A_malformed_configured_secret_is_refused_without_being_logged()
    {
        using var scope = new StringTableScope();
        using var log = new LogCapture();
        using var env = new EnvironmentValue(Constants.SIGNING_SECRET_VARIABLE, "short-secret-xyz!");

        var secret = Constants.SigningSecret;

        Assert.NotEqual("short-secret-xyz!", secret);
        Assert.Equal(16, secret.Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Constants.SIGNING_SECRET_VARIABLE));
        Assert.DoesNotContain(log.Messages, m => m.Contains("short-secret-xyz!") || m.Contains(secret));
    }

    [Fact]
    public void Without_configuration_each_install_keeps_its_own_private_secret()
    {
        using var env = new EnvironmentValue(Constants.SIGNING_SECRET_VARIABLE, null);
        string first;
        using (var scope = new StringTableScope())
        {
            first = Constants.SigningSecret;
            Assert.Equal(16, first.Length);
            Assert.All(first, c => Assert.True(char.IsAsciiLetterOrDigit(c)));

            var file = Path.Combine(scope.DataDir, Constants.SIGNING_SECRET_FILE);
            Assert.Equal(first, File.ReadAllText(file));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            ProcessState.ResetAll();
            Assert.Equal(first, Constants.SigningSecret);
        }

        using (new StringTableScope())
        {
            Assert.NotEqual(first, Constants.SigningSecret);
        }
    }
}
