using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Particles;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The dialog of a solved offline puzzle: a random cheer as the title, three stars, the chest (open
/// when a season-end reward waits), the coins won, which sub-level of which season was completed,
/// the season's progress, and the buttons to the next sub-level, the level list and the menu.
/// </summary>
public sealed class WinDialog : DialogWindow
{
    public static readonly string[] TitleKeys = { "AFARIN", "AHSANT", "MARHABA", "AWLIE", "BARIKALLA" };

    private readonly Label m_CoinsText;
    private readonly Label m_LevelDescription;
    private readonly Label m_ProgressText;
    private readonly ProgressBar m_ProgressBar;
    private readonly Drawn m_Chest;
    private readonly Drawn m_Stars;
    private float m_Progress;
    private bool m_OpenChest;

    /// <summary>
    /// The back key leaves the dialog open: it holds the only way on from a solved puzzle (a back key
    /// pressed as the last word lands would otherwise leave a finished board without it).
    /// </summary>
    public override bool OnBackKey() => true;

    public WinDialog() : base("WinDialog", 480, 600)
    {
        AppearTriggerAnimation = Animator.In;
        // The dialog's art is static, kept as bitmaps: the chest is painted again when it opens or closes.
        // The stars spring in while the panel, drawn as one picture, is still scaling in: they sit just
        // below the panel, placed, scaled and faded as it is, so that the picture is not painted again
        // at every step of theirs.
        var starsPlace = new Follower(Panel, "StarsPlace");
        AddChild(starsPlace, Panel.SiblingIndex);
        m_Stars = starsPlace.Add(new Drawn(DrawStars, "Stars") { Cached = true });
        m_Stars.AnchorMin = m_Stars.AnchorMax = m_Stars.Pivot = new Vector2(0.5f, 0);
        m_Stars.Size = new Vector2(300, 110);
        m_Stars.Position = new Vector2(0, -96);
        m_Stars.DrawOrder = -1;

        m_Chest = Body.Add(new Drawn(DrawChest, "Chest") { Cached = true });
        m_Chest.Place(0.5f, 0f, 150, 120, 0, 6);

        var coinRow = Body.Add(new View("CoinRow"));
        coinRow.Place(0.5f, 0f, 150, 52, 0, 136);
        CoinPosition = coinRow.Add(new IconView("coin", CoinText.GameCoinColor, "CoinIcon"));
        CoinPosition.Place(1f, 0.5f, 46, 46);
        m_CoinsText = coinRow.Add(Texts.Line("CoinsText", "", Theme.Ink, 38, FontWeight.Bold));
        m_CoinsText.Align = TextAlign.Right;
        // Left to right, so the plus sign stays in front of the number.
        m_CoinsText.Direction = BaseDirection.LeftToRight;
        m_CoinsText.Stretch(0, 0, 56, 0);

        m_LevelDescription = Body.Add(Texts.Body("LevelDescription", "", Theme.Ink, 24));
        m_LevelDescription.Place(0.5f, 0f, 420, 40, 0, 196);

        m_ProgressBar = Body.Add(new ProgressBar("ProgressBar", Fill.Linear(new SKColor(0x7A, 0xE0, 0x5A), new SKColor(0x2F, 0xA8, 0x3C)), new SKColor(0x6E, 0x5D, 0x8A, 0x60)));
        m_ProgressBar.Place(0.5f, 0f, 340, 30, 0, 248);
        m_ProgressText = m_ProgressBar.Add(Texts.Line("ProgressText", "", SKColors.White, 18, FontWeight.Bold));
        m_ProgressText.Stretch();

        NextButton = Body.Add(new GameButton("NextButton", Texts.L("GAME_NEXT_LEVEL"), ButtonStyle.Green));
        NextButton.Place(0.5f, 1f, 300, 76, 0, -74);
        MenuButton = Body.Add(new GameButton("MenuButton", Texts.L("GAME_MAIN_MENU"), ButtonStyle.Purple));
        MenuButton.Place(1f, 1f, 190, 62, -10, 0);
        MenuButton.FontSize = 22;
        LevelButton = Body.Add(new GameButton("LevelButton", Texts.L("GAME_LEVELS"), ButtonStyle.Blue));
        LevelButton.Place(0f, 1f, 190, 62, 10, 0);
        LevelButton.FontSize = 22;
        ShareButton = Panel.Add(new GameButton("ShareButton", "", ButtonStyle.Blue));
        ShareButton.Place(0f, 0f, 60, 60, 18, 78);
        ShareButton.CornerRadius = 30;
        ShareButton.Add(new Drawn(DrawShareIcon, "ShareIcon") { Cached = true }).Stretch(14, 12, 14, 18);

        Effects = Add(new ParticleSystem("WinEffects") { Seed = 11 });
        Effects.Stretch();
        Effects.HitTestEnabled = false;
    }

    public GameButton NextButton { get; }
    public GameButton MenuButton { get; }
    public GameButton LevelButton { get; }
    public GameButton ShareButton { get; }
    public IconView CoinPosition { get; }

    /// <summary>The celebration effects, hidden until a win.</summary>
    public ParticleSystem Effects { get; }

    public List<string> RandomTitleTexts { get; } = new();
    public string CoinsText => m_CoinsText.Text;
    public string LevelDescription => m_LevelDescription.Text;
    public string ProgressText => m_ProgressText.Text;
    public float Progress => m_Progress;
    public bool ChestOpen => m_OpenChest;

    /// <summary>The season's progress bar, filled from the right.</summary>
    public ProgressBar ProgressBar => m_ProgressBar;

    public override void Open()
    {
        base.Open();
        RandomTitleTexts.Clear();
        foreach (var key in TitleKeys) RandomTitleTexts.Add(Texts.L(key));
        Title = HelperMethods.PickRandom(RandomTitleTexts) ?? "";
        m_Stars.KillTweens();
        // Springing in, the stars are scaled as a picture rather than painted again at each size.
        m_Stars.DrawAsPicture = true;
        ViewTweens.Play(ViewTweens.ScaleFromTo(m_Stars, Vector2.Zero, Vector2.One, 0.6f).SetEase(Easing.OutElastic).SetDelay(0.15f)
            .OnComplete(() => m_Stars.DrawAsPicture = false));
    }

    public void SetData(int coinsGot, OfflineGameContext context, bool haveEndSeasonReward)
    {
        var coins = coinsGot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_CoinsText.Text = coinsGot > 0 ? "+" + coins : coins;
        var n = LevelsMetaDataManager.GetLevelCountInSeason(context.seasonIndex, context.seasonLevelIndex, context.subLevelIndex);
        var total = LevelsMetaDataManager.SeasonLevels[context.seasonIndex].Levels.Sum(l => l.subLevels.Length);
        var description = LocalizationDB.GetStringFormatted("GAME_WIN_DESCRIPTION", n, HelperMethods.GetOrdinalName(context.seasonIndex)) ?? "";
        m_LevelDescription.Text = description;
        var at = CoinPosition.LocalToRoot(new Vector2(CoinPosition.Width / 2, CoinPosition.Height / 2));
        CoinText.CoinSourcePos = new Vector3(at, 0);
        m_Progress = total > 0 ? n / (float)total : 0;
        m_ProgressBar.Fraction = m_Progress;
        m_ProgressText.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n}/{total}");
        if (m_OpenChest != haveEndSeasonReward) m_Chest.Invalidate();
        m_OpenChest = haveEndSeasonReward;
    }

    /// <summary>Confetti from both sides and sparkles around the stars.</summary>
    public void Celebrate()
    {
        // On a layer of its own above the dialog: the confetti then flies over a kept picture of the
        // dialog instead of having the dialog drawn again wherever it passes.
        Effects.OwnLayer = true;
        Effects.LayerOrder = NextOrder();
        Effects.Clear();
        var w = Width;
        Effects.Burst(ParticleBurst.Confetti with { AngleMin = -80, AngleMax = -20 }, new Vector2(0, Height * 0.75f));
        Effects.Burst(ParticleBurst.Confetti with { AngleMin = -160, AngleMax = -100 }, new Vector2(w, Height * 0.75f));
        Effects.Burst(ParticleBurst.Sparkles, new Vector2(w / 2, Height / 2 - 260));
    }

    public void SkipAnimation() => Panel.Animator.Play(Animator.Skip);

    private void DrawStars(SKCanvas canvas, SKRect b)
    {
        var centers = new[] { new SKPoint(b.MidX - 92, b.MidY + 14), new SKPoint(b.MidX, b.MidY - 6), new SKPoint(b.MidX + 92, b.MidY + 14) };
        var sizes = new[] { 40f, 52f, 40f };
        for (var i = 0; i < 3; i++)
        {
            Shapes.Glow(canvas, centers[i], sizes[i] * 1.6f, new SKColor(0xFF, 0xE0, 0x6A, 0x60));
            Shapes.Star(canvas, new SKPoint(centers[i].X, centers[i].Y + 4), sizes[i], new SKColor(0xB0, 0x60, 0x00), 0.5f);
            Shapes.Star(canvas, centers[i], sizes[i], Fill.Linear(new SKColor(0xFF, 0xEA, 0x7A), new SKColor(0xFF, 0xA8, 0x1E)), 0.5f);
        }
    }

    private void DrawChest(SKCanvas canvas, SKRect b)
    {
        if (m_OpenChest) Shapes.Glow(canvas, new SKPoint(b.MidX, b.MidY - 10), b.Width * 0.75f, new SKColor(0xFF, 0xE0, 0x6A, 0xB0));
        Icons.Draw(canvas, "chest", b, new SKColor(0xB0, 0x6A, 0x2E));
        if (!m_OpenChest) return;
        // The season-end chest brims over with gold.
        var top = b.MidY - b.Height * 0.42f;
        for (var i = 0; i < 7; i++)
        {
            var x = b.MidX + (i - 3) * 17f;
            var y = top - (3 - Math.Abs(i - 3)) * 9f;
            Icons.Draw(canvas, "coin", new SKRect(x - 15, y - 15, x + 15, y + 15), CoinText.GameCoinColor);
        }
        Shapes.Star(canvas, new SKPoint(b.MidX + 48, top - 30), 9, SKColors.White, 0.35f, 4);
        Shapes.Star(canvas, new SKPoint(b.MidX - 50, top - 22), 7, SKColors.White, 0.35f, 4);
    }

    private static void DrawShareIcon(SKCanvas canvas, SKRect b)
    {
        var a = new SKPoint(b.Right - b.Width * 0.18f, b.Top + b.Height * 0.18f);
        var c = new SKPoint(b.Left + b.Width * 0.2f, b.MidY);
        var d = new SKPoint(b.Right - b.Width * 0.18f, b.Bottom - b.Height * 0.18f);
        Shapes.Line(canvas, a, c, SKColors.White, 3.5f);
        Shapes.Line(canvas, c, d, SKColors.White, 3.5f);
        foreach (var p in new[] { a, c, d }) Shapes.Circle(canvas, p, b.Width * 0.17f, SKColors.White);
    }
}

