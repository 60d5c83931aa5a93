using System.Globalization;
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>The header of a level window: the season's name and a bar of its progress.</summary>
public sealed class SeasonInfoPanel : View
{
    public const float MinFill = 0.135f;
    public const float MaxFill = 0.868f;

    private bool m_Shown;

    public SeasonInfoPanel(int seasonIndex) : base("SeasonInfo")
    {
        SeasonIndex = seasonIndex;
        var bar = Bar = Add(new ProgressBar("FillBar", Fill.Linear(new SKColor(0xFF, 0xDE, 0x6A), new SKColor(0xF0, 0x8A, 0x18)), new SKColor(0x3B, 0x2A, 0x5C, 0x40), inset: 3, Theme.PanelEdge, 2));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.Size = new Vector2(-40, 30);
        m_ProgressText = bar.Add(Texts.Line("ProgressText", "", SKColors.White, 18, FontWeight.Bold));
        m_ProgressText.OutlineColor = new SKColor(0x40, 0x20, 0x60, 0xB0);
        m_ProgressText.OutlineWidth = 2;
        m_ProgressText.Stretch(0, 0, 0, 2);
    }

    public int SeasonIndex { get; }

    /// <summary>The progress bar, filled from the right.</summary>
    public ProgressBar Bar { get; }

    /// <summary>The bar's fill amount: <see cref="MinFill"/> at no progress, <see cref="MaxFill"/> when complete.</summary>
    public float m_FillBar { get; private set; } = MinFill;

    public string m_TitleText { get; private set; } = "";

    private readonly Label m_ProgressText;

    protected override void OnUpdate(float deltaTime)
    {
        if (!m_Shown) Refresh();
    }

    public void Refresh()
    {
        m_Shown = true;
        if (!LevelUnlocks.SeasonExists(SeasonIndex)) return;
        var total = LevelUnlocks.GetLevelCount(SeasonIndex);
        var done = LevelsMetaDataManager.GetLastCompletedLevelIndex(SeasonIndex, LevelsMetaDataManager.SeasonLevels[SeasonIndex]);
        var fraction = total > 0 ? Math.Clamp(done / (float)total, 0f, 1f) : 0f;
        m_FillBar = MinFill + (MaxFill - MinFill) * fraction;
        // The bar's own art has no dead ends: it shows the progress itself.
        Bar.Fraction = fraction;
        m_TitleText = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Texts.L("SEASON"), HelperMethods.GetOrdinalName(SeasonIndex));
        m_ProgressText.Text = Texts.Format("PROGRESS_OF", done, total);
    }
}

/// <summary>
/// A season's level window: the season header, then one page per level that the player turns with
/// a drag or the arrow buttons. Opening shows the page of the next sub-level to play. Closing goes
/// back to the season selection.
/// </summary>
public sealed class LevelsMenu : DialogWindow
{
    private readonly List<SeasonPanel> m_Pages = new();
    private readonly Func<WindowBase?> m_SeasonsMenu;

    public LevelsMenu(int seasonIndex, Func<WindowBase?> seasonsMenu, YesNoDialog? ratingDialog = null) : base("LevelsMenu" + seasonIndex, 500, 860, closeButton: true)
    {
        SeasonIndex = seasonIndex;
        m_SeasonsMenu = seasonsMenu;
        Header = Body.Add(new SeasonInfoPanel(seasonIndex));
        Header.AnchorMin = new Vector2(0, 0);
        Header.AnchorMax = new Vector2(1, 0);
        Header.Pivot = new Vector2(0.5f, 0);
        Header.Size = new Vector2(0, 40);
        Scroll = Body.Add(new ScrollToChild());
        Scroll.Stretch(0, 56, 0, 84);
        for (var l = 0; l < LevelUnlocks.LevelCount(seasonIndex); l++)
            m_Pages.Add(Scroll.Content.Add(new SeasonPanel(seasonIndex, l, Scroll, ratingDialog)));
        Dots = PageDots.AddControls(Body, Scroll, 260);
        CloseButton!.ClickAction = BackToSeasons;
    }

    public int SeasonIndex { get; }
    public SeasonInfoPanel Header { get; }
    public ScrollToChild Scroll { get; }
    public PageDots Dots { get; }
    public IReadOnlyList<SeasonPanel> Pages => m_Pages;

    public override void Open()
    {
        Header.Refresh();
        Title = Header.m_TitleText;
        foreach (var page in m_Pages) page.Refresh();
        base.Open();
        Scroll.GoToChildIndex(Scroll.currentIndex);
    }

    public void BackToSeasons()
    {
        Close();
        m_SeasonsMenu()?.Open();
    }

    public override bool OnBackKey()
    {
        BackToSeasons();
        return true;
    }
}
