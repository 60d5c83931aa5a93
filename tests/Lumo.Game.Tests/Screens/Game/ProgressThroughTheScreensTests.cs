using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Menu.Seasons;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>
/// The small two-season catalogue played from the first sub-level to the second season on the real
/// game and menu scenes: each win hands over to what comes next, and the selection screens open
/// exactly what the finished sub-level unlocked.
/// </summary>
public sealed class ProgressThroughTheScreensTests : GameScreenTestBase
{
    public ProgressThroughTheScreensTests() => Platform.Reset();

    protected override void RegisterScenes()
    {
        base.RegisterScenes();
        SceneManager.Register(LevelManager.MainMenu, () => new MenuScene());
    }

    protected override void TearDown()
    {
        Platform.Reset();
        base.TearDown();
    }

    private static MenuScene Menu => Assert.IsType<MenuScene>(SceneManager.ActiveScene);

    /// <summary>Forms every word of the open sub-level by dragging, waits for the win dialog and presses "next".</summary>
    private void WinAndGoOn(GameScene scene)
    {
        foreach (var word in scene.Controller.AllWords) Drag(word);
        Settle(1.5f);
        Assert.True(scene.UI.m_WinDialog.IsOpen);
        scene.Tap(scene.UI.m_WinDialog.NextButton);
        Host.RunFrames(3);
        Settle(0.5f);
    }

    private static string[] States(SeasonPanel page) => page.Buttons.Select(b => b.State).ToArray();

    [Fact]
    public void Finishing_the_last_sub_level_of_a_level_and_of_a_season_opens_the_next_in_the_selection_screens()
    {
        WinAndGoOn(Open(0, 0, 0));
        // The next sub-level of the same level follows at once.
        WinAndGoOn(Assert.IsType<GameScene>(SceneManager.ActiveScene));

        // The last sub-level of level 0: the menu opens season 0's levels on the next level's page,
        // whose first sub-level is the one to play; season 1 is still locked.
        var levels = Menu.LevelsMenus[0];
        Assert.True(levels.IsOpen);
        Assert.Same(levels, Menu.TopWindow);
        Assert.Equal(new[] { SubLevelButton.Enable, SubLevelButton.Enable }, States(levels.Pages[0]));
        Assert.Equal(new[] { SubLevelButton.Select }, States(levels.Pages[1]));
        Assert.Equal(1, levels.Scroll.currentIndex);
        Assert.True(Menu.SeasonsMenu.Tiles[1].IsLocked);

        Menu.Tap(levels.Pages[1].ButtonOf(0));
        Host.RunFrames(3);
        var scene = Assert.IsType<GameScene>(SceneManager.ActiveScene);
        Assert.Equal((0, 1, 0), (scene.Controller.OfflineGameContext!.seasonIndex, scene.Controller.OfflineGameContext.seasonLevelIndex, scene.Controller.OfflineGameContext.subLevelIndex));

        // The last sub-level of season 0: back to the season selection with the season's reward on top,
        // and season 1 open with its first sub-level to play.
        WinAndGoOn(scene);
        var menu = Menu;
        Assert.True(menu.SeasonsMenu.IsOpen);
        Assert.True(menu.View.m_RewardDialog.IsOpen);
        Assert.Same(menu.View.m_RewardDialog, menu.TopWindow);
        menu.Tap(menu.View.m_RewardDialog.ContinueButton);
        Settle(0.5f);
        Assert.Same(menu.SeasonsMenu, menu.TopWindow);
        Assert.False(menu.SeasonsMenu.Tiles[1].IsLocked);
        Assert.Equal("3/3", menu.SeasonsMenu.Tiles[0].m_Level.Text);
        Assert.Equal("0/1", menu.SeasonsMenu.Tiles[1].m_Level.Text);

        menu.Tap(menu.SeasonsMenu.Tiles[1]);
        Settle(0.5f);
        var season1 = menu.LevelsMenus[1];
        Assert.True(season1.IsOpen);
        Assert.Equal(new[] { SubLevelButton.Select }, States(season1.Pages[0]));
        menu.Tap(season1.Pages[0].ButtonOf(0));
        Host.RunFrames(3);
        scene = Assert.IsType<GameScene>(SceneManager.ActiveScene);
        Assert.Equal(1, scene.Controller.OfflineGameContext!.seasonIndex);
        Assert.Equal(new[] { "بت", "تب" }, scene.View.Board.WordToView.Keys.OrderBy(k => k));
    }

    [Fact]
    public void The_level_button_of_the_win_dialog_opens_the_season_selection_with_the_next_sub_level_unlocked()
    {
        var scene = Open(0, 0, 0);
        foreach (var word in scene.Controller.AllWords) Drag(word);
        Settle(1.5f);
        scene.Tap(scene.UI.m_WinDialog.LevelButton);
        Host.RunFrames(3);
        Settle(0.5f);
        var menu = Menu;
        Assert.Same(menu.SeasonsMenu, menu.TopWindow);
        menu.Tap(menu.SeasonsMenu.Tiles[0]);
        Settle(0.5f);
        Assert.Equal(new[] { SubLevelButton.Enable, SubLevelButton.Select }, States(menu.LevelsMenus[0].Pages[0]));
        Assert.Equal(new[] { SubLevelButton.Disable }, States(menu.LevelsMenus[0].Pages[1]));
        Assert.True(menu.SeasonsMenu.Tiles[1].IsLocked);
    }
}
