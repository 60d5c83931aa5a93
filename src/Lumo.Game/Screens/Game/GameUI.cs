/*
 * Builds the game screen's HUD and windows and turns clicks, keys and controller events into
 * actions. The constructor creates the controls, wires their actions and subscribes to the
 * controller and the root; Start then fills in what depends on the loaded puzzle, Update runs each
 * frame, and Detach undoes the subscriptions. Buttons and keyboard shortcuts share the same action
 * methods, which call the view or the controller and then add sound, analytics and messages. A
 * solved puzzle arrives through OnLevelCompleted, which opens the win dialog. Online and offline
 * games differ in the back key, the missing-coins message and the titles.
 */
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Settings;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Shell.Analytics;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The controls around the playing surface: pause, level title, coin counter with the shop's plus,
/// hint (45 coins) and shuffle, the extra-words meter, free coins, the native advert teaser's place
/// (hidden), the toast, and the pause, win and not-enough-coins dialogs. Also the keyboard:
/// letters type on the wheel, Backspace, Enter, Space (shuffle), <see cref="HintKey"/> (hint), Escape (back).
/// </summary>
public sealed class GameUI
{
    /// <summary>The key that asks for a hint. F1 types no character, so it never clashes with a Persian letter.</summary>
    public const Key HintKey = Key.F1;

    /// <summary>
    /// Compared with the level's total count over the game, not its number in the season: a total
    /// of 9 keeps the teaser hidden, 10 lets it show if NativeAdsAvailable is set.
    /// </summary>
    public const int MIN_NATIVE_AD_LEVEL = 10;

    /// <summary>Native adverts are not served yet; the teaser keeps its place, hidden.</summary>
    public static bool NativeAdsAvailable { get; set; }

    /// <summary>
    /// Kept for sharing, which takes its picture from the whole scene.
    /// </summary>
    private readonly UIScene m_Scene;
    /// <summary>
    /// Kept to remove the key handlers in Detach and to search for open windows.
    /// </summary>
    private readonly UIRoot m_Root;
    private readonly GameController m_GameController;
    private readonly GameViewImp m_GameView;

