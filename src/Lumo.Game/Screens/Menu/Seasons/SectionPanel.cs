/*
 * Shows one season's state as a tile and turns taps into a sound, a notice or a change of window.
 * The constructor only builds the child views; the first update calls Refresh, which writes the
 * texts, stars and lock state, or deactivates the tile when the season does not exist or its total
 * is zero. Setting IsLocked makes the cached face paint again through DrawTile, the one painter
 * here that reads the lock state. A tap asks LevelUnlocks again instead of relying on what Refresh
 * stored.
 */
using System.Globalization;
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// One season's tile in the season selection: a numbered badge, the season's name, its progress
/// ("done/total") and three stars; a locked season is greyed under a lock with its caption. A tap on an
/// unlocked season closes the selection and opens the season's level window.
/// </summary>
public sealed class SectionPanel : ClickListener
{
    /// <summary>
    /// Face gradients for unlocked seasons, picked by season index and reused in order once the
    /// index passes the last pair.
    /// </summary>
    private static readonly (SKColor Top, SKColor Bottom)[] s_Hues =
    {
        (new SKColor(0x6F, 0xD6, 0x8A), new SKColor(0x24, 0x9A, 0x6C)),
        (new SKColor(0x5C, 0xB8, 0xFF), new SKColor(0x34, 0x62, 0xD8)),
        (new SKColor(0xFF, 0xA8, 0x5A), new SKColor(0xE0, 0x5A, 0x3A)),
        (new SKColor(0xC0, 0x8A, 0xFF), new SKColor(0x78, 0x44, 0xD8)),
        (new SKColor(0xFF, 0x8A, 0xB8), new SKColor(0xD0, 0x3E, 0x7E)),
        (new SKColor(0x4E, 0xD8, 0xD0), new SKColor(0x1E, 0x8A, 0xA8)),
    };

    private readonly List<StarFill> m_StarFillImages = new();
    private bool m_Shown;

    public SectionPanel(int seasonIndex, WindowBase sectionsPanel, Func<int, WindowBase?> levelsMenu) : base("Season" + seasonIndex)
    {
        SeasonIndex = seasonIndex;
        SectionsPanel = sectionsPanel;
        m_LevelsMenuOf = levelsMenu;
        // The tile's art is static: kept as bitmaps, the face painted again when the lock changes its colours.
        var tile = m_Face = Add(new Drawn(DrawTile, "Face") { Cached = true });
        tile.Stretch();
        var badge = Add(new Drawn(DrawBadge, "Badge") { Cached = true });
        badge.Place(1, 0.5f, 78, 78, -18, 0);
        m_Number = badge.Add(Texts.Title("Number", "", 34));
        m_Number.Stretch(4, 4, 4, 8);
        m_Title = Add(Texts.Title("Title", "", 30));
        m_Title.Align = TextAlign.Right;
        m_Title.SetRect(150, 14, 0, 48);
        m_Level = Add(Texts.Line("Progress", "", SKColors.White.WithAlpha(230), 22));
        m_Level.Align = TextAlign.Right;
        var stars = m_Stars = Add(new View("Stars"));
        stars.Place(0, 0.5f, 130, 44, 18, 0);
        for (var i = 0; i < 3; i++)
        {
            var star = stars.Add(new StarFill("Star" + i));
            // The stars are 42 wide and 42 apart, so they touch; the middle one sits 10 units
            // higher than its neighbours.
            star.SetRect(i * 42 + (i == 1 ? 0 : 0), i == 1 ? -6 : 4, 42, 42);
            m_StarFillImages.Add(star);
        }
        LockImage = Add(new Drawn(DrawLock, "Lock") { Cached = true });
        LockImage.Stretch();
        // The caption is a child of the lock layer, so switching LockImage on or off takes the
        // caption with it.
        m_LockText = LockImage.Add(Texts.Line("LockText", "", SKColors.White, 22, FontWeight.Bold));
        m_LockText.Align = TextAlign.Left;
        m_LockText.Place(0, 0.5f, 120, 40, 84, -3);
        OnClick = OnSectionClicked;
    }

    private readonly Func<int, WindowBase?> m_LevelsMenuOf;
    private readonly Drawn m_Face;
    private readonly View m_Stars;
    private readonly Label m_Number;
    public readonly Label m_Title;
    public readonly Label m_Level;
    public readonly Label m_LockText;

