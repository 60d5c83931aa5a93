/*
 * Builds the end-of-duel window once in its constructor and fills it through Init, which can run
 * again for another result. Init writes the cards and raw amounts, starts the coroutine that
 * counts the trophies to their boosted value, picks what the outcome shows, and moves the emoji
 * subscription to the given controller. Outgoing emoji go from the toggled row through
 * OnChatButClicked to that controller; incoming ones reach the opponent's panel through
 * OnEmojiRecieved. Unlisten has to run when the screen goes, because the controller's event
 * otherwise keeps hold of the dialog.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Tasks;
using Lumo.Engine.Timing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell.Analytics;
using Lumo.Protocol;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The result of a duel: the outcome, both players' cards with their scores, the coins and trophies the
/// local player won or lost (turned into the boosted amount by an animation when a boost applies), the
/// emoji the two players can still exchange, and the way back to the menu.
/// </summary>
public sealed class OnlineResultDialog : DialogWindow
{
    public enum ResultType
    {
        Win = 0,
        Draw = 1,
        Lose = 2,
    }

    /// <summary>
    /// What Init displays. The coins and trophy amounts are signed, and trophy is the figure before
    /// any shield or booster, as Init works out the boosted one itself. An unset result is 0, which
    /// is Win.
    /// </summary>
    public sealed class Data
    {
        public ResultType result;
        public UserData MyUser = new();
        public UserData OppUser = new();
        public int coins;
        public int trophy;
    }

    /// <summary>
    /// The local player's two boost flags decide whether the trophy figure is animated; the
    /// opponent's only switch the icons on the opponent's card.
    /// </summary>
    public class UserData
    {
        public string userName = "";
        public string userId = "";
        public int score;
        public int avatarIndex;
        public bool haveShield;
        public bool haveTrophyBoost;
    }

    /// <summary>
    /// Seconds. The figure waits BoostDelay before the boost icon takes off, then spends PopUp +
    /// PopDown, 0.36 s, on each trophy counted: a shielded −10 going to −2 takes 8 steps, about 2.9
    /// s.
    /// </summary>
    public const float BoostDelay = 1.5f;
    public const float PopUp = 0.2f;
    public const float PopDown = 0.16f;

    private readonly TaskScheduler m_Tasks;
    private readonly OnlineResultProfileUI m_MyCard;
    private readonly OnlineResultProfileUI m_OppCard;
    private readonly Label m_CoinsText;
    private readonly Label m_TrophyText;
    private readonly View m_EmojiRow;
    private readonly GridLayout m_EmojiGrid;
    private readonly List<Button> m_EmojiButtons = new();
    private readonly Action<Models.EmojiResult> m_OnEmoji;
    private GameController? m_Controller;

    public OnlineResultDialog(TaskScheduler tasks) : base("OnlineResultDialog", 500, 760)
    {
        m_Tasks = tasks;
        OnlineArt.Register();
        m_OnEmoji = OnEmojiRecieved;
        var body = Body;

        var rays = Panel.Add(new Drawn(DrawRays, "WinRays") { Cached = true, HitTestEnabled = false });
        rays.Place(0.5f, 0f, 560, 300, 0, -120);
        rays.DrawOrder = -1;
        var stars = Panel.Add(new Drawn(DrawStars, "WinStars") { Cached = true, HitTestEnabled = false });
        stars.Place(0.5f, 0f, 300, 70, 0, -58);
        m_WinObjects = new List<View> { rays, stars };

        m_MyCard = body.Add(new OnlineResultProfileUI("MyCard"));
        m_MyCard.Place(1f, 0f, 188, 236, 0, 14);
        m_OppCard = body.Add(new OnlineResultProfileUI("OppCard"));
        m_OppCard.Place(0f, 0f, 188, 236, 0, 14);
        var vs = body.Add(Texts.Title("Versus", "VS", 32));
        vs.Place(0.5f, 0f, 60, 50, 0, 100);
        MyEmoji = body.Add(new EmojiPanel("MyEmoji"));
        MyEmoji.Place(1f, 0f, 92, 92, -120, -10);
        OppEmoji = body.Add(new EmojiPanel("OppEmoji"));
        OppEmoji.Place(0f, 0f, 92, 92, 120, -10);

        m_CoinsText = RewardPills.Pill(body, "Coins", "coin", CoinText.GameCoinColor, 96, 272);
        m_TrophyText = RewardPills.Pill(body, "Trophy", "trophy", Theme.Gold, -96, 272);
        // Holds the whole pill, reached as the label's parent, so hiding it takes the background
        // and icon along. The trophy pill is in neither list and stays visible on a loss.
        m_DrawObjects = new List<View> { m_CoinsText.Parent! };

        m_EmojiButton = body.Add(new GameButton("EmojiButton", "", ButtonStyle.Orange) { Icon = "smile" });
        m_EmojiButton.Place(0f, 1f, 76, 76, 10, -104);
        m_EmojiButton.CornerRadius = 38;
        m_EmojiButton.ClickAction = OnChatButton;
        MenuButton = body.Add(new GameButton("MenuButton", "بازگشت به منو", ButtonStyle.Green));
        MenuButton.Place(1f, 1f, 300, 76, -10, -104);
        MenuButton.ClickAction = () => LevelManager.LoadScene(LevelManager.MainMenu);

        // Starts hidden and empty; OnChatButton fills and toggles it. Six 60-unit columns with
        // gaps of 8 and padding of 14 need 428 of the 440 width, and two rows need 156 of the 160
        // height, so more than 12 emoji call for a taller row.
        m_EmojiRow = Panel.Add(new PanelView("EmojiRow") { Active = false, DrawOrder = 10 });
        m_EmojiRow.Place(0.5f, 1f, 440, 160, 0, -212);
        m_EmojiGrid = m_EmojiRow.Add(new GridLayout(new Vector2(60, 60), 6, "EmojiButtons") { Spacing = 8, RowSpacing = 8, Padding = new Padding(14), RightToLeft = true });
        m_EmojiGrid.Stretch();

        Title = "";
    }

    public readonly List<View> m_WinObjects;
    public readonly List<View> m_DrawObjects;
    public readonly GameButton m_EmojiButton;
    public GameButton MenuButton { get; }
    public EmojiPanel MyEmoji { get; }
    public EmojiPanel OppEmoji { get; }
    public OnlineResultProfileUI MyCard => m_MyCard;
    public OnlineResultProfileUI OppCard => m_OppCard;
    public string StatusText => Title;
    public string CoinsText => m_CoinsText.Text;
    public string TrophyText => m_TrophyText.Text;
    public Label TrophyLabel => m_TrophyText;
    public View CoinsView => m_CoinsText;
    public bool m_ChatInited { get; private set; }
    public bool EmojiRowShown => m_EmojiRow.Active;
    public IReadOnlyList<Button> EmojiButtons => m_EmojiButtons;

    /// <summary>The boost animation running now, if any.</summary>
    public TimedTask? BoostAnimation { get; private set; }

    /// <summary>
    /// Fills the window for one result. Null data throws before anything changes; a null controller
    /// is allowed and leaves the emoji local, with nothing sent or received.
    /// </summary>
    public void Init(Data data, GameController? controller)
    {
        ArgumentNullException.ThrowIfNull(data);
        var me = data.MyUser;
        var opp = data.OppUser;
        m_MyCard.Init(me.userName, me.userId, true, me.avatarIndex, me.score, me.haveShield, me.haveTrophyBoost);
        m_OppCard.Init(opp.userName, opp.userId, false, opp.avatarIndex, opp.score, opp.haveShield, opp.haveTrophyBoost);
        m_CoinsText.Text = TrophyBoosts.Signed(data.coins);

        // An earlier boost has to stop before the label is rewritten, or it would go on counting
        // toward the old amount; the scale is reset since the boost may have been cancelled in
        // mid-pop.
        BoostAnimation?.Cancel();
        BoostAnimation = null;
        m_TrophyText.Scale = Vector2.One;
        // The raw amount is shown first and the coroutine brings it to the boosted one: a gain of
        // 5 with a booster reads +5, then counts up to +10.
        m_TrophyText.Text = TrophyBoosts.Signed(data.trophy);
        if (TrophyBoosts.Animated(data.trophy, me.haveShield, me.haveTrophyBoost) is { } boost)
            BoostAnimation = m_Tasks.Start(Boost(data.trophy, boost.To, boost.ByShield ? m_MyCard.ShieldObject : m_MyCard.EnergyObject, boost.ByShield), this);

        switch (data.result)
        {
            case ResultType.Lose:
                Title = "شکست";
                Show(m_WinObjects, false);
                Show(m_DrawObjects, false);
                break;
            case ResultType.Draw:
                // Stores the centre of the coin label, in root coordinates, in CoinText's static
                // source position. A loss hides the coins and leaves that position as it was.
                CoinText.CoinSourcePos = new Vector3(m_CoinsText.LocalToRoot(new Vector2(m_CoinsText.Width / 2, m_CoinsText.Height / 2)), 0);
                Title = "مساوی";
                Show(m_WinObjects, false);
                Show(m_DrawObjects, true);
                break;
            // Takes Win and also any value outside the enum.
            default:
                CoinText.CoinSourcePos = new Vector3(m_CoinsText.LocalToRoot(new Vector2(m_CoinsText.Width / 2, m_CoinsText.Height / 2)), 0);
                Title = "پیروزی";
                Show(m_WinObjects, true);
                Show(m_DrawObjects, true);
                break;
        }
        // Leaving the old controller before joining the new one keeps a single subscription even
        // when Init gets the same controller twice; otherwise one emoji would be handled twice.
        if (m_Controller != null) m_Controller.OnEmojiRecieved -= m_OnEmoji;
        m_Controller = controller;
        if (controller != null) controller.OnEmojiRecieved += m_OnEmoji;
    }

    /// <summary>Stops listening to the controller's emoji (the screen is going away).</summary>
    public void Unlisten()
    {
        // Once m_Controller is null a second call does nothing, and emoji picked afterwards are
        // shown locally without being sent.
        if (m_Controller != null) m_Controller.OnEmojiRecieved -= m_OnEmoji;
        m_Controller = null;
    }

    private static void Show(List<View> views, bool shown)
    {
        foreach (var v in views) v.Active = shown;
    }

    /// <summary>
    /// Waits, lets the boost icon fly from the card to the trophy figure, then counts one trophy at
    /// a time. The sign of the difference sets the direction, so −10 to −2 shows −9, −8 and on to
    /// −2.
    /// </summary>
    private IEnumerator Boost(int from, int to, View icon, bool byShield)
    {
        yield return new WaitForSeconds(BoostDelay);
        yield return TrophyBoosts.Fly(Panel, byShield, icon, m_TrophyText);
        var shown = from;
        var step = Math.Sign(to - from);
        while (shown != to)
        {
            shown += step;
            // A copy for this step, as the callback runs later, at the top of the pop, when shown
            // might already have moved on.
            var value = shown;
            // Ends the previous pop so that two sequences do not drive the label's scale together.
            m_TrophyText.KillTweens();
            ViewTweens.Play(new TweenSequence()
                .Append(ViewTweens.ScaleTo(m_TrophyText, new Vector2(1.2f), PopUp, Vector2.One))
                .AppendCallback(() => m_TrophyText.Text = TrophyBoosts.Step(value))
                .Append(ViewTweens.ScaleTo(m_TrophyText, Vector2.One, PopDown))
                .SetTarget(m_TrophyText));
            yield return new WaitForSeconds(PopUp + PopDown);
        }
        // Writes the end value once more, so the figure is right even if the last pop was killed
        // before its callback.
        m_TrophyText.Text = TrophyBoosts.Step(to);
    }

    /// <summary>The emoji button: the first time it makes one button per emoji, then shows or hides the row.</summary>
    public void OnChatButton()
    {
        if (!m_ChatInited)
        {
            m_ChatInited = true;
            var db = EmojiDB.Instance;
            for (var i = 0; i < db.GetCount(); i++)
            {
                // A for loop has one variable for all its passes, so without this copy each button
                // would send the final count instead of its own index.
                var index = i;
                var button = m_EmojiGrid.Add(new Button("", Fill.Solid(new SKColor(0xFF, 0xFF, 0xFF, 0x00)), 12, "Emoji" + i.ToString(CultureInfo.InvariantCulture)) { PressedScale = 0.88f });
                button.Add(new ImageView(db.GetEmoji(i), "Picture")).Stretch(4, 4, 4, 4);
                button.Clicked += _ => OnChatButClicked(index);
                m_EmojiButtons.Add(button);
            }
        }
        m_EmojiRow.Active = !m_EmojiRow.Active;
    }

    public void OnChatButClicked(int emojiIndex)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Emoji Index:{0} Clicked", emojiIndex));
        m_EmojiRow.Active = false;
        m_Controller?.SendEmoji(emojiIndex);
        MyEmoji.ShowEmoji(EmojiDB.Instance.GetEmoji(emojiIndex));
        AnalyticsManager.LogCustom("SendEmoji", new Dictionary<string, object> { ["EmojiIndex"] = emojiIndex.ToString(CultureInfo.InvariantCulture) });
    }

    public void OnEmojiRecieved(Models.EmojiResult result)
    {
        if (result == null) return;
        OppEmoji.ShowEmoji(EmojiDB.Instance.GetEmoji(result.emojiIndex));
    }

    /// <summary>The window is the end of the match: the back key goes to the menu, as its button does.</summary>
    public override bool OnBackKey()
    {
        MenuButton.Click();
        return true;
    }

    /// <summary>
    /// Sixteen triangles at steps of π/8 go once round the circle. Each is 0.12 rad wide, about 7°
    /// of the 22.5° step, and reaches 280, half the view's 560 width; the glow goes over their
    /// shared centre last.
    /// </summary>
    private static void DrawRays(SKCanvas c, SKRect b)
    {
        var centre = new SKPoint(b.MidX, b.MidY);
        for (var i = 0; i < 16; i++)
        {
            using var ray = new SKPath();
            var a0 = (float)(i * Math.PI / 8);
            var a1 = a0 + 0.12f;
            ray.MoveTo(centre);
            ray.LineTo(centre.X + MathF.Cos(a0) * 280, centre.Y + MathF.Sin(a0) * 280);
            ray.LineTo(centre.X + MathF.Cos(a1) * 280, centre.Y + MathF.Sin(a1) * 280);
            ray.Close();
            Shapes.FillPath(c, ray, new SKColor(0xFF, 0xE0, 0x8A, 0x30));
        }
        Shapes.Glow(c, centre, 150, new SKColor(0xFF, 0xD8, 0x6A, 0x70));
    }

    private static void DrawStars(SKCanvas c, SKRect b)
    {
        var gold = Fill.Linear(new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xF0, 0x9A, 0x18));
        Shapes.Star(c, new SKPoint(b.MidX, b.MidY - 2), 32, gold);
        Shapes.Star(c, new SKPoint(b.MidX - 70, b.MidY + 14), 22, gold);
        Shapes.Star(c, new SKPoint(b.MidX + 70, b.MidY + 14), 22, gold);
    }
}
