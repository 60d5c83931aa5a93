/*
 * Draws the players of an online match, as duel panels and as standings rows, together with their
 * chat bubbles. The abstract base creates the avatar and the labels but does not place them; each
 * derived constructor adds them to its own layout and creates the chat bubble. After construction,
 * Init fills in the profile and zeroes the counters, and later calls to SetStats, SetFill or
 * SetRank bring in the new state. Those setters only show the numbers they are given: totals,
 * shares and ranking come from the caller. Pop-ups and bubbles rest at opacity 0 and show
 * themselves by playing their registered "appear" animation.
 */
using System.Globalization;
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using Lumo.Protocol;
using SkiaSharp;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// A chat bubble of a player in a match: the text in the right-to-left label, or in the left-to-right
/// one when the phrase runs left to right (the other is hidden); "appear" pops it in, holds it and fades it.
/// </summary>
public sealed class ChatBubble : View
{
    /// <summary>
    /// The tail direction is fixed here for the bubble's life: both the cached face and the text
    /// insets are built from it.
    /// </summary>
    public ChatBubble(bool tailUp = true) : base("ChatBubble")
    {
        HitTestEnabled = false;
        Size = new Vector2(230, 56);
        Opacity = 0;
        DrawOrder = 5;
        Add(new Drawn((c, b) => DrawBubble(c, b, tailUp), "Face") { Cached = true }).Stretch();
        m_MsgText = Add(new Label("", 21, Theme.Ink, "MsgText") { Align = TextAlign.Center, Direction = BaseDirection.RightToLeft, AutoFit = true, MinFontSize = 14, Wrap = true, MaxLines = 2 });
        // The insets are left, top, right, bottom. The tail takes 8 of the height on its side, so
        // that side gets 12 and the other 4, which keeps the text centred in the body.
        m_MsgText.Stretch(12, tailUp ? 12 : 4, 12, tailUp ? 4 : 12);
        m_LtrText = Add(new Label("", 21, Theme.Ink, "LtrText") { Align = TextAlign.Center, Direction = BaseDirection.LeftToRight, AutoFit = true, MinFontSize = 14, Wrap = true, MaxLines = 2, Active = false });
        m_LtrText.Stretch(12, tailUp ? 12 : 4, 12, tailUp ? 4 : 12);
        // The scaling runs alongside the fade-in and is the longer of the two, so one showing
        // lasts 0.35 + 2.8 + 0.4 = 3.55 s. The explicit start values let a replay begin from the
        // same state wherever the last one stopped.
        Animator.Register(Animator.Appear, v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0, 1, 0.12f))
            .Join(ViewTweens.ScaleFromTo(v, new Vector2(0.5f), Vector2.One, 0.35f).SetEase(Easing.OutBack))
            .AppendInterval(2.8f)
            .Append(ViewTweens.FadeTo(v, 0, 0.4f, 1)));
    }

    public readonly Label m_MsgText;
    public readonly Label m_LtrText;

    /// <summary>The text shown now, from whichever label is in use.</summary>
    public string Text => m_LtrText.Active ? m_LtrText.Text : m_MsgText.Text;

    /// <summary>
    /// The Active flag of the left-to-right label is the only record of the direction, so the two
    /// labels must be switched together, as ShowMessage does.
    /// </summary>
    public bool IsLtr => m_LtrText.Active;

    /// <summary>
    /// Picks the label by direction and replays the animation. A null message is shown as an empty
    /// bubble. The hidden label keeps its old text, which does no harm to Text because that reads
    /// the active label.
    /// </summary>
    public void ShowMessage(string msg, bool ltr)
    {
        var shown = ltr ? m_LtrText : m_MsgText;
        var hidden = ltr ? m_MsgText : m_LtrText;
        shown.Text = msg ?? "";
        shown.Active = true;
        hidden.Active = false;
        Animator.Play(Animator.Appear);
    }

    private static void DrawBubble(SKCanvas c, SKRect b, bool tailUp)
    {
        // Leaves a strip of 8 for the tail inside the view's bounds. With a height of 56 and the
        // tail up, the body runs from 8 to 56 and the tip touches 0.
        var body = tailUp ? new SKRect(b.Left, b.Top + 8, b.Right, b.Bottom) : new SKRect(b.Left, b.Top, b.Right, b.Bottom - 8);
        Shapes.Shadow(c, body, 18, new SKColor(0x10, 0x08, 0x30, 0x60), 8);
        using var path = new SKPath();
        path.AddRoundRect(body, 18, 18);
        using var tail = new SKPath();
        // The base of the tail sits 1 inside the body, so the two shapes overlap and the union has
        // no seam between them.
        if (tailUp) { tail.MoveTo(b.MidX - 10, body.Top + 1); tail.LineTo(b.MidX, b.Top); tail.LineTo(b.MidX + 10, body.Top + 1); }
        else { tail.MoveTo(b.MidX - 10, body.Bottom - 1); tail.LineTo(b.MidX, b.Bottom); tail.LineTo(b.MidX + 10, body.Bottom - 1); }
        tail.Close();
        // One joined outline lets a single gradient run over body and tail. Op gives null when the
        // union fails, and then the body is drawn without its tail.
        using var all = path.Op(tail, SKPathOp.Union) ?? path;
        Shapes.FillPath(c, all, Fill.Linear(SKColors.White, new SKColor(0xF4, 0xEE, 0xFF)));
    }
}