    /// <summary>
    /// Expects a controller whose Awake has run and found a game context; GameScene returns before
    /// this point otherwise.
    /// </summary>
    public GameUI(UIScene scene, GameController controller, GameViewImp view)
    {
        m_Scene = scene;
        var root = scene.Root;
        m_Root = root;
        m_GameController = controller;
        m_GameView = view;

        // The HUD joins the root before the toast and the windows. Its children are placed by
        // anchor, size and offset, so negative offsets move them in from the right or bottom edge.
        Hud = root.Add(new PlayColumn { Name = "Hud" });

        m_PauseButton = Hud.Add(new GameButton("PauseButton", "", ButtonStyle.Glass) { Icon = "pause" });
        m_PauseButton.Place(1f, 0f, 62, 62, -16, 18);
        m_PauseButton.CornerRadius = 31;
        m_PauseButton.ClickAction = OpenPauseDialog;

        TitleText = Hud.Add(Texts.Title("LevelTitle", "", 30));
        TitleText.Place(0.5f, 0f, 170, 40, 0, 16);
        SeasonText = Hud.Add(Texts.Line("SeasonTitle", "", new SKColor(0xE6, 0xDD, 0xFF), 19));
        SeasonText.Place(0.5f, 0f, 170, 26, 0, 54);

        CoinCounter = Hud.Add(new CoinText());
        CoinCounter.Place(0f, 0f, 140, 52, 22, 22);
        ShopButton = Hud.Add(new GameButton("ShopButton", "", ButtonStyle.Green) { Icon = "plus" });
        ShopButton.Place(0f, 0f, 40, 40, 146, 28);
        ShopButton.CornerRadius = 20;
        ShopButton.ClickAction = OpenShop;

        // Starts inactive; Start decides whether it shows once the level is known.
        nativeAdObject = Hud.Add(new Panel(Fill.Solid(new SKColor(0xFF, 0xFF, 0xFF, 0x20)), 14, "NativeAdTeaser") { Active = false });
        nativeAdObject.Place(0.5f, 0f, 300, 40, 0, 78);

        ReorderButton = Hud.Add(new GameButton("ReorderButton", "", ButtonStyle.Purple) { Icon = "shuffle" });
        ReorderButton.Place(0f, 1f, 76, 76, 18, -36);
        ReorderButton.CornerRadius = 38;
        ReorderButton.ClickAction = Shuffle;

        HintButton = Hud.Add(new GameButton("HintButton", "", ButtonStyle.Orange) { Icon = "hint" });
        HintButton.Place(1f, 1f, 76, 76, -18, -44);
        HintButton.CornerRadius = 38;
        HintButton.ClickAction = Hint;
        var price = HintButton.Add(new Panel(Fill.Linear(new SKColor(0x2A, 0x1A, 0x5C), new SKColor(0x1A, 0x10, 0x40)), 13, "Price") { BorderColor = new SKColor(0xFF, 0xC8, 0x4A), BorderWidth = 2 });
        price.Place(0.5f, 1f, 70, 28, 0, 22);
        price.Add(new IconView("coin", CoinText.GameCoinColor)).Place(0f, 0.5f, 22, 22, 5, 0);
        // The label takes its number from the controller's constant, so a changed price needs no
        // edit here.
        PriceText = price.Add(new Label(GameController.HINT_PRICE.ToString(System.Globalization.CultureInfo.InvariantCulture), 18, SKColors.White, "PriceText") { Weight = FontWeight.Bold, Align = TextAlign.Center });
        PriceText.Stretch(24, 0, 4, 0);
        // The helper class and the property share the name HintButton: the one after new is the
        // class, its first argument is the button on the HUD.
        m_HintBeat = new HintButton(HintButton, view);

        ExtraWords = Hud.Add(new ExtraWordsView());
        ExtraWords.Place(0f, 1f, 80, 80, 16, -262);
        // A function rather than a fixed point, so each star asks for the bubble's centre at the
        // moment it starts.
        ExtraWords.SpawnPosition = () => m_GameView.BubbleCenter;

        FreeCoinButton = Hud.Add(new GameButton("FreeCoinButton", "", ButtonStyle.Green) { Icon = "play" });
        FreeCoinButton.Place(1f, 1f, 72, 72, -18, -270);
        FreeCoinButton.CornerRadius = 36;
        FreeCoinButton.ClickAction = ShowFreeCoinDialog;
        FreeCoinButton.Add(new IconView("coin", CoinText.GameCoinColor)).Place(1f, 0f, 30, 30, 6, -6);

        m_ScreenMessage = root.Add(new ScreenMessage());
        // Lets the playing surface show messages through this screen's toast without knowing
        // GameUI.
        view.ShowToast = ShowToast;

        m_PauseDialog = root.Add(new PauseDialog());
        m_PauseDialog.LevelButton.ClickAction = () => ToMenu(openSeasons: true);
        m_PauseDialog.HomeButton.ClickAction = () => ToMenu(openSeasons: false);
        m_PauseDialog.SettingsButton.ClickAction = OpenSettings;
        m_WinDialog = root.Add(new WinDialog());
        m_WinDialog.NextButton.ClickAction = OnNextLevelClicked;
        m_WinDialog.MenuButton.ClickAction = OnMenuClicked;
        m_WinDialog.LevelButton.ClickAction = OnLevelButton;
        m_WinDialog.ShareButton.ClickAction = OnShareClicked;
        // Takes back the layer OnLevelCompleted gave the counter, which is needed only while the
        // dialog covers the HUD.
        m_WinDialog.Closed += _ => CoinCounter.OwnLayer = false;
        m_NotEnoughCoinsDialog = root.Add(new YesNoDialog("NotEnoughCoinsDialog"));
        m_YesNoDialog = root.Add(new YesNoDialog("YesNoDialog"));
        m_SettingsDialog = root.Add(new SettingsDialog());
        m_ShopDialog = root.Add(new PlaceholderWindow("ShopDialog", "فروشگاه", "chest", "فروشگاه سکه به‌زودی باز می‌شود. تا آن موقع با حل کردن مرحله‌ها سکه جمع کن!"));
        m_FreeCoinDialog = root.Add(new PlaceholderWindow("FreeCoinDialog", "سکه رایگان", "coin", "به‌زودی می‌توانی با دیدن ویدیو سکه رایگان بگیری."));
        m_OKDialog = root.Add(new OKDialog("OKDialog"));
        // Needs the toast to exist already, and has to come before the settings dialog is given it
        // on the next line.
        Feedback = ServiceFeedback.Attach(scene, m_ScreenMessage, root);
        m_SettingsDialog.Feedback = Feedback;
        // Reaches the windows that are direct children of the root at this moment, so a window
        // added to the constructor belongs above this loop.
        foreach (var w in root.Children.OfType<WindowBase>()) w.EnsureStarted();

        // These three subscriptions are matched one for one in Detach; a new one here needs its
        // removal there.
        controller.OnLevelCompleted += OnLevelCompleted;
        root.KeyDown += OnKeyDown;
        root.TextTyped += OnTextTyped;
    }