/// <summary>A view placed, scaled, turned and faded as <paramref name="leader"/> is (a sibling drawn apart from it).</summary>
internal sealed class Follower(View leader, string name) : View(name)
{
    protected override void PrepareLayout()
    {
        AnchorMin = leader.AnchorMin;
        AnchorMax = leader.AnchorMax;
        Pivot = leader.Pivot;
        Position = leader.Position;
        Size = leader.Size;
        Scale = leader.Scale;
        Rotation = leader.Rotation;
        Opacity = leader.Opacity;
        Active = leader.Active;
    }
}

/// <summary>The pause dialog: resume, settings, the level list and the main menu.</summary>
public sealed class PauseDialog : DialogWindow
{
    public PauseDialog() : base("PauseDialog", 440, 470, closeButton: true)
    {
        Title = Texts.L("GAME_PAUSE_TITLE");
        ResumeButton = Body.Add(new GameButton("ResumeButton", Texts.L("GAME_RESUME"), ButtonStyle.Green) { Icon = "play" });
        ResumeButton.Place(0.5f, 0f, 320, 74, 0, 4);
        SettingsButton = Body.Add(new GameButton("SettingsButton", Texts.L("SETTINGS"), ButtonStyle.Blue) { Icon = "settings" });
        SettingsButton.Place(0.5f, 0f, 320, 74, 0, 94);
        LevelButton = Body.Add(new GameButton("LevelButton", Texts.L("GAME_LEVELS"), ButtonStyle.Orange));
        LevelButton.Place(0.5f, 0f, 320, 74, 0, 184);
        HomeButton = Body.Add(new GameButton("HomeButton", Texts.L("GAME_MAIN_MENU"), ButtonStyle.Purple));
        HomeButton.Place(0.5f, 0f, 320, 74, 0, 274);
        ResumeButton.ClickAction = () => Close();
    }

    public GameButton ResumeButton { get; }
    public GameButton SettingsButton { get; }
    public GameButton LevelButton { get; }
    public GameButton HomeButton { get; }
}