    public int SeasonIndex { get; }
    /// <summary>
    /// Each read calls the lookup again, so the level window need not exist when the tile is built;
    /// a null result means there is nothing to open.
    /// </summary>
    public WindowBase? LevelsMenu => m_LevelsMenuOf(SeasonIndex);
    public WindowBase SectionsPanel { get; }
    public View LockImage { get; }
    public IReadOnlyList<StarFill> StarFills => m_StarFillImages;

    /// <summary>Sub-levels to count as the season's total; −1 counts them from the catalogue.</summary>
    public int m_levelCount { get; set; } = -1;

    /// <summary>
    /// Set this before the first update: Refresh reads it, and the tile does not refresh itself a
    /// second time.
    /// </summary>
    public bool ComingSoon { get; set; }

    /// <summary>Where the tile's short notices appear.</summary>
    public ScreenMessage? m_ScreenMessage { get; set; }

    public bool IsLocked
    {
        get;
        private set
        {
            if (field == value) return;
            field = value;
            // DrawTile chooses its colours from IsLocked, but the face is a cached bitmap, so
            // without this call the old colours would stay.
            m_Face.Invalidate();
        }
    }

    /// <summary>
    /// The 150 on the left clears the stars, which end at 18 + 130 = 148, and the 108 on the right
    /// clears the badge, which takes 18 + 78 = 96. A tile 460 wide leaves 202 for the text.
    /// </summary>
    protected override void OnLayout()
    {
        // The title and progress text fill the space between the stars and the badge.
        m_Title.SetRect(150, 12, Width - 150 - 108, 48);
        m_Level.SetRect(150, 60, Width - 150 - 108, 34);
    }

    protected override void OnUpdate(float deltaTime)
    {
        // Refresh sets the flag too, so calling it directly before the first update makes this
        // update skip its own call.
        if (m_Shown) return;
        m_Shown = true;
        Refresh();
    }

