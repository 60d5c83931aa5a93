using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Screens.Startup;

public sealed class GameStartupTests : ScreenTestBase
{
    private sealed class GameStandIn : Lumo.Game.Screens.Ui.UIScene
    {
        protected override void Build() { }
    }

    /// <summary>A copy of the shipped content (fonts included) that a test may break.</summary>
    private string CopyContent()
    {
        var source = Resources.ContentRoot;
        var target = Path.Combine(DataDir, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    protected override void TearDown()
    {
        Resources.SetContentRoot(null);
        base.TearDown();
    }

    [Theory]
    [InlineData("Localization.csv", "missing")]
    [InlineData("Localization.csv", "corrupt")]
    [InlineData("words_data.json", "missing")]
    [InlineData("words_data.json", "corrupt")]
    public void A_missing_or_corrupt_content_file_stops_the_start_with_its_name(string file, string damage)
    {
        var content = CopyContent();
        var path = Path.Combine(content, file);
        if (damage == "missing") File.Delete(path);
        else File.WriteAllText(path, file.EndsWith(".json") ? "{\"season\": [ {\"Levels\": " : "just one line without commas");
        Resources.SetContentRoot(content);

        var error = Assert.Throws<ContentMissingException>(() => GameStartup.Boot(() => new GameStandIn()));
        Assert.Equal(path, error.Path);
        Assert.Contains(path, error.Message);
        Assert.Contains(damage, error.Message);
        Assert.Null(SceneManager.PendingScene);
        Assert.False(SceneManager.IsRegistered(LevelManager.MainMenu));
    }

    [Fact]
    public void The_start_goes_to_the_menu_and_hands_over_a_deep_link()
    {
        var links = new List<string>();
        DeepLinkReceiver.OnLinkOpened += links.Add;
        try
        {
            GameStartup.Boot(() => new GameStandIn(), new[] { "--data-dir", "/x", "lumo://purchase?ok=1" });
            Host.RunFrames(2);
            Assert.IsType<MenuScene>(SceneManager.ActiveScene);
            Assert.True(LevelsMetaDataManager.IsLoaded);
            Assert.Equal(new[] { "lumo://purchase?ok=1" }, links);
            Assert.Equal("باشه", LocalizationDB.GetString("OKAY"));
        }
        finally
        {
            DeepLinkReceiver.OnLinkOpened -= links.Add;
        }
    }
}
