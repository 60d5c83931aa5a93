using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Menu.Seasons;
using Lumo.Game.Screens.Settings;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Menu;

/// <summary>
/// The "Menu" scene. On load it makes sure the catalogue is loaded, takes a <see cref="MenuContext"/>
/// from the hand-over box, builds the main menu and its windows, applies the settings, starts the
/// reminder and has its network controller (made by the process's <see cref="IOnlinePlay"/>) try to
/// connect; one frame later it acts on the context (season selection, a season's level page). The
/// back key closes the top window, or asks whether to quit when none is open.
/// </summary>
public sealed class MenuScene : UIScene
{
    private readonly IOnlinePlay m_OnlinePlay;
    private readonly List<LevelsMenu> m_LevelsMenus = new();

    /// <summary>The menu of a build without a game server.</summary>
    public MenuScene() : this(OfflinePlay.Instance) { }

    /// <summary>The menu whose network controller comes from <paramref name="onlinePlay"/> (the game's start-up hands it over).</summary>
    public MenuScene(IOnlinePlay onlinePlay)
    {
        ArgumentNullException.ThrowIfNull(onlinePlay);
        m_OnlinePlay = onlinePlay;
    }

    public MenuContext? Context { get; private set; }
    public IMenuConnection Connection { get; private set; } = null!;
    public MenuView View { get; private set; } = null!;
    public MenuUI UI { get; private set; } = null!;
    public SeasonsMenu SeasonsMenu { get; private set; } = null!;
    public SettingsDialogMenu Settings { get; private set; } = null!;
    public ScreenMessage Notice { get; private set; } = null!;

    /// <summary>What the menu's links, sharing and mail tell the player.</summary>
    public ServiceFeedback Feedback { get; private set; } = null!;
    public IReadOnlyList<LevelsMenu> LevelsMenus => m_LevelsMenus;

    /// <summary>The menu's version check (its offered update uses the menu's question dialog); null in a build without a game server.</summary>
    public VersionChecker? VersionChecker { get; private set; }

    /// <summary>Reminders that came due while the game was closed and the desktop could not show.</summary>
    public IReadOnlyList<Lumo.Engine.Platform.ScheduledNotification> DueReminders { get; private set; } = Array.Empty<Lumo.Engine.Platform.ScheduledNotification>();

    protected override void Build()
    {
        if (!LevelsMetaDataManager.IsLoaded) LevelsMetaDataManager.LoadData();
        Context = LevelContext.PullContext() as MenuContext;
        Connection = m_OnlinePlay.CreateMenuConnection();

        Root.Add(new CachedArt(MenuArt.DrawSky, "Sky")).Stretch();
        var windows = new View("Windows");
        View = new MenuView(windows, Connection);
        Notice = new ScreenMessage("Notice");
        SeasonsMenu = new SeasonsMenu(i => i >= 0 && i < m_LevelsMenus.Count ? m_LevelsMenus[i] : null, Notice, LevelUnlocks.SeasonCount);
        for (var s = 0; s < LevelUnlocks.SeasonCount; s++) m_LevelsMenus.Add(new LevelsMenu(s, () => SeasonsMenu, View.m_YesNoDialog));
        Settings = new SettingsDialogMenu(View);
        UI = Root.Add(new MenuUI(View, SeasonsMenu, Settings));
        Root.Add(windows).Stretch();
        windows.Add(SeasonsMenu);
        foreach (var menu in m_LevelsMenus) windows.Add(menu);
        windows.Add(Settings);
        // The shared dialogs above the rest in the tree (they also take the next drawing order when opened).
        foreach (var dialog in new WindowBase[] { View.m_RewardDialog, View.m_YesNoDialog, View.m_LoadingDialog, View.m_OkDialog }) windows.AddChild(dialog);
        Feedback = ServiceFeedback.Attach(this, Notice, windows);
        Settings.Feedback = Feedback;
        Root.Add(Notice);
        UI.AttachHandlers();

        SettingManager.Init();
        DueReminders = NotificationAgent.DeliverDue(DateTime.UtcNow);
        NotificationAgent.Start();
        Connection.Start(View, Tasks);
        // A build with a game server also asks its web API about app versions and the region, once per process.
        if (m_OnlinePlay is not OfflinePlay)
        {
            VersionChecker = new VersionChecker(View.m_YesNoDialog);
            VersionChecker.Start();
            new MarketRegionChecker().Start();
        }
        Tasks.Start(TaskScheduler.WaitFrames(1, ActOnContext), this);
        if (DueReminders.Count > 0) Tasks.Start(TaskScheduler.WaitFrames(2, () => Notice.ShowMessage(DueReminders[0].Title)), this);
    }

    /// <summary>Opens what the game screen asked for when it handed back.</summary>
    private void ActOnContext()
    {
        if (Context is not { } context) return;
        if (context.Reward != null)
        {
            if (context.openSeasonSelectionPanel) SeasonsMenu.Open();
            View.ShowOnlyReward(context.Reward);
            return;
        }
        if (!context.openSeasonSelectionPanel) return;
        if (context.openLevelsPanel)
        {
            if (context.SeasonIndex >= 0 && context.SeasonIndex < m_LevelsMenus.Count) m_LevelsMenus[context.SeasonIndex].Open();
            return;
        }
        SeasonsMenu.Open();
    }

    public override void Update()
    {
        Connection.Update();
        base.Update();
    }

    protected override void OnBackKey() => UI.ShowExitDialog();

    public override void Unload()
    {
        Connection.Stop();
        View.Destroy();
        UI.Detach();
        base.Unload();
    }
}