    /// <summary>Fills the tile from the catalogue and the progress store (done once, when first shown).</summary>
    public void Refresh()
    {
        m_Shown = true;
        m_Number.Text = (SeasonIndex + 1).ToString(CultureInfo.InvariantCulture);
        // Tested before the catalogue check, so a season that is only announced keeps its tile
        // even when the catalogue has no entry for it.
        if (ComingSoon)
        {
            m_Level.Text = "? / ?";
            m_Title.Text = "???";
            m_LockText.Text = Texts.L("COMING_SOON");
            LockImage.Active = true;
            IsLocked = true;
            m_Stars.Visible = false;
            StarFill.SetStartFill(m_StarFillImages, 0);
            return;
        }
        if (!LevelUnlocks.SeasonExists(SeasonIndex))
        {
            Active = false;
            return;
        }
        m_Title.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Texts.L("SEASON"), HelperMethods.GetOrdinalName(SeasonIndex));
        var total = m_levelCount >= 0 ? m_levelCount : LevelUnlocks.GetLevelCount(SeasonIndex);
        // Besides hiding an empty season, this keeps the star fraction below from dividing by
        // zero. An m_levelCount of 0 also ends here.
        if (total == 0)
        {
            Active = false;
            return;
        }
        var done = LevelsMetaDataManager.GetLastCompletedLevelIndex(SeasonIndex, LevelsMetaDataManager.SeasonLevels[SeasonIndex]);
        m_Level.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
        IsLocked = !LevelUnlocks.IsSeasonUnlocked(SeasonIndex);
        m_LockText.Text = Texts.L("LOCKED");
        m_Stars.Visible = !IsLocked;
        if (IsLocked)
        {
            StarFill.SetStartFill(m_StarFillImages, 0);
            LockImage.Active = true;
            // Clears the done/total text written above, since a locked tile shows its caption
            // instead.
            m_Level.Text = "";
            return;
        }
        // The cast avoids integer division. With 7 of 20 done the amount is 0.35: the first star
        // is full, the second about 5% filled and the third empty.
        StarFill.SetStartFill(m_StarFillImages, done / (float)total);
        LockImage.Active = false;
    }

    public void OnSectionClicked()
    {
        if (ComingSoon)
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
            m_ScreenMessage?.ShowMessage(Texts.L("COMING_SOON"));
            return;
        }
        Log.Info("SeasonIndex clicked " + SeasonIndex.ToString(CultureInfo.InvariantCulture));
        // Progress may have changed since the last Refresh, so the store is asked again here and
        // IsLocked only governs the look.
        if (LevelUnlocks.IsSeasonUnlocked(SeasonIndex))
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
            SectionsPanel.Close();
            LevelsMenu?.Open();
            return;
        }
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.ClickDisabled);
        m_ScreenMessage?.ShowMessage(Texts.L("COMPLETE_PREV_SEASON"));
    }

    /// <summary>
    /// In C# the remainder keeps the sign of the left operand, so the length is added and the
    /// remainder taken again: with six pairs, index 7 gives 1 and index -1 gives 5.
    /// </summary>
    private (SKColor Top, SKColor Bottom) Hue => s_Hues[((SeasonIndex % s_Hues.Length) + s_Hues.Length) % s_Hues.Length];

    private void DrawTile(SKCanvas canvas, SKRect b)
    {
        var (top, bottom) = IsLocked ? (new SKColor(0xA8, 0xA2, 0xBE), new SKColor(0x78, 0x70, 0x96)) : Hue;
        Shapes.Shadow(canvas, b, 24, Theme.Shadow, 10, 0, 5);
        // A darker body shows as a 5-unit rim below the face, which stops 5 units short of the
        // bottom.
        Shapes.RoundRect(canvas, new SKRect(b.Left, b.Top + 5, b.Right, b.Bottom), 24, Shapes.Lerp(bottom, SKColors.Black, 0.3f));
        var face = new SKRect(b.Left, b.Top, b.Right, b.Bottom - 5);
        Shapes.RoundRect(canvas, face, 24, Fill.Linear(top, bottom));
        // Soft dots of light, like stars behind the season's name.
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(40) };
        // Seeding from the season index puts the dots in the same places on every repaint, with a
        // different pattern for different seasons.
        var seed = SeasonIndex * 7919 + 13;
        for (var i = 0; i < 9; i++)
        {
            // The product soon exceeds the int range and relies on wrapping around, as unchecked
            // arithmetic does.
            seed = seed * 1103515245 + 12345;
            // The shift binds before the mask, so even a negative seed gives 0 to 1023 and the
            // remainder stays inside the face. Math.Max keeps the divisor from being zero before
            // the tile has a size.
            var x = face.Left + (seed >> 8 & 0x3FF) % (int)Math.Max(1, face.Width);
            var y = face.Top + (seed >> 18 & 0xFF) % (int)Math.Max(1, face.Height);
            canvas.DrawCircle(x, y, 2 + i % 3, dot);
        }
        Shapes.RoundRect(canvas, new SKRect(face.Left + 14, face.Top + 4, face.Right - 14, face.Top + face.Height * 0.42f), 18, Fill.Linear(SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)));
    }

    private void DrawBadge(SKCanvas canvas, SKRect b)
    {
        var c = new SKPoint(b.MidX, b.MidY);
        var r = b.Width / 2;
        Shapes.Circle(canvas, new SKPoint(c.X, c.Y + 3), r, SKColors.Black.WithAlpha(50));
        Shapes.Circle(canvas, c, r, Fill.Linear(SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(30)));
        // The 3-unit stroke is centred on r - 2, so its outer edge is at r - 0.5 and stays within
        // the badge.
        Shapes.StrokeCircle(canvas, c, r - 2, SKColors.White.WithAlpha(170), 3);
    }

    private void DrawLock(SKCanvas canvas, SKRect b)
    {
        // Must match the face rectangle in DrawTile, or the veil would cover the rim or leave part
        // of the face bare.
        var face = new SKRect(b.Left, b.Top, b.Right, b.Bottom - 5);
        Shapes.RoundRect(canvas, face, 24, new SKColor(0x20, 0x14, 0x40, 0x50));
        var r = 26f;
        // The disc spans 24 to 76 units from the left edge, just clear of the caption, which the
        // constructor places at 84.
        var c = new SKPoint(face.Left + 50, face.MidY);
        Shapes.Circle(canvas, c, r, new SKColor(0x30, 0x22, 0x58, 0xD0));
        Icons.Draw(canvas, "lock", new SKRect(c.X - 15, c.Y - 16, c.X + 15, c.Y + 14), Theme.Gold);
    }

    /// <summary>The tile's centre in root coordinates.</summary>
    public Vector2 CenterInRoot => LocalToRoot(new Vector2(Width / 2, Height / 2));
}
