using System.Globalization;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Screens.Menu.Seasons;
using Lumo.Game.Screens.Settings;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu;

/// <summary>
/// The main menu: coins and settings along the top, the logo with its letter wheel, the big play
/// button that continues at the next sub-level, the seasons and online buttons, and the shop,
/// free-coin, leaderboard and quest buttons. The native-advert teaser has its place, hidden.
/// </summary>
public sealed class MenuUI : View
{
    public const string EXIT_TITLE = "خروج";
    public const string EXIT_YES = "خروج";
    public const string EXIT_NO = "بیخیال";

    private readonly MenuView m_MenuView;

    public MenuUI(MenuView menuView, SeasonsMenu seasonsMenu, SettingsDialogMenu settings) : base("MenuUI")
    {
        this.Stretch();
        m_MenuView = menuView;
        SeasonsMenu = seasonsMenu;
        m_SettingsDialog = settings;
        m_YesNoDialog = menuView.m_YesNoDialog;
        m_OKDialog = menuView.m_OkDialog;
        m_ShopDialog = menuView.m_ShopDialog;
        m_FreeCoinDialog = menuView.m_FreeCoinDialog;

        // Top bar: settings on the left, coins on the right.
        SettingsButton = Add(new GameButton("SettingsButton", "", ButtonStyle.Glass) { Icon = "settings", CornerRadius = 100 });
        SettingsButton.Place(0, 0, 72, 72, 22, 26);
        m_RateButton = Add(new GameButton("RateButton", "", ButtonStyle.Glass) { Icon = "star", CornerRadius = 100, IconColor = Theme.Gold });
        m_RateButton.Place(0, 0, 72, 72, 108, 26);
        m_RateButton.ClickAction = OnRateGameButton;
        // The game's coin counter: it counts up when the balance grows.
        m_CoinText = Add(new Lumo.Game.Economy.CoinText(autoUpdate: true, withBurst: false, name: "Coins"));
        m_CoinText.Place(1, 0, 170, 56, -22, 34);
        // Its twin in the same place, shown in front of the windows around coin events and while a
        // window asks for it (the online mode window, the not-enough-coins question).
        FloatingCoinText = Add(new Lumo.Game.Economy.CoinText(autoUpdate: true, withBurst: false, name: "FloatingCoins"));
        FloatingCoinText.Place(1, 0, 170, 56, -22, 34);
        FloatingCoinText.HitTestEnabled = false;
        m_FloatingCoins = new Lumo.Game.Economy.VisibleWhenCoinChanges(FloatingCoinText);

        // Logo.
        var title = Add(Texts.Title("Logo", Texts.L("GAME_NAME"), 92, new SKColor(0x80, 0x30, 0x10, 0xD0)));
        title.Place(0.5f, 0, 400, 130, 0, 112);
        title.Color = Theme.Gold;
        title.OutlineWidth = 5;
        title.ShadowColor = new SKColor(0x10, 0x05, 0x30, 0xA0);
        var tagline = Add(new LocalizedText("GAME_TAGLINE", 24, "Tagline") { Color = SKColors.White.WithAlpha(220) });
        tagline.Place(0.5f, 0, 420, 36, 0, 236);
        var wheel = Add(new CachedArt(MenuArt.DrawWheel, "Wheel"));
        wheel.Place(0.5f, 0, 300, 300, 0, 257);

        // Play: straight to the next sub-level.
        m_PlayButton = Add(new GameButton("PlayButton", Texts.L("PLAY"), ButtonStyle.Green) { Icon = "play", FontSize = 38, CornerRadius = 34 });
        m_PlayButton.Place(0.5f, 0, 340, 100, 0, 552);
        m_PlayButton.ClickAction = OnPlayButton;
        m_CurrentLevelText = Add(Texts.Line("CurrentLevel", "", SKColors.White.WithAlpha(235), 22));
        m_CurrentLevelText.Place(0.5f, 0, 400, 32, 0, 656);

        SeasonsButton = Add(new GameButton("SeasonsButton", Texts.L("SEASONS"), ButtonStyle.Blue) { Icon = "star" });
        SeasonsButton.Place(0.5f, 0, 236, 76, 126, 700);
        SeasonsButton.ClickAction = OnStartButton;
        OnlineButton = Add(new GameButton("OnlineButton", Texts.L("ONLINE_MODE"), ButtonStyle.Purple) { Icon = "trophy" });
        OnlineButton.Place(0.5f, 0, 236, 76, -126, 700);
        OnlineButton.ClickAction = () => { Click(); m_MenuView.OnOnlineModeButton(); };

        // Round buttons, right to left: shop, free coins, leaderboard, quests.
        m_ShopButton = RoundButton("ShopButton", "chest", "SHOP", 0, OnShopClicked);
        FreeCoinButton = RoundButton("FreeCoinButton", "coin", "FREE_COIN", 1, OnFreeCoinButtonClicked);
        LeaderboardButton = RoundButton("LeaderboardButton", "trophy", "LEADERBOARD", 2, () => { Click(); m_MenuView.OnLeaderboardButton(); });
        QuestButton = RoundButton("QuestButton", "check", "QUESTS", 3, () => { Click(); m_MenuView.OpenQuestPanel(); });

        m_HaveOffObj = m_ShopButton.Add(new Drawn((c, b) => Lumo.Engine.Drawing.Shapes.Circle(c, new SKPoint(b.MidX, b.MidY), b.Width / 2, new SKColor(0xFF, 0x40, 0x50)), "OfferBadge"));
        m_HaveOffObj.Place(1, 0, 22, 22, 4, -4);
        m_HaveOffObj.Active = false;

        NativeAdTeaser = Add(new View("NativeAdTeaser"));
        NativeAdTeaser.Place(0.5f, 1, 480, 90, 0, -8);
        NativeAdTeaser.Active = false;

        Refresh();
    }

