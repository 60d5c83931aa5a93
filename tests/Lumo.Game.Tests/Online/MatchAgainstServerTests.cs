using System.Globalization;
using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Storage;
using Lumo.Protocol;
using OnlineGameController = Lumo.Game.Puzzle.GameController.OnlineGameController;

namespace Lumo.Game.Tests.Online;

/// <summary>
/// Whole matches through the real menu and game screens against our server hosted in the test, with its
/// bots: the player asks for a match in the menu, the game screen joins it, the player types words at the
/// keyboard, and the server's result moves the coins.
/// </summary>
public sealed class MatchAgainstServerTests : ServerMenuTestBase
{
    // Short matches; the bots' first word comes after several seconds, so they find nothing.
    private Task<string> StartServerAsync(int durationS = 4) =>
        StartServerAsync(new Dictionary<string, string?>
        {
            ["Classes:A:DurationS"] = durationS.ToString(CultureInfo.InvariantCulture),
            ["Group:DurationS"] = "4",
        });

    /// <summary>The menu with the game's own game screen, logged in to the lobby.</summary>
    private MenuScene OpenReadyMenuWithGameScreen()
    {
        GameStartup.OpenMenu(new GameStartOptions { OnlinePlay = OnlinePlay });
        Host.RunFrames(3);
        var menu = Assert.IsType<MenuScene>(SceneManager.ActiveScene);
        RunUntil(() => menu.Connection.State == MenuConnectionState.Ready, "the menu is ready");
        return menu;
    }

    /// <summary>Asks for a match in the menu and runs frames until the game screen shows its board.</summary>
    private (GameScene Scene, OnlineGameController Match) RequestMatch(MenuScene menu, string gameClass, OnlineGameMode mode)
    {
        menu.View.OnMatchmakingReq(gameClass, mode);
        RunUntil(() => SceneManager.ActiveScene is GameScene { HasGame: true } s
            && s.Controller.OnlineController is OnlineGameController { ViewInited: true }, "the match's board is built");
        var scene = (GameScene)SceneManager.ActiveScene!;
        return (scene, (OnlineGameController)scene.Controller.OnlineController!);
    }