/// <summary>What a duel panel and a standings row share: the avatar, the name, the trophies, the counters and the chat bubble.</summary>
public abstract class OnlinePlayerViewBase : View
{
    /// <summary>
    /// The views made here have no parent yet. A derived constructor has to add each of them to its
    /// layout, or the value is set but not seen.
    /// </summary>
    protected OnlinePlayerViewBase(string name) : base(name)
    {
        HitTestEnabled = false;
        m_Avatar = new ImageView("Avatar");
        m_NameText = Texts.Line("NameText", "", SKColors.White, 21, FontWeight.Bold);
        m_NameText.Align = TextAlign.Right;
        m_TrophyText = new Label("0", 18, Theme.Gold, "TrophyText") { Weight = FontWeight.Bold, Align = TextAlign.Right };
        m_WordsText = new Label("0", 20, SKColors.White, "WordsText") { Weight = FontWeight.Bold, Align = TextAlign.Center };
        m_ScoreText = new Label("0", 26, SKColors.White, "ScoreText") { Weight = FontWeight.Bold, Align = TextAlign.Center, OutlineColor = new SKColor(0x10, 0x08, 0x30, 0x90), OutlineWidth = 2 };
    }

    protected readonly ImageView m_Avatar;
    protected readonly Label m_NameText;
    protected readonly Label m_TrophyText;
    protected readonly Label m_WordsText;
    protected readonly Label m_ScoreText;

    /// <summary>
    /// Null until the derived constructor assigns it; ShowMessage relies on that having happened.
    /// </summary>
    public ChatBubble Chat { get; protected set; } = null!;

    /// <summary>
    /// Null until Init of a derived view has called Fill.
    /// </summary>
    public PlayerProfile? Profile { get; private set; }
    public string NameText => m_NameText.Text;
    public string TrophyText => m_TrophyText.Text;
    public string WordsText => m_WordsText.Text;
    public string ScoreText => m_ScoreText.Text;
    public SKImage? AvatarPicture => m_Avatar.Image;
    public View ScoreView => m_ScoreText;