    public View Hud { get; }

    /// <summary>What sharing, the settings' links and the mail tell the player.</summary>
    public ServiceFeedback Feedback { get; }
    public readonly GameButton m_PauseButton;
    public GameButton HintButton { get; }
    public GameButton ReorderButton { get; }
    public GameButton ShopButton { get; }
    public GameButton FreeCoinButton { get; }
    public Label TitleText { get; }
    public Label SeasonText { get; }
    public Label PriceText { get; }
    public CoinText CoinCounter { get; }
    public ExtraWordsView ExtraWords { get; }
    public readonly View nativeAdObject;
    public readonly ScreenMessage m_ScreenMessage;
    public readonly PauseDialog m_PauseDialog;
    public readonly WinDialog m_WinDialog;
    public readonly YesNoDialog m_NotEnoughCoinsDialog;
    public readonly YesNoDialog m_YesNoDialog;

    public readonly SettingsDialog m_SettingsDialog;

    /// <summary>The shop and the free-coin video stand in as placeholders until their screens exist.</summary>
    public readonly PlaceholderWindow m_ShopDialog;
    public readonly PlaceholderWindow m_FreeCoinDialog;

    /// <summary>The screen's message dialog (the lessons use it).</summary>
    public readonly OKDialog m_OKDialog;

    /// <summary>
    /// Separate from the button it works on: Start restarts it on a click, Update gives it time and
    /// Detach releases it.
    /// </summary>
    private readonly HintButton m_HintBeat;

    public HintButton HintBeat => m_HintBeat;

    /// <summary>Whether the market can sell coins now; otherwise "buy coins" explains that it cannot.</summary>
    public Func<bool> IsMarketAvailable { get; set; } = () => true;

    /// <summary>The hint button's centre in root coordinates (the second tutorial points at it).</summary>
    public Vector2 HintButtonPosition => HintButton.CenterInRoot;

    /// <summary>Windows of this screen that are open now.</summary>
    public bool AnyWindowOpen => m_Root.Descendants().OfType<WindowBase>().Any(w => w.IsOpen);

    /// <summary>Fills the title and the advert teaser once the puzzle is known.</summary>
    public void Start()
    {
        // Added on top of the button's ClickAction, which stays Hint. Call Start once, as a second
        // call would add a second handler.
        HintButton.Clicked += _ => m_HintBeat.Restart();
        // Titles are filled for an offline puzzle alone; in an online match this class leaves them
        // empty.
        if (m_GameController.OfflineGameContext is { } ctx)
        {
            // Counts sub-levels through the season, so the title shows a running number instead of
            // the three raw indices.
            var n = LevelsMetaDataManager.GetLevelCountInSeason(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex);
            TitleText.Text = LocalizationDB.GetStringFormatted("GAME_LEVEL_TITLE", n) ?? "";
            SeasonText.Text = LocalizationDB.GetStringFormatted("GAME_SEASON_TITLE", HelperMethods.GetOrdinalName(ctx.seasonIndex)) ?? "";
            // The teaser's place stays hidden until adverts exist; it would show from this level on.
            nativeAdObject.Active = NativeAdsAvailable && LevelsMetaDataManager.GetTotalLevelCount(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex) >= MIN_NATIVE_AD_LEVEL;
        }
        else
        {
            // Without an offline level there is no level total to compare, so the teaser stays
            // away.
            nativeAdObject.Active = false;
        }
    }

    public void Update(float deltaTime) => m_HintBeat.Update(deltaTime);

    /// <summary>
    /// The coin counter and the extra-words meter have clean-up of their own, so they are detached
    /// here too. GameScene calls this before it destroys the view.
    /// </summary>
    public void Detach()
    {
        m_GameController.OnLevelCompleted -= OnLevelCompleted;
        m_Root.KeyDown -= OnKeyDown;
        m_Root.TextTyped -= OnTextTyped;
        m_HintBeat.Detach();
        CoinCounter.Detach();
        ExtraWords.Detach();
    }

    public void ShowToast(string message) => m_ScreenMessage.ShowMessage(message);

    // ---------------------------------------------------------------- actions

    public void OpenPauseDialog()
    {
        // The win dialog holds the only way on from a solved puzzle, so the pause dialog must not
        // open over it.
        if (m_WinDialog.IsOpen) return;
        // Drops a half-typed word, since the keyboard handlers ignore input while a window is open
        // and it could not be finished there.
        m_GameView.CancelTyping();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
        m_PauseDialog.Open();
    }

