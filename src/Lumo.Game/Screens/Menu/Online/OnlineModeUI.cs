using System.Numerics;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Protocol;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// The card of one duel class: its letter and name, the entry fee, the winner's coins and trophies,
/// the match length and hint allowance, and a start button that asks the menu for a match of this class.
/// Without this class in the stored configuration it stays empty.
/// </summary>
public sealed class OnlineModeUI : OnlineModeCard
{
    public OnlineModeUI(string gameClass, MenuView menuView) : base("OnlineModeUI" + gameClass, menuView)
    {
        ArgumentNullException.ThrowIfNull(gameClass);
        GameClass = gameClass;
        var face = OnlineModeLook.CardFace(this, gameClass);

        // The class's badge and name, top right.
        var badge = face.Add(new Panel(new SKColor(0xFF, 0xFF, 0xFF, 0x38), 100, "Badge") { BorderColor = SKColors.White.WithAlpha(200), BorderWidth = 3 });
        badge.Place(1, 0, 56, 56, -14, 10);
        var letter = badge.Add(OnlineModeLook.Figure("Letter", 32));
        letter.Text = gameClass;
        letter.Stretch(0, 0, 0, 3);
        m_ClassNameText = face.Add(Texts.Title("ClassName", OnlineModeLook.ClassName(gameClass), 30));
        m_ClassNameText.Align = TextAlign.Right;
        m_ClassNameText.Place(1, 0, 140, 48, -84, 14);

        // The entry fee, top left.
        m_EntranceText = OnlineModeLook.Pill(face, "EntrancePill", OnlineModeLook.ENTRANCE_CAPTION, "coin", out var pill);
        pill.Place(0, 0, 170, 46, 14, 14);

        // The winner's prize.
        var prize = face.Add(new Panel(new SKColor(0x10, 0x08, 0x30, 0x30), 18, "Prize"));
        prize.AnchorMin = new Vector2(0, 0);
        prize.AnchorMax = new Vector2(1, 0);
        prize.Pivot = new Vector2(0.5f, 0);
        prize.Size = new Vector2(-28, 48);
        prize.Position = new Vector2(0, 74);
        var prizeCaption = prize.Add(new Label(OnlineModeLook.PRIZE_CAPTION, 19, SKColors.White, "Caption") { Align = TextAlign.Right, VerticalAlign = VerticalAlign.Middle, Weight = FontWeight.Medium });
        prizeCaption.AnchorMin = new Vector2(1, 0);
        prizeCaption.AnchorMax = new Vector2(1, 1);
        prizeCaption.Pivot = new Vector2(1, 0.5f);
        prizeCaption.Size = new Vector2(110, 0);
        prizeCaption.Position = new Vector2(-14, 0);
        m_RewardCoinsText = OnlineModeLook.IconFigure(prize, "RewardCoins", "coin", 150, 7, 110, 34);
        m_RewardTrophyText = OnlineModeLook.IconFigure(prize, "RewardTrophy", "trophy", 24, 7, 110, 34);

        // The match's length and hints, and the start button.
        m_DescriptionText = face.Add(new Label("", 18, SKColors.White.WithAlpha(240), "Description")
        {
            Wrap = true,
            AutoFit = true,
            MinFontSize = 12,
            Align = TextAlign.Right,
            VerticalAlign = VerticalAlign.Middle,
            LineHeight = 1.1f,
        });
        m_DescriptionText.AnchorMin = new Vector2(0, 1);
        m_DescriptionText.AnchorMax = new Vector2(1, 1);
        m_DescriptionText.Pivot = new Vector2(1, 1);
        m_DescriptionText.Size = new Vector2(-190, 54);
        m_DescriptionText.Position = new Vector2(-16, -10);
        StartButton = face.Add(new GameButton("StartButton", OnlineModeLook.START_CAPTION, ButtonStyle.Gold) { Icon = "play", FontSize = 26 });
        StartButton.Place(0, 1, 160, 54, 14, -10);
        StartButton.ClickAction = OnStartButtonClicked;
    }

    /// <summary>The class this card stands for: "A", "B" or "C".</summary>
    public string GameClass { get; }

    public readonly Label m_EntranceText;
    public readonly Label m_RewardCoinsText;
    public readonly Label m_RewardTrophyText;
    public readonly Label m_DescriptionText;
    private readonly Label m_ClassNameText;

    public GameButton StartButton { get; }

    protected override void FillFrom(OnlineGameConfig? config) => SetData(config?.gameClasses.GetValueOrDefault(GameClass));

    /// <summary>Shows <paramref name="classData"/>; null empties the card.</summary>
    public void SetData(OnlineGameConfig.GameClassData? classData)
    {
        HasData = classData != null;
        m_EntranceText.Text = classData == null ? "" : OnlineModeLook.Number(classData.entranceCoins);
        m_RewardCoinsText.Text = classData == null ? "" : OnlineModeLook.Number(classData.rewardCoins);
        m_RewardTrophyText.Text = classData == null ? "" : OnlineModeLook.Number(classData.trophy);
        m_DescriptionText.Text = classData == null ? "" : OnlineModeLook.Describe(classData.durationS, classData.hintLimit);
        StartButton.Style = classData == null ? ButtonStyle.Grey : ButtonStyle.Gold;
    }

    public void OnStartButtonClicked() => StartMatch(GameClass, OnlineGameMode.Normal);
}
