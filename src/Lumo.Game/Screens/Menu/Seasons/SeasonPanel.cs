using System.Globalization;
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// One level of a season as a page of sub-level buttons, numbered across the season. Locked ones
/// only play the disabled sound; an unlocked one hands the game screen its sub-level.
/// </summary>
public sealed class SeasonPanel : View
{
    public const int Columns = 2;
    public static readonly Vector2 ButtonSize = new(176, 94);
    public const float Gap = 16f;

    private readonly ScrollToChild m_Scroll;
    private bool m_Shown;

    public const int MIN_SHOW_RATING_DAY_OFFSET = 1;

    public SeasonPanel(int seasonIndex, int levelIndex, ScrollToChild scroll, Lumo.Game.Screens.Windows.YesNoDialog? yesNoDialog = null) : base("Level" + levelIndex)
    {
        m_YesNoDialog = yesNoDialog;
        SeasonIndex = seasonIndex;
        SeasonLevelIndex = levelIndex;
        m_Scroll = scroll;
        m_Title = Add(Texts.Title("PageTitle", "", 28, new SKColor(0x80, 0x40, 0x10, 0xA0)));
        m_Title.Color = Theme.Ink;
        m_Title.OutlineWidth = 0;
        m_Title.AnchorMin = new Vector2(0, 0);
        m_Title.AnchorMax = new Vector2(1, 0);
        m_Title.Pivot = new Vector2(0.5f, 0);
        m_Title.Size = new Vector2(0, 44);
        SubLevelsContainer = Add(new View("SubLevels"));
        SubLevelsContainer.Place(0.5f, 0, Columns * ButtonSize.X + (Columns - 1) * Gap, 5 * (ButtonSize.Y + Gap));
        SubLevelsContainer.Pivot = new Vector2(0.5f, 0);
        SubLevelsContainer.Position = new Vector2(0, 54);
        ButtonObj = Add(new SubLevelButton("Template") { Active = false });
    }

    public Lumo.Game.Screens.Windows.YesNoDialog? m_YesNoDialog { get; }

    public int SeasonIndex { get; }
    public int SeasonLevelIndex { get; }
    public View SubLevelsContainer { get; }
    public SubLevelButton ButtonObj { get; }
    private readonly Label m_Title;

    /// <summary>The buttons shown, in sub-level order.</summary>
    public IEnumerable<SubLevelButton> Buttons => SubLevelsContainer.Children.OfType<SubLevelButton>().Where(b => b.Active);

    protected override void OnUpdate(float deltaTime)
    {
        if (!m_Shown) Refresh();
        // Only the page shown pulses: a glow on a page beside it would keep redrawing its edge for nothing.
        var shown = m_Scroll.currentIndex == SiblingIndex;
        foreach (var button in SubLevelsContainer.Children) ((SubLevelButton)button).Pulsing = shown;
    }

    /// <summary>Builds the page from the catalogue and the progress store (once, when first shown).</summary>
    public void Refresh()
    {
        m_Shown = true;
        ButtonObj.Active = false;
        if (SeasonLevelIndex < 0 || SeasonLevelIndex >= LevelUnlocks.LevelCount(SeasonIndex))
        {
            Active = false;
            return;
        }
        m_Title.Text = Texts.Format("LEVEL_PAGE_TITLE", SeasonLevelIndex + 1);
        var first = LevelUnlocks.GetAllPreviousSubLevelCount(SeasonIndex, SeasonLevelIndex) + 1;
        var count = LevelUnlocks.SubLevelCount(SeasonIndex, SeasonLevelIndex);
        for (var k = 0; k < count; k++)
        {
            var button = k < SubLevelsContainer.Children.Count
                ? (SubLevelButton)SubLevelsContainer.Children[k]
                : SubLevelsContainer.Add(new SubLevelButton("SubLevel" + k));
            button.Active = true;
            button.Number = (first + k).ToString(CultureInfo.InvariantCulture);
            var index = k;
            button.ClickAction = () => OnLevelButtonClicked(index);
            // Right to left: the first button of a row is on the right.
            var row = k / Columns;
            var col = Columns - 1 - k % Columns;
            button.SetRect(col * (ButtonSize.X + Gap), row * (ButtonSize.Y + Gap), ButtonSize.X, ButtonSize.Y);
            if (!LevelUnlocks.IsSubLevelUnlocked(SeasonIndex, SeasonLevelIndex, k)) button.SetState(SubLevelButton.Disable);
            else if (LevelUnlocks.IsCompleted(SeasonIndex, SeasonLevelIndex, k)) button.SetState(SubLevelButton.Enable);
            else
            {
                button.SetState(SubLevelButton.Select);
                m_Scroll.currentIndex = SiblingIndex;
            }
        }
        for (var k = count; k < SubLevelsContainer.Children.Count; k++) SubLevelsContainer.Children[k].Active = false;
    }

