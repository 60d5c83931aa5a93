using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Menu;

/// <summary>The real menu scene on the shipped catalogue, with a stand-in game scene that records what it was handed.</summary>
public abstract class MenuTestBase : ScreenTestBase
{
    protected sealed class GameStandIn : Lumo.Game.Screens.Ui.UIScene
    {
        public object? Handed;
        protected override void Build() => Handed = LevelContext.PullContext();
    }

    protected MenuTestBase()
    {
        Platform.Reset();
        Services = (HeadlessPlatformServices)Platform.Services;
        SceneManager.Register(LevelManager.GameScene, () => new GameStandIn());
    }

    protected HeadlessPlatformServices Services { get; }

    /// <summary>The online play the menu is opened with: the offline build's unless a test plays a connection of its own.</summary>
    protected virtual IOnlinePlay OnlinePlay => Lumo.Game.Online.OfflinePlay.Instance;

    /// <summary>Opens the menu as the game's start-up does (both scenes registered with <see cref="OnlinePlay"/>) and lets it settle.</summary>
    protected MenuScene OpenMenu(MenuContext? context = null)
    {
        if (context != null) LevelContext.PushContext(context);
        GameStartup.OpenMenu(new GameStartOptions { OnlinePlay = OnlinePlay, GameScene = _ => new GameStandIn() });
        Host.RunFrames(3);
        var menu = Assert.IsType<MenuScene>(SceneManager.ActiveScene);
        Settle(0.5f);
        return menu;
    }

    /// <summary>Marks every sub-level before (s, l, k) in play order, and the ones listed, as completed.</summary>
    protected static void CompleteUpTo(int s, int l, int k)
    {
        if (!LevelsMetaDataManager.IsLoaded) LevelsMetaDataManager.LoadData();
        var seasons = LevelsMetaDataManager.SeasonLevels;
        for (var ss = 0; ss < seasons.Length; ss++)
            for (var ll = 0; ll < seasons[ss].Levels.Length; ll++)
                for (var kk = 0; kk < seasons[ss].Levels[ll].subLevels.Length; kk++)
                {
                    if ((ss, ll, kk).CompareTo((s, l, k)) >= 0) return;
                    LevelsProgress.CompletedLevel(ss, ll, kk);
                }
    }

    protected override void TearDown()
    {
        Platform.Reset();
        base.TearDown();
    }
}
