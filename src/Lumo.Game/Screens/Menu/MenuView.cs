using Lumo.Core;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Online;
using Lumo.Game.Screens.Menu.Online;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Screens.Menu;

/// <summary>
/// The menu's dialog front end and its online gate. Every feature that needs the game server goes
/// through <see cref="DoWhenOnlineReady"/>: it runs at once when the connection is ready, waits behind
/// a cancellable connecting notice while a connection is under way, and otherwise says why it cannot
/// run (update needed, barred, maintenance, or cannot connect with a "try again").
/// </summary>
public sealed class MenuView
{
    public const string ONLINE_LOCKED_MESSAGE = "برای ورود به این بخش باید ۶ مرحله اول بازی رو تموم کنی";
    public const string UPDATE_TITLE = "به روز رسانی";
    public const string UPDATE_MESSAGE = "برای بازی در بخش آنلاین باید به روز رسانی کنید";
    public const string UPDATE_BUTTON = "آپدیت";
    public const string BANNED_MESSAGE = "متاسفانه دسترسی شما به این بخش به دلیل رفتار بد مسدود شده است. لطفا کمی بعد تلاش کنید";
    public const string ERROR_TITLE = "خطا";
    public const string OK_TEXT = "باشه";
    public const string MAINTENANCE_MESSAGE = "در حال به روزرسانی سرور، لطفا بعدا تلاش کنید";
    public const string SEARCHING_MESSAGE = "در جستجوی حریف، لطفا کمی صبر کنید";
    public const string STARTING_GAME_MESSAGE = "در حال راه اندازی بازی";
    public const string NEVER_MIND_TEXT = "بیخیال";
    public const string NOT_ENOUGH_COINS_MESSAGE = "سکه کافی ندارید";
    public const string BUY_COINS_TEXT = "خرید سکه";
    public const string FREE_COINS_TEXT = "سکه رایگان";
    public const string NO_ONLINE_CONFIG_MESSAGE = "اطلاعات رقابت آنلاین هنوز از سرور نرسیده است، لطفا کمی بعد دوباره تلاش کنید";

    /// <summary>Why matchmaking failed.</summary>
    public enum MatcmakingFailReason
    {
        None = 0,
        Maintenance = 1,
    }

    /// <summary>Which account suggestion a visit of the online mode offered.</summary>
    public enum AccountSuggestion
    {
        None,
        Name,
        Password,
    }

    private readonly View m_WindowLayer;

    public MenuView(View windowLayer, IMenuConnection controller)
    {
        m_WindowLayer = windowLayer;
        m_Controller = controller;
        m_LoadingDialog = windowLayer.Add(new LoadingDialog("MenuLoadingDialog"));
        m_YesNoDialog = windowLayer.Add(new YesNoDialog("MenuYesNoDialog"));
        m_NotEnoughCoinsDialog = windowLayer.Add(new YesNoDialog("NotEnoughCoinsDialog"));
        m_ShopDialog = windowLayer.Add(new PlaceholderWindow("ShopDialog", "فروشگاه", "chest", "فروشگاه سکه به‌زودی باز می‌شود. تا آن موقع با حل کردن مرحله‌ها سکه جمع کن!"));
        m_FreeCoinDialog = windowLayer.Add(new PlaceholderWindow("FreeCoinDialog", "سکه رایگان", "coin", "به‌زودی می‌توانی با دیدن ویدیو سکه رایگان بگیری."));
        m_GroupRulesDialog = new OnlineGroupRulesDialog();
        m_OnlineMode = windowLayer.Add(new OnlineModeSelectionWindow(this, m_GroupRulesDialog));
        // The prize table opens above the mode window.
        windowLayer.Add(m_GroupRulesDialog);
        m_LeaderboardDialog = windowLayer.Add(new PlaceholderWindow("LeaderboardDialog", "جدول امتیازات", "trophy", "بهترین بازیکن‌های فصل"));
        m_QuestMenu = windowLayer.Add(new PlaceholderWindow("QuestDialog", "ماموریت‌ها", "star", "ماموریت‌های امروز"));
        m_CreateProfileMenu = windowLayer.Add(new PlaceholderWindow("CreateProfileMenu", "ساخت حساب", "check", "با ساختن حساب، پیشرفتت روی هر دستگاهی با تو می‌ماند."));
        m_LoginDialog = windowLayer.Add(new PlaceholderWindow("LoginDialog", "ورود به حساب", "check", "با نام کاربری و رمزت وارد شو."));
        m_RewardDialog = windowLayer.Add(new RewardDialog());
        // The message dialog is created last so it is the scene's shared one.
        m_OkDialog = windowLayer.Add(new OKDialog("MenuOKDialog"));
        m_Controller.OnDisconnectedEv += OnDisconnected;
        m_Controller.OnBecameReadyEv += OnOnlineBecameReady;
    }

