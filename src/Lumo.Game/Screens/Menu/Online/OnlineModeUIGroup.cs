/*
 * Builds the group game's card once and refills its texts whenever game data arrives. The
 * constructor lays out the picture, labels and buttons with the data-dependent labels blank;
 * FillFrom picks the group part out of the configuration and passes it to SetData, which sets
 * those labels and the start button's look together. Starting goes through the inherited
 * StartMatch, while the prize button opens the dialog handed to the constructor. The picture is
 * painted by static methods that read no card data, so new data never changes it.
 */
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using Lumo.Protocol;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// The card of the four-player group game: four players round a trophy, the entry fee, the match
/// length and hints, a button to the prize table and a start button that asks the menu for a group
/// game (requested with the class "A").
/// </summary>
public sealed class OnlineModeUIGroup : OnlineModeCard
{
    public const string TITLE = "رقابت گروهی";
    public const string UPPER_DESCRIPTION = "یک رقابت 4 نفره پر از هیجان";
    public const string RULES_CAPTION = "جوایز و قوانین";

    /// <summary>The class a group game is requested with.</summary>
    public const string GROUP_GAME_CLASS = "A";

    public OnlineModeUIGroup(MenuView menuView, OnlineGroupRulesDialog rulesDialog) : base("OnlineModeUIGroup", menuView)
    {
        ArgumentNullException.ThrowIfNull(rulesDialog);
        m_RulesDialog = rulesDialog;
        var face = OnlineModeLook.CardFace(this, null);

        // Cached suits this drawing because it depends only on the bounds and fixed colours;
        // anything variable drawn here would have to get past the cache.
        var art = face.Add(new Drawn(DrawPlayers, "Players") { Cached = true });
        art.Place(0.5f, 0, 360, 200, 0, 14);
        art.HitTestEnabled = false;
        var title = face.Add(Texts.Title("Title", TITLE, 36));
        title.Place(0.5f, 0, 380, 52, 0, 220);
        m_UpperDescriptionText = face.Add(new Label("", 22, SKColors.White, "UpperDescription") { Align = Lumo.Engine.Text.TextAlign.Center, AutoFit = true, MinFontSize = 14 });
        m_UpperDescriptionText.Place(0.5f, 0, 380, 34, 0, 272);

        m_EntranceText = OnlineModeLook.Pill(face, "EntrancePill", OnlineModeLook.ENTRANCE_CAPTION, "coin", out var pill);
        pill.Place(0.5f, 0, 200, 50, 0, 324);
        m_DescriptionText = face.Add(Texts.Body("Description", "", SKColors.White.WithAlpha(240), 20));
        m_DescriptionText.MinFontSize = 12;
        m_DescriptionText.Place(0.5f, 0, 360, 60, 0, 388);

        InfoButton = face.Add(new GameButton("InfoButton", RULES_CAPTION, ButtonStyle.Blue) { Icon = "trophy", FontSize = 23 });
        // Both buttons hang from the bottom edge: the start button covers 22 to 100 units above
        // it, so -112 leaves a gap of 12 between them.
        InfoButton.Place(0.5f, 1, 250, 58, 0, -112);
        InfoButton.ClickAction = OnInfoButtonClicked;
        StartButton = face.Add(new GameButton("StartButton", OnlineModeLook.START_CAPTION, ButtonStyle.Green) { Icon = "play", FontSize = 32, CornerRadius = 30 });
        StartButton.Place(0.5f, 1, 300, 78, 0, -22);
        StartButton.ClickAction = OnStartButtonClicked;
    }

    public readonly Label m_EntranceText;
    public readonly Label m_UpperDescriptionText;
    public readonly Label m_DescriptionText;
    public readonly OnlineGroupRulesDialog m_RulesDialog;

    public GameButton InfoButton { get; }
    public GameButton StartButton { get; }