    /// <summary>
    /// Copies the profile into the shared views; a later change to the profile shows only after
    /// another call. The method's name hides the drawing type Fill in this class and its
    /// subclasses, which is why they spell out Lumo.Engine.Drawing.Fill.
    /// </summary>
    protected void Fill(PlayerProfile profile)
    {
        Profile = profile;
        m_Avatar.Image = AvatarDB.Instance.GetAvatar(profile.avatarIndex);
        m_NameText.Text = HelperMethods.GetPlayerName(profile.name, profile.user_id);
        m_TrophyText.Text = profile.trophy.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Both values are totals that replace the shown ones, not amounts to add.
    /// </summary>
    public abstract void SetStats(int score, int words);

    public void ShowMessage(string msg, bool ltr) => Chat.ShowMessage(msg, ltr);

    protected static string Format(string template, int value)
    {
        // Falls back to the raw template when it is malformed: "{0}" with 7 gives "7", while "{1}"
        // asks for an argument that isn't passed and is shown as it stands.
        try { return string.Format(CultureInfo.InvariantCulture, template, value); }
        catch (FormatException) { return template; }
    }

    /// <summary>
    /// Returns the icon unplaced, because the panel and the row use different sizes.
    /// </summary>
    protected static View TrophyIcon(View parent) => parent.Add(new IconView("trophy", Theme.Gold, "TrophyIcon"));
}

/// <summary>
/// A duel player's panel: a card in the player's colour with the avatar, name and trophies, the score
/// and the words found, a bar of the player's share of all the puzzle's points, the score pop-up of a
/// found word and the chat bubble below.
/// </summary>
public sealed class OnlinePlayerProfileView : OnlinePlayerViewBase
{
    public const float PanelWidth = 252;
    public const float PanelHeight = 136;

    private readonly ProgressBar m_FillBar;
    private readonly View m_ChangeRoot;

    public OnlinePlayerProfileView(bool mine) : base(mine ? "MyProfile" : "OpponentProfile")
    {
        Mine = mine;
        Size = new Vector2(PanelWidth, PanelHeight);
        var colour = mine ? OnlineArt.MyColor : OnlineArt.OpponentColor;
        var card = Add(new Panel(Lumo.Engine.Drawing.Fill.Linear(Shapes.Lerp(colour, SKColors.White, 0.28f), colour), 24, "Card")
        {
            BorderColor = SKColors.White.WithAlpha(150),
            BorderWidth = 3,
            ShadowColor = new SKColor(0x10, 0x08, 0x30, 0x80),
            ShadowBlur = 14,
        });
        card.Stretch();
        var ring = Add(new Panel(Lumo.Engine.Drawing.Fill.Solid(SKColors.White), 34, "AvatarRing"));
        ring.Place(1f, 0f, 68, 68, -12, 12);
        ring.Add(m_Avatar).Stretch(3, 3, 3, 3);
        // The right inset of 88 clears the avatar (12 + 68) with 8 to spare. The bottom inset is
        // written as the panel height minus top minus label height, so the label is 32 high; the
        // trophy row below is built the same way with 26.
        Add(m_NameText).Stretch(12, 12, 88, PanelHeight - 12 - 32);
        var trophyRow = Add(new View("TrophyRow"));
        trophyRow.Stretch(12, 46, 88, PanelHeight - 46 - 26);
        trophyRow.Add(m_TrophyText).Stretch(0, 0, 30, 0);
        TrophyIcon(trophyRow).Place(1f, 0.5f, 24, 24, 0, 0);

        // The counters: the score (a star) on the right, the words found on the left.
        var stats = Add(new Panel(Lumo.Engine.Drawing.Fill.Solid(new SKColor(0x00, 0x00, 0x20, 0x40)), 14, "Stats"));
        stats.Stretch(12, 86, 12, 24);
        stats.Add(new IconView("star", Theme.Gold, "ScoreIcon")).Place(1f, 0.5f, 22, 22, -8, 0);
        // The two counters split the strip near the panel's middle: the score starts at 126 - 12 =
        // 114 from the left, and the words end 126 + 4 = 130 from the right. Both follow
        // PanelWidth, but the icon offsets beside them are fixed.
        stats.Add(m_ScoreText).Stretch(PanelWidth / 2 - 12, 0, 32, 0);
        stats.Add(new IconView("check", new SKColor(0x9C, 0xF0, 0x9A), "WordsIcon")).Place(0.5f, 0.5f, 20, 20, -22, 0);
        stats.Add(m_WordsText).Stretch(8, 0, PanelWidth / 2 + 4, 0);

        m_FillBar = Add(new ProgressBar("FillMask", Lumo.Engine.Drawing.Fill.Linear(Theme.Gold, Theme.GoldDark), new SKColor(0, 0, 0x20, 0x60), 2));
        // Top 136 - 18 = 118 and bottom 6 leave a bar 12 high, just under the counters, which end
        // at 136 - 24 = 112.
        m_FillBar.Stretch(14, PanelHeight - 18, 14, 6);

        // Invisible until ShowScoreChange plays its animation. Its draw order of 4 is below the
        // chat bubble's 5, so the bubble is drawn over it where they meet.
        m_ChangeRoot = Add(new View("ScoreChange") { Opacity = 0, DrawOrder = 4 });
        m_ChangeRoot.Place(0.5f, 1f, 196, 66, 0, 30);
        m_ChangeRoot.Add(new Panel(Lumo.Engine.Drawing.Fill.Linear(new SKColor(0x4C, 0xE0, 0x8A), new SKColor(0x1F, 0x9A, 0x5B)), 20, "Face") { ShadowColor = new SKColor(0x10, 0x08, 0x30, 0x70), ShadowBlur = 10 }).Stretch();
        m_ChangeWord = m_ChangeRoot.Add(new Label("", 19, SKColors.White, "ChangeWord") { Align = TextAlign.Center, AutoFit = true });
        m_ChangeWord.Stretch(8, 4, 8, 36);
        m_ChangeScore = m_ChangeRoot.Add(new Label("", 25, SKColors.White, "ChangeScore") { Align = TextAlign.Center, Weight = FontWeight.Bold, AutoFit = true, OutlineColor = new SKColor(0x0C, 0x50, 0x2A, 0xA0), OutlineWidth = 2 });
        m_ChangeScore.Stretch(8, 26, 8, 4);
        // Same entrance as the chat bubble but a shorter stay: 0.35 + 1.0 + 0.3 = 1.65 s in all.
        m_ChangeRoot.Animator.Register(Animator.Appear, v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0, 1, 0.12f))
            .Join(ViewTweens.ScaleFromTo(v, new Vector2(0.5f), Vector2.One, 0.35f).SetEase(Easing.OutBack))
            .AppendInterval(1.0f)
            .Append(ViewTweens.FadeTo(v, 0, 0.3f, 1)));