    /// <summary>Types <paramref name="word"/> at the keyboard and presses Enter, as a player does.</summary>
    private void Type(GameScene scene, string word)
    {
        Assert.True(scene.View.TypeText(word), "the wheel took no letter of " + word);
        Assert.True(scene.View.SubmitTyped());
        Host.RunFrames(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_duel_against_the_bot_charges_the_entry_and_pays_the_win_or_refunds_the_draw(bool win)
    {
        await StartServerAsync();
        CompleteUpTo(0, 0, 6);
        PlayerResources.Coins = 1000;
        var ended = new List<(string Class, bool Won)>();
        EventManager.OnOnlineGameEnded += (c, w) => ended.Add((c, w));
        var menu = OpenReadyMenuWithGameScreen();
        var classA = OnlineConfigStorage.GetData().config!.gameClasses["A"];

        var (scene, match) = RequestMatch(menu, "A", OnlineGameMode.Normal);
        var game = scene.Controller;
        RunUntil(() => match.GameStarted, "the match starts");
        Assert.Equal(1000 - (int)classA.entranceCoins, (int)PlayerResources.Coins);
        Assert.Equal(classA.hintLimit, match.TotalHintCount);
        Assert.NotEmpty(game.AllWords);
        Assert.True(scene.View.InputEnabled);

        if (win)
        {
            // Every word of the board: the server ends the race at once.
            foreach (var word in game.AllWords) Type(scene, word);
            Assert.All(game.m_WordToGuessed.Values, Assert.True);
        }
        RunUntil(() => ended.Count > 0, "the server ends the match");

        Assert.Equal([("A", win)], ended);
        var expected = 1000 - (int)classA.entranceCoins + (int)(win ? classA.rewardCoins : classA.entranceCoins);
        Assert.Equal(expected, (int)PlayerResources.Coins);
        Assert.True(game.levelEnded);
        Assert.False(scene.View.InputEnabled);
        // The last guess's acknowledgement follows the end it caused.
        RunUntil(() => match.PendingSubmittedWords.Count == 0, "every guess is acknowledged");

        // Back in the menu, the game server's connection is closed and the lobby logs in again.
        LevelManager.LoadScene(LevelManager.MainMenu);
        RunUntil(() => SceneManager.ActiveScene is MenuScene m && m != menu && m.Connection.State == MenuConnectionState.Ready, "the menu is ready again");
        Assert.Equal(expected, (int)PlayerResources.Coins);
    }

    [Fact]
    public async Task A_dropped_connection_mid_duel_rejoins_keeps_the_board_charges_no_second_entry_and_the_match_is_won()
    {
        await StartServerAsync(durationS: 60);
        CompleteUpTo(0, 0, 6);
        PlayerResources.Coins = 1000;
        var ended = new List<bool>();
        EventManager.OnOnlineGameEnded += (_, won) => ended.Add(won);
        var menu = OpenReadyMenuWithGameScreen();
        var classA = OnlineConfigStorage.GetData().config!.gameClasses["A"];
        var (scene, match) = RequestMatch(menu, "A", OnlineGameMode.Normal);
        var game = scene.Controller;
        RunUntil(() => match.GameStarted, "the match starts");
        var first = game.AllWords[0];
        Type(scene, first);
        RunUntil(() => match.PendingSubmittedWords.Count == 0, "the guess is acknowledged");
        var disconnections = 0;
        game.OnOnlineGameDisconnected += () => disconnections++;

        SocketIOWrapper.Instance!.Close();
        RunUntil(() => disconnections == 1, "the drop is heard");
        Assert.False(scene.View.InputEnabled);
        game.ReconnectToGame();
        RunUntil(() => scene.View.InputEnabled, "the rejoin turns input back on");

        Assert.False(game.levelEnded);
        Assert.True(game.m_WordToGuessed[WordNormalizer.Normalize(first)]);
        Assert.Equal(1000 - (int)classA.entranceCoins, (int)PlayerResources.Coins);
        Assert.True(match.ClockRunning);

        foreach (var word in game.AllWords.Skip(1)) Type(scene, word);
        RunUntil(() => ended.Count > 0, "the server ends the match");
        Assert.Equal([true], ended);
        Assert.Equal(1000 - (int)classA.entranceCoins + (int)classA.rewardCoins, (int)PlayerResources.Coins);
    }

    [Fact]
    public async Task A_group_game_with_bots_takes_the_group_fee_and_pays_the_first_place()
    {
        await StartServerAsync();
        CompleteUpTo(0, 0, 6);
        PlayerResources.Coins = 1000;
        var places = new List<int>();
        EventManager.OnGroupGameEnded += places.Add;
        var menu = OpenReadyMenuWithGameScreen();
        var group = OnlineConfigStorage.GetData().config!.groupGameData;

        var (scene, match) = RequestMatch(menu, "A", OnlineGameMode.FourUser);
        RunUntil(() => match.GameStarted, "the match starts");
        Assert.Equal(OnlineGameMode.FourUser, match.OnlineMode);
        Assert.Equal(1000 - group.entranceCoins, (int)PlayerResources.Coins);
        Assert.Equal(group.hintLimit, match.TotalHintCount);
        var mode = Assert.IsType<GameController.FourPlayerOnlineController>(match.ModeController);

        // One word the wheel can form puts the player ahead of the bots, who find nothing this soon.
        var word = mode.FindHintWord();
        Assert.NotNull(word);
        Type(scene, scene.Controller.m_WordToOriginal[word]);
        Assert.True(scene.Controller.m_WordToGuessed[word]);
        RunUntil(() => places.Count > 0, "the server ends the match");

        Assert.Equal([0], places);
        Assert.Equal(1000 - group.entranceCoins + group.rewards[0].coin, (int)PlayerResources.Coins);
        Assert.True(scene.Controller.levelEnded);
    }
}