    /// <summary>
    /// A missing configuration and one without group data both arrive as null, so both empty the
    /// card.
    /// </summary>
    protected override void FillFrom(OnlineGameConfig? config) => SetData(config?.groupGameData);

    /// <summary>Shows <paramref name="gameData"/>; null empties the card.</summary>
    public void SetData(OnlineGameConfig.GroupGameData? gameData)
    {
        HasData = gameData != null;
        m_EntranceText.Text = gameData == null ? "" : OnlineModeLook.Number(gameData.entranceCoins);
        m_UpperDescriptionText.Text = gameData == null ? "" : UPPER_DESCRIPTION;
        m_DescriptionText.Text = gameData == null ? "" : OnlineModeLook.Describe(gameData.durationS, gameData.hintLimit);
        StartButton.Style = gameData == null ? ButtonStyle.Grey : ButtonStyle.Green;
    }

    /// <summary>
    /// The mode is what separates this request from the class "A" duel, which sends the same class
    /// with OnlineGameMode.Normal.
    /// </summary>
    public void OnStartButtonClicked() => StartMatch(GROUP_GAME_CLASS, OnlineGameMode.FourUser);

    public void OnInfoButtonClicked()
    {
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
        m_RulesDialog.Open();
    }

    // Four players in the class colours round a glowing trophy.
    private static void DrawPlayers(SKCanvas canvas, SKRect bounds)
    {
        var centre = new SKPoint(bounds.MidX, bounds.MidY + 4);
        Shapes.Glow(canvas, centre, 96, Theme.Gold.WithAlpha(150));
        // Offsets from the centre, outer pair lower than the inner one. The fourth seat has no
        // class and so takes its own pair of reds below.
        var seats = new (float X, float Y, string? Class)[] { (-132, 22, "A"), (-62, -34, "B"), (62, -34, "C"), (132, 22, null) };
        foreach (var (x, y, gameClass) in seats)
        {
            var (top, bottom) = gameClass == null ? (new SKColor(0xFF, 0x7A, 0x8A), new SKColor(0xD8, 0x3C, 0x5C)) : OnlineModeLook.ClassColors(gameClass);
            DrawPlayer(canvas, new SKPoint(centre.X + x, centre.Y + y), 36, top, bottom);
        }
        // Drawn after the players because its square reaches 52 to each side, while the inner
        // discs with their rims start 23 from the centre.
        var cup = new SKRect(centre.X - 52, centre.Y - 30, centre.X + 52, centre.Y + 74);
        Icons.Draw(canvas, "trophy", cup, Theme.Gold);
    }

    private static void DrawPlayer(SKCanvas canvas, SKPoint at, float r, SKColor top, SKColor bottom)
    {
        Shapes.Circle(canvas, new SKPoint(at.X, at.Y + 4), r + 3, Theme.Shadow.WithAlpha(90));
        Shapes.Circle(canvas, at, r + 3, SKColors.White);
        Shapes.Circle(canvas, at, r, Fill.Linear(top, bottom));
        var skin = new SKColor(0xFF, 0xF4, 0xE6);
        Shapes.Circle(canvas, new SKPoint(at.X, at.Y - r * 0.22f), r * 0.34f, skin);
        using var body = new SKPath();
        // Sweeping 180 degrees from the left end gives the upper half of the oval, and Close adds
        // the flat base. With r = 36 the shoulders start 7.2 below the centre and the base lies at
        // 27.
        body.AddArc(new SKRect(at.X - r * 0.62f, at.Y + r * 0.2f, at.X + r * 0.62f, at.Y + r * 1.3f), 180, 180);
        body.Close();
        using var clip = new SKPath();
        clip.AddCircle(at.X, at.Y, r);
        // Save and Restore confine the clip to this body; clips only narrow, so without them the
        // next players and the trophy would be cut to this disc.
        canvas.Save();
        canvas.ClipPath(clip, antialias: true);
        Shapes.FillPath(canvas, body, skin);
        canvas.Restore();
    }
}