    /// <summary>
    /// Shared by the round button and the Space key.
    /// </summary>
    public void Shuffle()
    {
        m_GameView.ReOrder();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Shuffle);
        AnalyticsManager.LogCustom("ReorderClicked");
    }

    public void Hint()
    {
        // The controller decides and carries out the hint; this method only reports the outcome,
        // and does not touch the coin balance itself.
        var result = m_GameController.ShowHint();
        // Starts as "false", the value for missing coins; the other two outcomes overwrite it
        // before logging. The flags are sent as strings, not booleans.
        var parameters = new Dictionary<string, object> { ["enoughCoins"] = "false" };
        switch (result)
        {
            // No hint was left to give. The coins were not the obstacle, so enoughCoins is "true"
            // and the extra finished flag tells this case from a given hint.
            case GameController.HintResult.Finished:
                GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
                parameters["enoughCoins"] = "true";
                parameters["finished"] = "true";
                AnalyticsManager.LogCustom("HintClicked", parameters);
                ShowToast(Texts.L("HINT_FINISHED"));
                break;
            case GameController.HintResult.Ok:
                GameSoundManager.Instance.PlaySFX(GameSoundEvent.Hint);
                parameters["enoughCoins"] = "true";
                AnalyticsManager.LogCustom("HintClicked", parameters);
                break;
            case GameController.HintResult.NotEnoughCoins:
                // The dialog's texts are fixed Persian and it leads to the shop or free coins, so
                // an English game gets a localized toast instead. An online match gets the toast
                // too, which leaves the board uncovered.
                if (m_GameController.IsOnline || Constants.CurrentLanguage == Language.English)
                    ShowToast(Texts.L("NOT_ENOUGH_COINS"));
                else
                    OpenNotEnoughCoins();
                GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
                AnalyticsManager.LogCustom("HintClicked", parameters);
                break;
        }
    }

    private void OpenNotEnoughCoins()
    {
        var d = m_NotEnoughCoinsDialog;
        d.CloseOnClick = true;
        d.SetTitleAndContent("خطا", "سکه کافی ندارید");
        d.SetYesText("خرید سکه");
        d.SetNoText("سکه رایگان");
        // The market is asked when the button is pressed, not when the dialog opens, so a change
        // in between counts.
        d.SetYesCallback(() =>
        {
            if (IsMarketAvailable())
            {
                OpenShop();
                return;
            }
            // This dialog is shared with the back key and the tutorials, so texts and callbacks
            // are all set again. Passing null clears callbacks from an earlier use, which a press
            // here would otherwise run.
            m_YesNoDialog.CloseOnClick = true;
            m_YesNoDialog.SetTitleAndContent(Texts.L("ERROR"), Texts.L("MARKET_NOT_AVAILABLE_MESSAGE"));
            m_YesNoDialog.SetYesText(Texts.L("OKAY"));
            m_YesNoDialog.SetNoText(Texts.L("NO"));
            m_YesNoDialog.SetYesCallback(null);
            m_YesNoDialog.SetNoCallback(null);
            m_YesNoDialog.Open();
        });
        // The "no" button is the second offer here, not a refusal: it opens the free-coin window.
        d.SetNoCallback(ShowFreeCoinDialog);
        d.Open();
    }

    public void OpenShop() => OpenPopup(m_ShopDialog);

    public void ShowFreeCoinDialog() => OpenPopup(m_FreeCoinDialog);

    private void OpenSettings() => OpenPopup(m_SettingsDialog);

    /// <summary>
    /// Keeps the opening sound and the opening together for the shop, free-coin and settings
    /// windows.
    /// </summary>
    private static void OpenPopup(WindowBase window)
    {
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
        window.Open();
    }

    /// <summary>The win dialog's share button: a picture of the screen and an invitation.</summary>
    public void OnShareClicked() => Feedback.SharePicture(m_Scene, SHARE_TITLE, SHARE_TEXT + MenuLinks.AppUrl);

    public const string SHARE_TITLE = "بازی منو ببینید";
    /// <summary>
    /// Ends with a line break, so the link appended in OnShareClicked stands on a line of its own.
    /// </summary>
    public const string SHARE_TEXT = "میتونی شکستم بدی؟ دانلود کن ، بازی کن : \n";

    /// <summary>
    /// Runs when the controller reports a solved puzzle; coinsGot and the season-end flag are
    /// passed on to the dialog as they come.
    /// </summary>
    private void OnLevelCompleted(int coinsGot, bool haveEndSeasonReward)
    {
        // First of all, so the finished board takes no more input behind the dialog.
        m_GameView.DisableInput();
        // The last word may land with the pause dialog open; it is closed so that it does not
        // compete with the win dialog.
        if (m_PauseDialog.IsOpen) m_PauseDialog.Close(false);
        // Open picks the title and starts the stars. SetData then fills in the numbers and records
        // the coin icon's position as the start of the coin flight.
        m_WinDialog.Open();
        if (m_GameController.OfflineGameContext is { } ctx) m_WinDialog.SetData(coinsGot, ctx, haveEndSeasonReward);
        m_WinDialog.Celebrate();
        // The counter comes in front of the dialog, so the coins land where the player sees them.
        CoinCounter.OwnLayer = true;
        // Requested after Celebrate has taken an order for the confetti, so the counter's number
        // comes after both dialog and confetti.
        CoinCounter.LayerOrder = WindowBase.NextOrder();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.WinLevel);
        // A pattern variable in an if condition stays in scope for the rest of the method, so this
        // second test cannot reuse the name ctx.
        if (m_GameController.OfflineGameContext is { } c)
            AnalyticsManager.LogCustom("LevelCompleted", new Dictionary<string, object>
            {
                ["seasonIndex"] = c.seasonIndex,
                ["seasonLevelIndex"] = c.seasonLevelIndex,
                ["subLevelIndex"] = c.subLevelIndex,
            });
    }

    /// <summary>
    /// Set by the first action that leaves through OnNextLevelClicked or ToMenu and not cleared
    /// again; every screen gets a new GameUI, which starts with false.
    /// </summary>
    private bool m_Leaving;

    public void OnNextLevelClicked()
    {
        // A second click while the next scene loads would otherwise ask the controller for the
        // next level twice.
        if (m_Leaving) return;
        m_Leaving = true;
        m_GameController.LoadNextLevel();
    }

    public void OnMenuClicked() => ToMenu(openSeasons: false);

    public void OnLevelButton() => ToMenu(openSeasons: true);

    /// <summary>
    /// Common exit of the pause and win dialogs; openSeasons chooses between the level list and the
    /// plain menu.
    /// </summary>
    private void ToMenu(bool openSeasons)
    {
        if (m_Leaving) return;
        m_Leaving = true;
        // Pushed before the load, so the context is waiting when the menu is built. Without
        // openSeasons nothing is pushed.
        if (openSeasons) LevelContext.PushContext(new MenuContext(true));
        LevelManager.LoadScene(LevelManager.MainMenu);
    }

    /// <summary>The back key with no window open: the pause dialog offline, the leave-game question online.</summary>
    public void OnBackKey()
    {
        // Offline there is nothing to lose by stopping, so the pause dialog is enough. It still
        // declines to open over the win dialog.
        if (!m_GameController.IsOnline)
        {
            OpenPauseDialog();
            return;
        }
        // Online, leaving counts as a defeat, so the player is asked first. "Yes" loads the menu,
        // while "no" has a null callback and so just dismisses the question.
        var d = m_YesNoDialog;
        d.CloseOnClick = true;
        d.SetTitleAndContent("ترک بازی؟", "در صورت ترک بازی، شما بازنده خواهید شد و از شما کاپ کم میشود.");
        d.SetNoText("بیخیال");
        d.SetYesText("ترک بازی");
        d.SetNoCallback(null);
        d.SetYesCallback(() => LevelManager.LoadScene(LevelManager.MainMenu));
        d.Open();
    }

    // ---------------------------------------------------------------- keyboard

    private void OnKeyDown(KeyEvent e)
    {
        // An open window owns the keyboard, and a key already handled elsewhere must not act
        // twice.
        if (AnyWindowOpen || e.Handled) return;
        // A held key shuffles or buys a hint once; Backspace goes on removing letters.
        if (e.IsRepeat && e.Key is Key.Space or HintKey) return;
        // Enter and Backspace pass on the view's answer, so they stay unhandled when it had no use
        // for them. Space and the hint key are marked as handled whatever comes of them.
        switch (e.Key)
        {
            case Key.Enter:
                e.Handled = m_GameView.SubmitTyped();
                break;
            case Key.Backspace:
                e.Handled = m_GameView.Backspace();
                break;
            case Key.Space:
                Shuffle();
                e.Handled = true;
                break;
            case HintKey:
                // Goes through the button instead of calling Hint, so the click handler added in
                // Start restarts the hint beat for the key as well.
                HintButton.Click();
                e.Handled = true;
                break;
        }
    }

    private void OnTextTyped(TextEvent e)
    {
        // Letters arrive as text rather than keys, so this path needs its own check for open
        // windows.
        if (AnyWindowOpen) return;
        // Text the wheel cannot use stays unhandled, leaving it to other listeners.
        if (m_GameView.TypeText(e.Text)) e.Handled = true;
    }
}