    public readonly LoadingDialog m_LoadingDialog;
    public readonly OKDialog m_OkDialog;
    public readonly YesNoDialog m_YesNoDialog;
    public readonly YesNoDialog m_NotEnoughCoinsDialog;
    public readonly PlaceholderWindow m_ShopDialog;
    public readonly PlaceholderWindow m_FreeCoinDialog;
    public readonly OnlineModeSelectionWindow m_OnlineMode;
    public readonly OnlineGroupRulesDialog m_GroupRulesDialog;
    public readonly PlaceholderWindow m_LeaderboardDialog;
    public readonly PlaceholderWindow m_QuestMenu;
    public readonly PlaceholderWindow m_CreateProfileMenu;
    public readonly RewardDialog m_RewardDialog;

    /// <summary>Rewards waiting to be shown and consumed (the season-end reward offline; the server's once online).</summary>
    public List<Models.Reward> m_Rewards { get; } = new();
    public readonly PlaceholderWindow m_LoginDialog;
    public readonly IMenuConnection m_Controller;

    public bool inMatchMaking;
    public bool needsUpdate;
    public bool inMaintenance;
    public bool userBanned;

    /// <summary>Each suggestion is made at most once per visit of the menu.</summary>
    public bool ShownNameDialog;
    public bool ShownPasswordSuggestion;

    /// <summary>What to do when the connection becomes ready.</summary>
    public Action? BecameReadyAction { get; private set; }

    // The gated feature behind BecameReadyAction, run through the gate again when the attempt fails.
    private Action? m_WaitingAction;

    /// <summary>Stops listening to the controller (the menu scene unloads).</summary>
    public void Destroy()
    {
        m_Controller.OnDisconnectedEv -= OnDisconnected;
        m_Controller.OnBecameReadyEv -= OnOnlineBecameReady;
    }

    public void ShowLoading(string message, bool cancellable, Action? onCancel, string cancelText)
    {
        m_LoadingDialog.SetMessage(message);
        m_LoadingDialog.SetCancellabe(cancellable);
        m_LoadingDialog.SetCancelCallback(onCancel);
        m_LoadingDialog.SetCancelText(cancelText);
        m_LoadingDialog.Open();
    }

    public void HideLoading() => m_LoadingDialog.Close();

    /// <summary>The message dialog with every setting a use relies on.</summary>
    public void ShowMessage(string title, string content, string okText, Action? onOk = null)
    {
        m_OkDialog.SetTitleAndContent(title, content);
        m_OkDialog.SetOKText(okText);
        m_OkDialog.SetOKCallback(onOk);
        m_OkDialog.CloseOnClick = true;
        m_OkDialog.Open();
    }

    /// <summary>The question dialog with every setting a use relies on.</summary>
    public void ShowQuestion(string title, string content, string yesText, Action? onYes, string noText, Action? onNo)
    {
        m_YesNoDialog.SetTitleAndContent(title, content);
        m_YesNoDialog.SetYesText(yesText);
        m_YesNoDialog.SetNoText(noText);
        m_YesNoDialog.SetYesCallback(onYes);
        m_YesNoDialog.SetNoCallback(onNo);
        m_YesNoDialog.CloseOnClick = true;
        m_YesNoDialog.Open();
    }

    /// <summary>Fills the reward window with <paramref name="reward"/> and opens it.</summary>
    public void ShowReward(Models.Reward reward)
    {
        m_RewardDialog.SetData(reward, this);
        m_RewardDialog.Open();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
    }

    /// <summary>Makes <paramref name="reward"/> the only pending reward and shows it.</summary>
    public void ShowOnlyReward(Models.Reward reward)
    {
        m_Rewards.Clear();
        m_Rewards.Add(reward);
        ShowUncounsumedReward();
    }

    /// <summary>Drops the rewards already consumed on this device and shows the first one left.</summary>
    public void ShowUncounsumedReward()
    {
        m_Rewards.RemoveAll(r => r == null || RewardsStorage.HaveConsumed(r.reward_id));
        if (m_Rewards.Count > 0) ShowReward(m_Rewards[0]);
    }

    /// <summary>Grants the reward once (recorded as consumed first, so it can never be granted twice), then shows the next.</summary>
    public void ConsumeReward(string rewardId)
    {
        var reward = m_Rewards.FirstOrDefault(r => r.reward_id == rewardId);
        if (reward != null && !RewardsStorage.HaveConsumed(rewardId))
        {
            RewardsStorage.AddToConsumedRewards(rewardId);
            if (reward.coins != 0) PlayerResources.Coins = PlayerResources.Coins + reward.coins;
            if (reward.offline)
                Lumo.Game.Shell.Analytics.AnalyticsManager.LogCustom("SeasonRewardGot", new Dictionary<string, object> { ["coins"] = reward.coins, ["text"] = reward.text });
        }
        // A server's reward is reported back, also when this device granted it before.
        if (reward is { offline: false } && m_Controller is MenuController controller) controller.ConsumeReward(rewardId);
        ShowUncounsumedReward();
    }