        Chat = Add(new ChatBubble(tailUp: true));
        Chat.Place(0.5f, 1f, 236, 62, 0, 104);
    }

    public bool Mine { get; }
    /// <summary>
    /// The templates are read when a text is written, so set them before Init; a later change is
    /// seen at the next SetStats or ShowScoreChange.
    /// </summary>
    public string ScoreTemplate { get; set; } = "{0}";
    public string WordsTemplate { get; set; } = "{0}";
    public string ScoreChangeTemplate { get; set; } = "+{0} امتیاز";
    public string WordsChangeTemplate { get; set; } = "کلمه {0} حرفی!";

    public readonly Label m_ChangeWord;
    public readonly Label m_ChangeScore;

    /// <summary>The share of the puzzle's points the bar shows (0 … 1), where it is heading when it is animating.</summary>
    public float FillTarget { get; private set; }

    /// <summary>
    /// The fraction drawn at this moment, which trails FillTarget while the bar is animating.
    /// </summary>
    public float FillShown => m_FillBar.Fraction;
    public View ChangeView => m_ChangeRoot;

    /// <summary>
    /// Resets the panel for a new match. The bar jumps to 0 without animation, so an earlier
    /// match's share doesn't drain away on screen.
    /// </summary>
    public void Init(PlayerProfile profile)
    {
        Fill(profile);
        SetStats(0, 0);
        SetFill(0, animated: false);
    }

    public override void SetStats(int score, int words)
    {
        m_ScoreText.Text = Format(ScoreTemplate, score);
        m_WordsText.Text = Format(WordsTemplate, words);
    }

    /// <summary>The bar to <paramref name="fraction"/>, over 0.8 s or at once.</summary>
    public void SetFill(float fraction, bool animated)
    {
        // Must come before the clamp, which would let NaN through and turn positive infinity into
        // a full bar. A share of 0 / 0, from a puzzle without points, thus gives an empty bar.
        if (float.IsNaN(fraction) || float.IsInfinity(fraction)) fraction = 0;
        fraction = Math.Clamp(fraction, 0, 1);
        FillTarget = fraction;
        // Stops an earlier animation in both cases; otherwise it would keep overwriting the
        // fraction set below.
        m_FillBar.KillTweens();
        if (!animated)
        {
            m_FillBar.Fraction = fraction;
            return;
        }
        // Starts from what is shown now, so an interrupted move goes on without a jump: a bar at
        // 0.3 on its way to 0.5 that is told 0.7 runs from 0.3 to 0.7. SetTarget ties the tween to
        // the bar so that KillTweens can find it.
        ViewTweens.Play(Tween.Float(m_FillBar.Fraction, fraction, 0.8f, f => m_FillBar.Fraction = f).SetEase(Easing.OutQuad).SetTarget(m_FillBar));
    }

    /// <summary>The pop-up of a found word: its length and its points.</summary>
    public void ShowScoreChange(int wordLength, int score)
    {
        // Only the pop-up changes here; the score and the bar need their own SetStats and SetFill
        // calls.
        m_ChangeWord.Text = Format(WordsChangeTemplate, wordLength);
        m_ChangeScore.Text = Format(ScoreChangeTemplate, score);
        m_ChangeRoot.Animator.Play(Animator.Appear);
    }
}