    public SeasonsMenu SeasonsMenu { get; }
    public GameButton SettingsButton { get; }
    public GameButton FreeCoinButton { get; }
    public GameButton SeasonsButton { get; }
    public GameButton OnlineButton { get; }
    public GameButton LeaderboardButton { get; }
    public GameButton QuestButton { get; }
    public readonly GameButton m_ShopButton;
    public readonly GameButton m_PlayButton;
    public readonly GameButton m_RateButton;
    public readonly YesNoDialog m_YesNoDialog;
    public readonly OKDialog m_OKDialog;
    public readonly SettingsDialogMenu m_SettingsDialog;
    public readonly WindowBase m_ShopDialog;
    public readonly WindowBase m_FreeCoinDialog;

    /// <summary>The badge on the shop button while a special offer is available (hidden until offers exist).</summary>
    public readonly View m_HaveOffObj;

    /// <summary>The native advert's place (hidden until adverts exist).</summary>
    public View NativeAdTeaser { get; }

    private readonly Lumo.Game.Economy.CoinText m_CoinText;
    private readonly Label m_CurrentLevelText;

    public Lumo.Game.Economy.CoinText CoinText => m_CoinText;

    /// <summary>The coin counter drawn in front of the open windows when asked for.</summary>
    public Lumo.Game.Economy.CoinText FloatingCoinText { get; }

    private readonly Lumo.Game.Economy.VisibleWhenCoinChanges m_FloatingCoins;
    public Label CurrentLevelText => m_CurrentLevelText;

    private GameButton RoundButton(string name, string icon, string captionKey, int slot, Action action)
    {
        var button = Add(new GameButton(name, "", ButtonStyle.Glass) { Icon = icon, CornerRadius = 100, IconColor = Theme.Gold });
        var x = 190 - slot * 126;
        button.Place(0.5f, 0, 80, 80, x, 800);
        button.ClickAction = action;
        var caption = Add(new LocalizedText(captionKey, 19, name + "Caption") { Color = SKColors.White });
        caption.Place(0.5f, 0, 120, 28, x, 884);
        return button;
    }

    private static void Click() => GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);

    /// <summary>Shows the coins and the sub-level the play button continues at.</summary>
    public void Refresh()
    {
        if (LevelUnlocks.CurrentSubLevel() is { } current)
            m_CurrentLevelText.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1} • {2}",
                Texts.L("SEASON"), HelperMethods.GetOrdinalName(current.S), Texts.Format("SUBLEVEL_NUMBER", LevelUnlocks.NumberInSeason(current.S, current.L, current.K)));
        else m_CurrentLevelText.Text = "";
    }

    /// <summary>The menu is going away: the counters stop following the balance.</summary>
    public void Detach()
    {
        m_CoinText.Detach();
        m_FloatingCoins.Detach();
        FloatingCoinText.Detach();
    }

    /// <summary>Continues at the next sub-level to play.</summary>
    public void OnPlayButton()
    {
        if (LevelUnlocks.CurrentSubLevel() is not { } current)
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
            return;
        }
        Click();
        LevelContext.PushContext(new OfflineGameContext(current.S, current.L, current.K));
        LevelManager.LoadScene(LevelManager.GameScene);
    }

    public void OnStartButton()
    {
        Click();
        SeasonsMenu.Open();
    }

    public void OnSettingsButton()
    {
        m_SettingsDialog.Open();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
    }

    public void OnFreeCoinButtonClicked()
    {
        m_FreeCoinDialog.Open();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
    }

    /// <summary>Opens the shop (a placeholder until purchases exist).</summary>
    public void OnShopClicked()
    {
        m_ShopDialog.Open();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
    }

    public const string RATE_TITLE = "نظردهی";

    /// <summary>Asks for a rating: OK opens the market page and remembers it; "never mind" just closes.</summary>
    public void OnRateGameButton()
    {
        m_YesNoDialog.SetTitleAndContent(RATE_TITLE, Texts.L("RATE_MESSAGE"));
        m_YesNoDialog.SetYesText(MenuView.OK_TEXT);
        m_YesNoDialog.SetNoText(EXIT_NO);
        m_YesNoDialog.CloseOnClick = true;
        m_YesNoDialog.SetNoCallback(() => GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled));
        m_YesNoDialog.SetYesCallback(() =>
        {
            Click();
            RatingPrefs.RateGame();
            RatingPrefs.submitRatedBefore();
        });
        m_YesNoDialog.Open();
    }

    public void ShowExitDialog()
    {
        m_YesNoDialog.SetTitleAndContent(EXIT_TITLE, Texts.L("EXIT_MESSAGE"));
        m_YesNoDialog.SetYesText(EXIT_YES);
        m_YesNoDialog.SetNoText(EXIT_NO);
        m_YesNoDialog.CloseOnClick = true;
        m_YesNoDialog.SetYesCallback(() =>
        {
            Click();
            Lumo.Engine.Platform.Platform.RequestQuit();
        });
        m_YesNoDialog.SetNoCallback(Click);
        m_YesNoDialog.Open();
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
    }

    /// <summary>Attaches the button handlers (any earlier handlers are replaced).</summary>
    public void AttachHandlers()
    {
        SettingsButton.ClickAction = OnSettingsButton;
        FreeCoinButton.ClickAction = OnFreeCoinButtonClicked;
        m_ShopButton.ClickAction = OnShopClicked;
    }
}