    public void OnNeedsUpdate() => needsUpdate = true;
    public void OnUserBanned() => userBanned = true;

    public void ShowDisconnectedDialog() => ShowMessage(Texts.L("ERROR"), Texts.L("KEY_DISCONNECTED"), Texts.L("OKAY"));

    /// <summary>The online gate.</summary>
    public void DoWhenOnlineReady(Action action)
    {
        switch (m_Controller.State)
        {
            case MenuConnectionState.DisconnectedIdle:
                if (needsUpdate)
                {
                    ShowQuestion(UPDATE_TITLE, UPDATE_MESSAGE, UPDATE_BUTTON, OpenUpdatePage, Texts.L("CANCEL"), null);
                    return;
                }
                if (userBanned)
                {
                    ShowMessage(Texts.L("ERROR"), BANNED_MESSAGE, Texts.L("OKAY"));
                    userBanned = false;
                    return;
                }
                if (inMaintenance)
                {
                    ShowMessage(Texts.L("ERROR"), Texts.L("KEY_SERVER_MAINT"), Texts.L("OKAY"));
                    inMaintenance = false;
                    return;
                }
                ShowQuestion(Texts.L("ERROR"), Texts.L("KEY_CONNECT_FAILED"), Texts.L("KEY_TRY_AGAIN"), () =>
                {
                    m_Controller.TryConnect();
                    DoWhenOnlineReady(action);
                }, Texts.L("CANCEL"), null);
                return;
            case MenuConnectionState.Ready:
                action();
                return;
            default:
                m_WaitingAction = action;
                BecameReadyAction = () =>
                {
                    HideLoading();
                    DoWhenOnlineReady(action);
                };
                ShowLoading(Texts.L("KEY_CONNECTING_DESC"), true, () =>
                {
                    HideLoading();
                    BecameReadyAction = null;
                    m_WaitingAction = null;
                }, Texts.L("CANCEL"));
                return;
        }
    }

