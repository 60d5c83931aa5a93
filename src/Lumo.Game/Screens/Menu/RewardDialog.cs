using System.Globalization;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Protocol;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu;

/// <summary>
/// A reward shown to the player: an open chest, the title and text, the coins when it has any, and the
/// medal's caption for a place 1 to 3 (under the coins when it has both). Its continue button closes the
/// window and has the menu consume the reward, which grants it once.
/// </summary>
public sealed class RewardDialog : DialogWindow
{
    public const string DEFAULT_TITLE = "تبریک";
    private static readonly string[] s_Medals = { "مدال طلا", "مدال نقره", "مدال برنز" };

    // The coins and the medal's caption share one row; a reward with both shows the caption under the coins.
    private const float BlockTop = 236;
    private const float CoinBlockHeight = 56;
    private const float RankUnderCoinsTop = BlockTop + CoinBlockHeight;

    private MenuView? m_MenuView;

    public RewardDialog() : base("RewardDialog", 470, 520)
    {
        var chest = Body.Add(new Drawn(DrawChest, "Chest"));
        chest.Place(0.5f, 0, 170, 130, 0, 0);
        m_DescText = Body.Add(Texts.Body("Description"));
        m_DescText.AnchorMin = new System.Numerics.Vector2(0, 0);
        m_DescText.AnchorMax = new System.Numerics.Vector2(1, 0);
        m_DescText.Pivot = new System.Numerics.Vector2(0.5f, 0);
        m_DescText.Size = new System.Numerics.Vector2(0, 92);
        m_DescText.Position = new System.Numerics.Vector2(0, 136);
        m_CoinObj = Body.Add(new View("Coins"));
        m_CoinObj.Place(0.5f, 0, 220, CoinBlockHeight, 0, BlockTop);
        var coinIcon = m_CoinObj.Add(new IconView("coin", Theme.Gold, "CoinIcon"));
        coinIcon.Place(1, 0.5f, 52, 52);
        m_CoinsText = m_CoinObj.Add(Texts.Line("CoinsText", "", Theme.GoldDark, 38, FontWeight.Bold));
        m_CoinsText.SetRect(0, 0, 160, 56);
        m_RankText = Body.Add(Texts.Line("RankText", "", Theme.Ink, 24, FontWeight.Bold));
        m_RankText.Place(0.5f, 0, 300, 36, 0, BlockTop);
        m_ContinueButton = Body.Add(new GameButton("ContinueButton", Texts.L("OKAY"), ButtonStyle.Green));
        m_ContinueButton.Place(0.5f, 1, 240, 74);
        m_ContinueButton.ClickAction = OnContinueButton;
    }

    private readonly Label m_DescText;
    private readonly View m_CoinObj;
    private readonly Label m_CoinsText;
    private readonly Label m_RankText;
    private readonly GameButton m_ContinueButton;

    public Models.Reward? m_Reward { get; private set; }
    public Label DescText => m_DescText;
    public Label CoinsText => m_CoinsText;
    public View CoinBlock => m_CoinObj;
    public Label RankText => m_RankText;
    public GameButton ContinueButton => m_ContinueButton;

    public void SetData(Models.Reward reward, MenuView menuView)
    {
        m_Reward = reward;
        m_MenuView = menuView;
        Title = reward.title ?? DEFAULT_TITLE;
        m_DescText.Text = reward.text;
        m_CoinObj.Active = reward.coins != 0;
        m_CoinsText.Text = reward.coins >= 0 ? "+" + reward.coins.ToString(CultureInfo.InvariantCulture) : reward.coins.ToString(CultureInfo.InvariantCulture);
        var rank = reward.rank ?? 0;
        m_RankText.Active = rank is >= 1 and <= 3;
        m_RankText.Position = new System.Numerics.Vector2(0, reward.coins != 0 ? RankUnderCoinsTop : BlockTop);
        m_RankText.Text = rank is >= 1 and <= 3 ? s_Medals[rank - 1] : "";
    }

    public void OnContinueButton()
    {
        Close();
        if (m_Reward != null) m_MenuView?.ConsumeReward(m_Reward.reward_id);
    }

    /// <summary>The back key continues too: the reward is never lost by leaving the window.</summary>
    public override bool OnBackKey()
    {
        OnContinueButton();
        return true;
    }

    private static void DrawChest(SKCanvas canvas, SKRect b)
    {
        Shapes.Glow(canvas, new SKPoint(b.MidX, b.MidY), b.Width * 0.6f, Theme.Gold.WithAlpha(140));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            Shapes.Line(canvas, new SKPoint(b.MidX + MathF.Cos(a) * 40, b.MidY + MathF.Sin(a) * 40), new SKPoint(b.MidX + MathF.Cos(a) * 70, b.MidY + MathF.Sin(a) * 70), Theme.Gold.WithAlpha(150), 5);
        }
        Icons.Draw(canvas, "chest", new SKRect(b.MidX - 52, b.MidY - 48, b.MidX + 52, b.MidY + 52), new SKColor(0xB8, 0x6A, 0x30));
    }
}