/// <summary>
/// A row of a group game's standings: the place medal with its number (a crown over the first), a
/// marker for the local player, the avatar, name and trophies, the words found and the score.
/// </summary>
public sealed class OnlinePlayerRankView : OnlinePlayerViewBase
{
    public const float RowWidth = 516;
    public const float RowHeight = 60;

    private readonly ImageView m_PlaceImage;
    private readonly Label m_PlaceText;
    private readonly View m_Crown;
    private readonly ImageView m_SelfMarker;
    private readonly Panel m_Card;

    public OnlinePlayerRankView() : base("RankRow")
    {
        Size = new Vector2(RowWidth, RowHeight);
        m_Card = Add(new Panel(Lumo.Engine.Drawing.Fill.Linear(new SKColor(0x4A, 0x34, 0x96, 0xE0), new SKColor(0x32, 0x22, 0x70, 0xE0)), 20, "Card")
        {
            BorderColor = SKColors.White.WithAlpha(60),
            BorderWidth = 2,
            ShadowColor = new SKColor(0x10, 0x08, 0x30, 0x60),
            ShadowBlur = 10,
        });
        m_Card.Stretch();
        m_PlaceImage = Add(new ImageView("PlaceImage"));
        m_PlaceImage.Place(1f, 0.5f, 48, 48, -8, 0);
        m_PlaceText = m_PlaceImage.Add(new Label("1", 22, SKColors.White, "PlaceText") { Weight = FontWeight.Bold, Align = TextAlign.Center, OutlineColor = new SKColor(0x30, 0x18, 0x08, 0x90), OutlineWidth = 2.5f });
        m_PlaceText.Stretch();
        m_Crown = Add(new IconView("crown", Theme.Gold, "Crown") { Active = false });
        m_Crown.Place(1f, 0f, 34, 28, -15, -16);
        var ring = Add(new Panel(Lumo.Engine.Drawing.Fill.Solid(SKColors.White), 24, "AvatarRing"));
        ring.Place(1f, 0.5f, 48, 48, -62, 0);
        ring.Add(m_Avatar).Stretch(2, 2, 2, 2);
        // The left inset of 200 clears the score box (12 to 104) and the words box (112 to 182);
        // the right inset of 120 clears the medal and the avatar, which reach 62 + 48 = 110.
        Add(m_NameText).Stretch(200, 6, 120, RowHeight - 6 - 28);
        var trophyRow = Add(new View("TrophyRow"));
        trophyRow.Stretch(200, 34, 120, 6);
        trophyRow.Add(m_TrophyText).Stretch(0, 0, 24, 0);
        TrophyIcon(trophyRow).Place(1f, 0.5f, 18, 18, 0, 0);

        var words = Add(new Panel(Lumo.Engine.Drawing.Fill.Solid(new SKColor(0, 0, 0x20, 0x40)), 12, "WordsBox"));
        words.Place(0f, 0.5f, 70, 40, 112, 0);
        words.Add(new IconView("check", new SKColor(0x9C, 0xF0, 0x9A), "WordsIcon")).Place(1f, 0.5f, 18, 18, -6, 0);
        words.Add(m_WordsText).Stretch(4, 0, 24, 0);
        var score = Add(new Panel(Lumo.Engine.Drawing.Fill.Linear(Theme.Gold, Theme.GoldDark), 14, "ScoreBox"));
        score.Place(0f, 0.5f, 92, 44, 12, 0);
        score.Add(m_ScoreText).Stretch(4, 0, 4, 0);
        // Makes BumpScore scale the number around its middle instead of pushing it to one side.
        m_ScoreText.Pivot = new Vector2(0.5f, 0.5f);

        // Has no picture until Init marks the row as the local player's.
        m_SelfMarker = Add(new ImageView("SelfMarker") { Active = false });
        m_SelfMarker.Place(1f, 1f, 24, 24, -58, -2);

        Chat = Add(new ChatBubble(tailUp: true));
        Chat.Place(0f, 1f, 230, 58, 160, 52);
    }