    private void OnOnlineBecameReady()
    {
        if (BecameReadyAction is { } action)
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"[MenuView] waiting action failed: {ex}"); }
        }
    }

    /// <summary>
    /// The controller gave up connecting without a connection to lose (no address, update needed,
    /// maintenance): a feature waiting behind the connecting notice goes through the gate again, which
    /// now says why it cannot run.
    /// </summary>
    public void OnConnectAttemptFailed()
    {
        if (BecameReadyAction == null || m_WaitingAction is not { } action) return;
        HideLoading();
        BecameReadyAction = null;
        m_WaitingAction = null;
        DoWhenOnlineReady(action);
    }

    private void OnDisconnected()
    {
        inMatchMaking = false;
        HideLoading();
        var onlineOpen = m_OnlineMode.IsOpen;
        if (onlineOpen) m_OnlineMode.Close();
        if (m_CreateProfileMenu.IsOpen) m_CreateProfileMenu.Close();
        if (m_LoginDialog.IsOpen) m_LoginDialog.Close();
        if (onlineOpen || BecameReadyAction != null) ShowDisconnectedDialog();
        BecameReadyAction = null;
        m_WaitingAction = null;
    }

    private static void OpenUpdatePage() => Sharing.WebGlUtils.OpenURL(MenuLinks.AppUrl);

    public void OnOnlineModeButton()
    {
        if (!LevelsProgress.CanCompeteInOnlineMode())
        {
            ShowMessage(ERROR_TITLE, ONLINE_LOCKED_MESSAGE, OK_TEXT);
            return;
        }
        DoWhenOnlineReady(() =>
        {
            Open(m_OnlineMode);
            OfferAccountSuggestion();
        });
    }

    /// <summary>
    /// Every fifth online game (at least one played) a player without a name is offered one, else a
    /// player without a password a password, each once per menu visit. The account windows are not in
    /// this build yet: the offer is recorded and opens nothing.
    /// </summary>
    public AccountSuggestion OfferAccountSuggestion()
    {
        if (MyPlayerProfile.MyFullPlayerProfile is not { } profile) return AccountSuggestion.None;
        var games = (long)profile.wins + profile.losts + profile.draws;
        if (games < 1 || games % 5 != 0) return AccountSuggestion.None;
        if (string.IsNullOrEmpty(profile.name) && !ShownNameDialog)
        {
            ShownNameDialog = true;
            OnEditNameClicked();
            return AccountSuggestion.Name;
        }
        if (!profile.hasPassword && !ShownPasswordSuggestion)
        {
            ShownPasswordSuggestion = true;
            Log.Info("[MenuView] a password is suggested; the account window is not in this build");
            return AccountSuggestion.Password;
        }
        return AccountSuggestion.None;
    }

    /// <summary>The change-name panel; not in this build yet, so nothing opens.</summary>
    public void OnEditNameClicked() => Log.Info("[MenuView] the change-name panel is not in this build");

    /// <summary>A class's start button (or the group game's): coin check, then the request and its waiting dialog.</summary>
    public void OnMatchmakingReq(string gameClass, OnlineGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(gameClass);
        if (inMatchMaking) return;
        if (OnlineConfigStorage.GetData().config == null)
        {
            ShowOnlineConfigMissing();
            return;
        }
        if (!HaveEnoughCoinsForGameClass(gameClass, mode))
        {
            ShowNotEnoughCoinsDialog();
            return;
        }
        if (!m_Controller.TryMatchmaking(gameClass, mode)) return;
        inMatchMaking = true;
        ShowSearchingDialog();
    }

    /// <summary>The waiting dialog of a running request: cancelling it leaves the queue (once).</summary>
    public void ShowSearchingDialog()
    {
        Action? cancel = null;
        cancel = () =>
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
            m_Controller.CancelMatchmaking();
            if (m_LoadingDialog.OnCancelCb == cancel) m_LoadingDialog.SetCancelCallback(null);
        };
        ShowLoading(SEARCHING_MESSAGE, true, cancel, NEVER_MIND_TEXT);
    }

    /// <summary>Whether the coins cover the entry fee of the class (a duel) or of the group game, from the stored online configuration.</summary>
    public static bool HaveEnoughCoinsForGameClass(string gameClass, OnlineGameMode mode)
    {
        var config = OnlineConfigStorage.GetData().config;
        if (config == null) return false;
        int coins = PlayerResources.Coins;
        if (mode == OnlineGameMode.FourUser) return coins >= config.groupGameData.entranceCoins;
        return config.gameClasses.TryGetValue(gameClass, out var data) && coins >= (long)data.entranceCoins;
    }

    /// <summary>No online configuration was ever delivered: no entry fee can be checked, so no match is asked for.</summary>
    public void ShowOnlineConfigMissing() => ShowMessage(ERROR_TITLE, NO_ONLINE_CONFIG_MESSAGE, OK_TEXT);

    /// <summary>Too few coins: buy some or get free ones.</summary>
    public void ShowNotEnoughCoinsDialog()
    {
        m_NotEnoughCoinsDialog.SetTitleAndContent(ERROR_TITLE, NOT_ENOUGH_COINS_MESSAGE);
        m_NotEnoughCoinsDialog.SetYesText(BUY_COINS_TEXT);
        m_NotEnoughCoinsDialog.SetNoText(FREE_COINS_TEXT);
        m_NotEnoughCoinsDialog.SetYesCallback(() => Open(m_ShopDialog));
        m_NotEnoughCoinsDialog.SetNoCallback(() => Open(m_FreeCoinDialog));
        m_NotEnoughCoinsDialog.CloseOnClick = true;
        m_NotEnoughCoinsDialog.Open();
        // After the dialog took its drawing order, so the counter shows in front of it.
        PlayerResources.ShowCoinText(false);
    }

    public void SetMatchMakeProgress(Models.MathMakeProgress data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_LoadingDialog.SetMessage(SEARCHING_MESSAGE + " \n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", data.current, data.total));
    }

    /// <summary>The match is found: the waiting dialog can no longer be cancelled and says the game is starting.</summary>
    public void OnMatchFound(Models.GameFoundRes foundRes)
    {
        m_LoadingDialog.SetCancellabe(false);
        m_LoadingDialog.SetMessage(STARTING_GAME_MESSAGE);
        m_LoadingDialog.SetCancelCallback(null);
        m_LoadingDialog.Open();
    }

    public void MatchMakingFailed(MatcmakingFailReason reason)
    {
        if (reason == MatcmakingFailReason.Maintenance) ShowMessage(ERROR_TITLE, MAINTENANCE_MESSAGE, OK_TEXT);
        MatchMakingCanceled();
    }

    public void MatchMakingCanceled()
    {
        if (inMatchMaking) HideLoading();
        inMatchMaking = false;
    }

    /// <summary>Whether the logged-in player's profile has a password (never known while offline).</summary>
    public bool ProfileHasPassword { get; set; }

    public void ShowCreateProfileMenu() => DoWhenOnlineReady(() => Open(m_CreateProfileMenu));

    public void ShowLoginMenu() => DoWhenOnlineReady(() => Open(m_LoginDialog));

    public void OnLeaderboardButton() => DoWhenOnlineReady(() => Open(m_LeaderboardDialog));

    public void OpenQuestPanel() => DoWhenOnlineReady(() => Open(m_QuestMenu));

    private static void Open(WindowBase window)
    {
        window.Open();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
    }
}