    public void OnLevelButtonClicked(int subLevelIndex)
    {
        Log.Info("Sublevel clicked " + subLevelIndex.ToString(CultureInfo.InvariantCulture));
        Log.Info("SeasonLevelIndex clicked " + SeasonLevelIndex.ToString(CultureInfo.InvariantCulture));
        if (!LevelUnlocks.IsSubLevelUnlocked(SeasonIndex, SeasonLevelIndex, subLevelIndex))
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
            return;
        }
        if (m_YesNoDialog != null && ShouldShowRating(subLevelIndex))
        {
            ShowRatingDialog(() => OnLevelButtonClicked(subLevelIndex));
            return;
        }
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
        LevelContext.PushContext(new OfflineGameContext(SeasonIndex, SeasonLevelIndex, subLevelIndex));
        LevelManager.LoadScene(LevelManager.GameScene);
    }

    /// <summary>
    /// The rating prompt is due on the first sub-level of the third level onward, for a player who has
    /// not rated, at most once a day.
    /// </summary>
    public bool ShouldShowRating(int subLevelIndex)
    {
        var now = DateTime.UtcNow;
        var minDay = now.AddDays(-MIN_SHOW_RATING_DAY_OFFSET);
        var last = Menu.RatingPrefs.GetLastTimeRatingShown();
        Log.Info("ShouldShowRating now " + now.ToString("o", CultureInfo.InvariantCulture));
        Log.Info("ShouldShowRating minDay " + minDay.ToString("o", CultureInfo.InvariantCulture));
        Log.Info("ShouldShowRating lt " + last.ToString("o", CultureInfo.InvariantCulture));
        return subLevelIndex == 0 && SeasonLevelIndex >= 2 && !Menu.RatingPrefs.IsRatedBefore() && minDay >= last;
    }

    /// <summary>Asks for a rating; "not now" runs <paramref name="OnNoCallback"/> (the level starts), "OK" opens the market page.</summary>
#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    public void ShowRatingDialog(Action OnNoCallback)
#pragma warning restore IDE1006
    {
        var dialog = m_YesNoDialog!;
        dialog.SetTitleAndContent(Texts.L("RATE_TITLE"), Texts.L("RATE_DESC"));
        dialog.SetNoText(Texts.L("NOT_NOW"));
        dialog.SetYesText(Texts.L("OKAY"));
        dialog.CloseOnClick = true;
        dialog.SetNoCallback(() =>
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
            OnNoCallback();
        });
        dialog.SetYesCallback(() =>
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
            Menu.RatingPrefs.RateGame();
            Menu.RatingPrefs.submitRatedBefore();
        });
        dialog.Open();
        Menu.RatingPrefs.submitLastTimeRated();
    }

    /// <summary>The button of sub-level <paramref name="k"/> (tests tap it).</summary>
    public SubLevelButton ButtonOf(int k) => (SubLevelButton)SubLevelsContainer.Children[k];
}