    /// <summary>The row's current place, 0 = first.</summary>
    public int RankIndex { get; private set; }

    public bool IsSelf { get; private set; }
    public bool CrownShown => m_Crown.Active;
    public string PlaceText => m_PlaceText.Text;
    public SKImage? PlacePicture => m_PlaceImage.Image;
    public bool SelfMarkerShown => m_SelfMarker.Active;

    /// <summary>
    /// Sets up the whole row: the profile, the local player's look, counters at 0 and the starting
    /// place, with rankIndex counted from 0.
    /// </summary>
    public void Init(PlayerProfile playerProfile, int rankIndex, bool selfPlayer)
    {
        Fill(playerProfile);
        IsSelf = selfPlayer;
        m_SelfMarker.Active = selfPlayer;
        // The local player's card replaces the purple fill and thin white border from the
        // constructor with the player's own colour and a gold border.
        if (selfPlayer)
        {
            m_SelfMarker.Image = OnlineArt.SelfSprite;
            m_Card.Fill = Lumo.Engine.Drawing.Fill.Linear(Shapes.Lerp(OnlineArt.MyColor, SKColors.White, 0.3f).WithAlpha(0xF0), OnlineArt.MyColor.WithAlpha(0xF0));
            m_Card.BorderColor = Theme.Gold;
        }
        SetStats(0, 0);
        SetRank(rankIndex);
    }

    /// <summary>
    /// Writes plain numbers, without the templates a duel panel uses, and leaves the bump to the
    /// caller through BumpScore.
    /// </summary>
    public override void SetStats(int score, int words)
    {
        m_ScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        m_WordsText.Text = words.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Updates the number, medal and crown but does not move the row; its position is up to the
    /// caller. SetRank(0) shows "1" with the crown, SetRank(2) shows "3" without it.
    /// </summary>
    public void SetRank(int k)
    {
        RankIndex = k;
        m_PlaceText.Text = (k + 1).ToString(CultureInfo.InvariantCulture);
        m_PlaceImage.Image = OnlineArt.RankSprite(k);
        m_Crown.Active = k == 0;
    }

    /// <summary>The score bump: up to 1.35 in 0.4 s (elastic out), back to 1 in 0.6 s (in-out back).</summary>
    public void BumpScore()
    {
        // A second bump during the first would have two tweens fighting over the scale, so the old
        // one is stopped and the label put back to 1 first.
        m_ScoreText.KillTweens();
        m_ScoreText.Scale = Vector2.One;
        ViewTweens.Play(new TweenSequence()
            .Append(ViewTweens.ScaleTo(m_ScoreText, new Vector2(1.35f), 0.4f, Vector2.One).SetEase(Easing.OutElastic))
            .Append(ViewTweens.ScaleTo(m_ScoreText, Vector2.One, 0.6f).SetEase(Easing.InOutBack)));
    }
}
