/*
 * Holds the trophy arithmetic and the building blocks for duel and group results. Cards and rows
 * build their views in the constructor, with empty texts and hidden boost icons, and get their
 * content through Init. The duel window shows the raw trophy amount and asks TrophyBoosts for the
 * target and the flight, whereas a group row prints the boosted figure straight away, so Apply and
 * Animated have to keep to the same arithmetic. RewardPills hands back only a pill's text label,
 * with the pill as its parent.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Online;

/// <summary>The trophy arithmetic of the boosts and the texts of the result windows.</summary>
public static class TrophyBoosts
{
    /// <summary>A booster doubles a gain; a shield quarters a loss, truncated toward zero (−10 → −2, −3 → 0).</summary>
    public static int Apply(int trophy, bool haveShield, bool haveTrophyBoost)
    {
        // The sign picks the boost, so the flags never combine: with both set, −5 becomes −1 and 5
        // becomes 10, while 0 stays 0.
        if (trophy < 0 && haveShield) return trophy / 4;
        if (trophy > 0 && haveTrophyBoost) return 2 * trophy;
        return trophy;
    }

    /// <summary>
    /// The boost a result window animates for the local player's trophies, or null: a shield on a loss
    /// (to a quarter), a booster on a gain (to double).
    /// </summary>
    public static (int To, bool ByShield)? Animated(int trophy, bool haveShield, bool haveTrophyBoost)
    {
        // A target of 0 is still an animation: a shielded −3 gives (0, true), not null. A loss
        // returns here whatever the booster flag says, and a trophy amount of 0 gives null.
        if (trophy < 0) return haveShield ? (trophy / 4, true) : null;
        return haveTrophyBoost && trophy > 0 ? (2 * trophy, false) : null;
    }

    /// <summary>"+" and the amount when it is at least 0, else the amount with its minus sign.</summary>
    public static string Signed(int amount) => amount < 0
        ? amount.ToString(CultureInfo.InvariantCulture)
        : "+" + amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a boost animation shows on the way: "+" and the number from 1 up, else the bare number.</summary>
    public static string Step(int amount) => amount >= 1
        ? "+" + amount.ToString(CultureInfo.InvariantCulture)
        : amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The boost's picture flying from <paramref name="from"/> to <paramref name="to"/> inside <paramref name="layer"/>:
    /// a routine that ends when it arrives.
    /// </summary>
    public static IEnumerator Fly(View layer, bool shield, View from, View to)
    {
        var (icon, color) = shield ? ("shield", new SKColor(0x5C, 0xB8, 0xFF)) : ("booster", Theme.Gold);
        // The two views can have different parents, so their centres go through root coordinates
        // into those of layer, where the particle lives.
        var start = layer.RootToLocal(from.LocalToRoot(new Vector2(from.Width / 2, from.Height / 2)));
        var end = layer.RootToLocal(to.LocalToRoot(new Vector2(to.Width / 2, to.Height / 2)));
        var particle = layer.Add(new IconView(icon, color, "BoostParticle") { HitTestEnabled = false, DrawOrder = 20 });
        // With zero anchors Position counts from the layer's origin, as start and end do, and the
        // centred pivot puts the middle of the icon on that point.
        particle.AnchorMin = particle.AnchorMax = Vector2.Zero;
        particle.Pivot = new Vector2(0.5f, 0.5f);
        particle.Size = new Vector2(46, 46);
        particle.Position = start;
        // Set on completion and polled by the loop at the end. That loop also checks the
        // particle's parent, so removing the particle early does not leave the caller waiting for
        // a completion that never comes.
        var arrived = false;
        // Moves for 0.7 s, growing to 1.4 times its size during the first half, then fades for
        // 0.12 s: 0.82 s before the routine ends.
        ViewTweens.Play(new TweenSequence()
            .Append(ViewTweens.MoveTo(particle, end, 0.7f, start).SetEase(Easing.InOutQuad))
            .Join(ViewTweens.ScaleTo(particle, new Vector2(1.4f), 0.35f, Vector2.One).SetEase(Easing.OutQuad))
            .Append(ViewTweens.FadeTo(particle, 0, 0.12f, 1))
            .SetTarget(particle)
            .OnComplete(() =>
            {
                arrived = true;
                particle.RemoveFromParent();
            }));
        while (!arrived && particle.Parent != null) yield return null;
    }

    /// <summary>Scales <paramref name="view"/> about its centre.</summary>
    public static void Centre(View view) => view.Pivot = new Vector2(0.5f, 0.5f);
}

/// <summary>A player's card on a result window: name, avatar, and an inner frame in the colour of the player's side.</summary>
public class PlayerProfileUI : View
{
    public static readonly SKColor MyColor = OnlineArt.MyColor;
    public static readonly SKColor OpponentColor = OnlineArt.OpponentColor;

    protected readonly Panel m_Frame;
    protected readonly ImageView m_Avatar;
    protected readonly Label m_Name;

    /// <summary>
    /// The line insets assume the 236 height: the name's bottom inset of 236 − 124 − 34 gives a
    /// strip 34 high from 124 to 158. Changing Size means changing these figures, and those of the
    /// derived card, with it.
    /// </summary>
    public PlayerProfileUI(string name) : base(name)
    {
        HitTestEnabled = false;
        Size = new Vector2(188, 236);
        m_Frame = Add(new Panel(Fill.Solid(MyColor), 24, "Frame") { BorderColor = SKColors.White.WithAlpha(170), BorderWidth = 3, ShadowColor = Theme.Shadow, ShadowBlur = 12 });
        m_Frame.Stretch();
        var ring = Add(new Panel(Fill.Solid(SKColors.White), 50, "AvatarRing"));
        ring.Place(0.5f, 0f, 100, 100, 0, 16);
        m_Avatar = ring.Add(new ImageView("Avatar"));
        m_Avatar.Stretch(4, 4, 4, 4);
        m_Name = Add(Texts.Line("Name", "", SKColors.White, 22, FontWeight.Bold));
        m_Name.Stretch(10, 124, 10, 236 - 124 - 34);
    }

    public bool IsMine { get; private set; }
    public SKColor FrameColor { get; private set; }
    public string NameText => m_Name.Text;
    public SKImage? AvatarPicture => m_Avatar.Image;

    /// <summary>
    /// Until this runs the frame has the local player's colour and the name is empty. The colour
    /// then follows myPlayer, with the gradient starting a quarter of the way to white.
    /// </summary>
    public void Init(string? name, string? user_id, int avatarIndex, bool myPlayer)
    {
        IsMine = myPlayer;
        FrameColor = myPlayer ? MyColor : OpponentColor;
        m_Frame.Fill = Fill.Linear(Shapes.Lerp(FrameColor, SKColors.White, 0.25f), FrameColor);
        m_Name.Text = HelperMethods.GetPlayerName(name, user_id);
        m_Avatar.Image = AvatarDB.Instance.GetAvatar(avatarIndex);
    }
}

/// <summary>A duel result card: adds the final score and the shield and booster icons.</summary>
public sealed class OnlineResultProfileUI : PlayerProfileUI
{
    private readonly Label m_Score;

    public OnlineResultProfileUI(string name) : base(name)
    {
        m_Score = Add(Texts.Line("Score", "", Theme.Gold, 22, FontWeight.Bold));
        m_Score.Stretch(10, 160, 10, 236 - 160 - 32);
        // The score takes 160 to 192 and the icons the 34 units from 192 to 226 under it. Each
        // icon keeps its place 22 off the centre, so one shown alone is not centred.
        ShieldObject = Add(new IconView("shield", new SKColor(0x5C, 0xB8, 0xFF), "ShieldObject") { Active = false });
        ShieldObject.Place(0.5f, 1f, 34, 34, 22, -10);
        EnergyObject = Add(new IconView("booster", Theme.Gold, "EnergyObject") { Active = false });
        EnergyObject.Place(0.5f, 1f, 34, 34, -22, -10);
    }

    /// <summary>
    /// The duel window's boost flight starts from the centre of this icon or of EnergyObject, so
    /// moving or resizing them moves its starting point.
    /// </summary>
    public View ShieldObject { get; }
    public View EnergyObject { get; }
    public string ScoreText => m_Score.Text;

    /// <summary>
    /// Passes on to the four-argument Init, where avatarIndex and mine come in the other order. The
    /// icons show that the player holds a boost, not that it took effect: a winner's shield is
    /// shown too.
    /// </summary>
    public void Init(string? name, string? user_id, bool mine, int avatarIndex, int score, bool haveShield, bool haveEnergy)
    {
        Init(name, user_id, avatarIndex, mine);
        m_Score.Text = string.Format(CultureInfo.InvariantCulture, "امتیاز: {0}", score);
        ShieldObject.Active = haveShield;
        EnergyObject.Active = haveEnergy;
    }
}

/// <summary>A row of the group result: place medal and number (a crown over the first), avatar, name, score, coins and trophies won, boost icons; the local row is bordered.</summary>
public sealed class OnlinePlayerGroupRankResult : View
{
    public const float RowHeight = 72;

    private readonly Panel m_Card;
    private readonly ImageView m_PlaceImage;
    private readonly Label m_PlaceText;
    private readonly View m_Crown;
    private readonly ImageView m_Avatar;
    private readonly Label m_Name;
    private readonly Label m_Score;
    private readonly Label m_Coins;
    private readonly Label m_Trophy;

    /// <summary>
    /// Laid out from the right edge: the medal, the avatar ring ending at 64 + 50 = 114, then the
    /// texts from 122. Their left inset of 210 stays clear of the rewards, which end at 440 − 236 =
    /// 204; widening one block means moving its neighbours.
    /// </summary>
    public OnlinePlayerGroupRankResult() : base("GroupResultRow")
    {
        HitTestEnabled = false;
        Size = new Vector2(440, RowHeight);
        m_Card = Add(new Panel(Fill.Linear(new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF1, 0xE6, 0xFF)), 18, "Card") { ShadowColor = Theme.Shadow.WithAlpha(70), ShadowBlur = 8, BorderColor = Theme.PanelEdge, BorderWidth = 2 });
        m_Card.Stretch();
        SelfBorder = Add(new Panel(null, 18, "SelfBorder") { BorderColor = Theme.HeaderBottom, BorderWidth = 4, Active = false });
        SelfBorder.Stretch(-2, -2, -2, -2);
        m_PlaceImage = Add(new ImageView("PlaceImage"));
        m_PlaceImage.Place(1f, 0.5f, 50, 50, -8, 0);
        m_PlaceText = m_PlaceImage.Add(new Label("", 22, SKColors.White, "PlaceText") { Weight = FontWeight.Bold, Align = TextAlign.Center, OutlineColor = new SKColor(0x30, 0x18, 0x08, 0x90), OutlineWidth = 2.5f });
        m_PlaceText.Stretch();
        m_Crown = Add(new IconView("crown", Theme.Gold, "Crown") { Active = false });
        m_Crown.Place(1f, 0f, 34, 28, -16, -14);
        var ring = Add(new Panel(Fill.Solid(Theme.PanelEdge), 25, "AvatarRing"));
        ring.Place(1f, 0.5f, 50, 50, -64, 0);
        m_Avatar = ring.Add(new ImageView("Avatar"));
        m_Avatar.Stretch(2, 2, 2, 2);
        m_Name = Add(Texts.Line("Name", "", Theme.Ink, 20, FontWeight.Bold));
        m_Name.Align = TextAlign.Right;
        m_Name.Stretch(210, 8, 122, RowHeight - 8 - 30);
        m_Score = Add(new Label("", 18, Theme.InkSoft, "Score") { Align = TextAlign.Right });
        m_Score.Stretch(210, 38, 122, 8);
        var rewards = Add(new View("Rewards"));
        rewards.Stretch(10, 8, 236, 8);
        // The left-to-right base direction keeps the sign to the left of the digits beside
        // right-to-left text; the right inset of 24 leaves room for the 22-wide icon.
        m_Coins = rewards.Add(new Label("", 19, Theme.Ink, "Coins") { Weight = FontWeight.Bold, Align = TextAlign.Right, Direction = BaseDirection.LeftToRight });
        m_Coins.Stretch(0, 0, 24, 28);
        rewards.Add(new IconView("coin", Lumo.Game.Economy.CoinText.GameCoinColor)).Place(1f, 0f, 22, 22, 0, 3);
        m_Trophy = rewards.Add(new Label("", 19, Theme.Ink, "Trophy") { Weight = FontWeight.Bold, Align = TextAlign.Right, Direction = BaseDirection.LeftToRight });
        m_Trophy.Stretch(0, 28, 24, 0);
        rewards.Add(new IconView("trophy", Theme.GoldDark)).Place(1f, 1f, 22, 22, 0, -3);
        ShieldObject = Add(new IconView("shield", new SKColor(0x5C, 0xB8, 0xFF), "ShieldObject") { Active = false });
        ShieldObject.Place(0f, 0.5f, 26, 26, 10, -14);
        EnergyObject = Add(new IconView("booster", Theme.GoldDark, "EnergyObject") { Active = false });
        EnergyObject.Place(0f, 0.5f, 26, 26, 10, 14);
    }

    public View SelfBorder { get; }
    public View ShieldObject { get; }
    public View EnergyObject { get; }
    /// <summary>
    /// Counts from 0, which gets the crown; PlaceText shows it plus one.
    /// </summary>
    public int RankIndex { get; private set; }
    public bool IsMine { get; private set; }
    public bool CrownShown => m_Crown.Active;
    public string PlaceText => m_PlaceText.Text;
    public SKImage? PlacePicture => m_PlaceImage.Image;
    public string NameText => m_Name.Text;
    public string ScoreText => m_Score.Text;
    public string CoinsText => m_Coins.Text;
    public string TrophyText => m_Trophy.Text;

    /// <summary>
    /// Sets each text, picture and flag on every call, so a row can be filled again with another
    /// player and keeps nothing of the last one.
    /// </summary>
    public void Init(int rankIndex, bool myPlayer, OnlineGroupResultDialog.UserData userData)
    {
        RankIndex = rankIndex;
        IsMine = myPlayer;
        m_Crown.Active = rankIndex == 0;
        SelfBorder.Active = myPlayer;
        m_PlaceText.Text = (rankIndex + 1).ToString(CultureInfo.InvariantCulture);
        m_PlaceImage.Image = OnlineArt.RankSprite(rankIndex);
        m_Name.Text = HelperMethods.GetPlayerName(userData.userName, userData.userId);
        m_Avatar.Image = AvatarDB.Instance.GetAvatar(userData.avatarIndex);
        m_Score.Text = string.Format(CultureInfo.InvariantCulture, "امتیاز: {0}", userData.score);
        m_Coins.Text = TrophyBoosts.Signed(userData.coinsGot);
        // A loss keeps its bare number even when the shield brings it to 0.
        var trophy = TrophyBoosts.Apply(userData.trophyGot, userData.haveShield, userData.haveTrophyBoost);
        // The sign is chosen from the raw amount, not the boosted one: a shielded −3 reads 0 where
        // Signed would give +0, a raw 0 reads +0, and a boosted 4 reads +8.
        m_Trophy.Text = userData.trophyGot < 0 ? trophy.ToString(CultureInfo.InvariantCulture) : "+" + trophy.ToString(CultureInfo.InvariantCulture);
        EnergyObject.Active = userData.haveTrophyBoost;
        ShieldObject.Active = userData.haveShield;
    }
}

/// <summary>The reward lines of a result window: a coin and a trophy figure on one pill each.</summary>
internal static class RewardPills
{
    /// <summary>
    /// Returns the label, whose parent is the pill; the duel window depends on that to hide the
    /// pill as a whole. Offsets are measured from the top centre of parent, so pills 176 wide at 96
    /// and −96 stand 16 apart.
    /// </summary>
    public static Label Pill(View parent, string name, string icon, SKColor iconColor, float x, float y)
    {
        var pill = parent.Add(new Panel(Fill.Linear(new SKColor(0x4A, 0x34, 0x96), new SKColor(0x32, 0x22, 0x70)), 24, name + "Pill") { BorderColor = Theme.Gold, BorderWidth = 2.5f });
        pill.Place(0.5f, 0f, 176, 52, x, y);
        pill.Add(new IconView(icon, iconColor, name + "Icon")).Place(1f, 0.5f, 36, 36, -10, 0);
        var text = pill.Add(new Label("", 28, SKColors.White, name + "Text") { Weight = FontWeight.Bold, Align = TextAlign.Center, Direction = BaseDirection.LeftToRight });
        text.Stretch(8, 0, 52, 0);
        // The duel's boost count scales this label, and the centred pivot makes it grow about its
        // middle.
        text.Pivot = new Vector2(0.5f, 0.5f);
        return text;
    }
}
