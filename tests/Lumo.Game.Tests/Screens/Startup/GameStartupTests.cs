/*
 * Runs GameStartup.StartAsync against good, damaged and incomplete content and checks where the
 * game ends up. A failed start returns an error carrying the path and leaves no menu registered; a
 * good one returns null, and the scene changes only once the host has run some frames. The content
 * tests build a private content folder and point Resources at it, which TearDown undoes. The last
 * test starts with a recording IOnlinePlay and follows it through visits to the menu and the game
 * screen.
 */
using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Screens.Startup;

public sealed class GameStartupTests : ScreenTestBase
{
    /// <summary>
    /// An empty scene is enough here, since the tests that use it stop at the menu or before it.
    /// </summary>
    private sealed class GameStandIn : Lumo.Game.Screens.Ui.UIScene
    {
        protected override void Build() { }
    }

    /// <summary>A copy of the shipped content (fonts included) that a test may break.</summary>
    private string CopyContent()
    {
        // The current content root is the source, so the copy has to be made before a test calls
        // SetContentRoot.
        var source = Resources.ContentRoot;
        var target = Path.Combine(DataDir, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders: "fonts/a.ttf" under the source
            // becomes "content/fonts/a.ttf" in the data folder.
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>A start on the test's profile and sound manager, with a stand-in game screen.</summary>
    private GameStartOptions StandInStart() => new() { DataDir = DataDir, GameScene = _ => new GameStandIn() };

    protected override void TearDown()
    {
        // The content root is static and would otherwise still point at this test's folder when
        // the next test starts; null drops the override.
        Resources.SetContentRoot(null);
        base.TearDown();
    }

    /// <summary>
    /// The damage word has two uses: it selects what is done to the file, and it must appear in the
    /// error message.
    /// </summary>
    [Theory]
    [InlineData("Localization.csv", "missing")]
    [InlineData("Localization.csv", "corrupt")]
    [InlineData("words_data.json", "missing")]
    [InlineData("words_data.json", "corrupt")]
    public async Task A_missing_or_corrupt_content_file_stops_the_start_with_its_name(string file, string damage)
    {
        var content = CopyContent();
        var path = Path.Combine(content, file);
        // Corrupt JSON is cut off in the middle of an object, and a corrupt string table is a
        // single line with no comma, so both files exist but cannot be parsed.
        if (damage == "missing") File.Delete(path);
        else File.WriteAllText(path, file.EndsWith(".json", StringComparison.Ordinal) ? "{\"season\": [ {\"Levels\": " : "just one line without commas");
        Resources.SetContentRoot(content);

        var error = await GameStartup.StartAsync(Host, StandInStart());
        Assert.NotNull(error);
        Assert.Equal(path, error.Path);
        Assert.Contains(path, error.Message);
        Assert.Contains(damage, error.Message);
        // A failed start must leave nothing half done: no scene is waiting and the menu cannot be
        // loaded by name.
        Assert.Null(SceneManager.PendingScene);
        Assert.False(SceneManager.IsRegistered(LevelManager.MainMenu));
    }

    [Fact]
    public async Task A_start_with_only_the_string_table_names_the_missing_catalogue_and_registers_nothing()
    {
        var content = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(content);
        // The shipped table is found through the old content root, so this copy comes before the
        // root is switched.
        File.Copy(Path.Combine(Resources.ContentRoot, "Localization.csv"), Path.Combine(content, "Localization.csv"));
        Resources.SetContentRoot(content);

        var error = await GameStartup.StartAsync(Host, StandInStart());

        Assert.NotNull(error);
        // The expected path stops before the extension, so the check does not depend on which
        // catalogue file type the message names.
        Assert.Contains(Path.Combine(content, "words_data"), error.Message);
        Assert.Null(SceneManager.PendingScene);
        Assert.False(SceneManager.IsRegistered(LevelManager.MainMenu));
    }

    [Fact]
    public async Task The_start_goes_to_the_menu_and_hands_over_a_deep_link()
    {
        var links = new List<string>();
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails; left attached, it would collect links from later tests.
        DeepLinkReceiver.OnLinkOpened += links.Add;
        try
        {
            // The link is picked out from among ordinary options: "--data-dir" and its value are
            // passed over.
            var link = DeepLinkReceiver.FindInArguments(new[] { "--data-dir", "/x", "lumo://purchase?ok=1" });
            Assert.Null(await GameStartup.StartAsync(Host, StandInStart() with { DeepLink = link }));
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

    /// <summary>Online play that records what the screens asked of it; its match controller only records its calls.</summary>
    private sealed class RecordingPlay : IOnlinePlay
    {
        /// <summary>
        /// Calls are kept in the order they arrive. The match gets this same list, so its entries
        /// interleave with those of the connection.
        /// </summary>
        public readonly List<string> Asked = new();

        public IMenuConnection CreateMenuConnection()
        {
            Asked.Add("menu connection");
            return new OfflineMenuConnection();
        }

        public GameController.IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game)
        {
            // Records whether the controller passed in is the current GameController.Instance; the
            // test expects the text to end in "True".
            Asked.Add($"match {context.GameData.key} for the screen's controller {ReferenceEquals(game, GameController.Instance)}");
            return new Match(Asked);
        }

        public void CloseConnection() => Asked.Add("close");

        private sealed class Match(List<string> asked) : GameController.IOnlineGameController
        {
            public void Start() => asked.Add("match started");
            public void SubmitWord(string word, string originalWord) { }
            public GameController.HintResult ShowHint() => GameController.HintResult.NoHint;
            public void SendEmoji(int index) { }
            public void SendMessage(string message, bool ltr) { }
            public void ReconnectToGame() { }
            public void CleanUp() => asked.Add("match cleaned up");
        }
    }

    [Fact]
    public async Task The_online_play_the_game_is_started_with_serves_every_visit_of_both_screens()
    {
        var play = new RecordingPlay();
        // No GameScene option is given, so the real game screen is registered and asks the online
        // play for its match controller.
        Assert.Null(await GameStartup.StartAsync(Host, new GameStartOptions { DataDir = DataDir, OnlinePlay = play }));
        Host.RunFrames(3);
        Assert.IsType<MenuScene>(SceneManager.ActiveScene);
        Assert.Equal(new[] { "menu connection" }, play.Asked);

        // A match handed to the game screen is played by the match controller of the same online play.
        play.Asked.Clear();
        // The context is pushed before the scene is loaded because the game screen takes its match
        // or puzzle from it.
        LevelContext.PushContext(new OnlineGameContext(new Protocol.Models.GameFoundRes { key = "k-1" }));
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(3);
        Assert.IsType<GameScene>(SceneManager.ActiveScene);
        Assert.Equal(new[] { "match k-1 for the screen's controller True", "match started" }, play.Asked);

        // Back in the menu: a new visit, a new menu connection; an offline puzzle then closes the connection.
        play.Asked.Clear();
        LevelManager.LoadScene(LevelManager.MainMenu);
        Host.RunFrames(3);
        LevelContext.PushContext(new OfflineGameContext(0, 0, 0));
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(3);
        // The list covers both scene changes, so it also fixes their order: leaving the match
        // cleans it up before the menu asks for its connection, and the offline puzzle closes that
        // afterwards.
        Assert.Equal(new[] { "match cleaned up", "menu connection", "close" }, play.Asked);
    }
}
