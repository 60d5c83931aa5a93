/*
 * Shows progress in the extra-words store and pays out its rewards. The store's static update
 * event drives the view: a changed count sends a star from SpawnPosition to the meter, and the
 * text and reward button are refreshed when it lands. A click on the button consumes one reward,
 * raises the coin balance and refreshes the status. The constructor subscribes to the event, so
 * Detach has to run when the screen goes away.
 */
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Economy;
using Lumo.Game.Shell.Analytics;
using Lumo.Game.Storage;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The extra-words meter: "{count}/{threshold}" of the extra-words store, a star that flies from the
/// word bubble into the meter for each new extra word, and a reward button (25 coins) shown while a
/// reward is queued.
/// </summary>
public sealed class ExtraWordsView : View
{
    /// <summary>
    /// Read by both the button's label and CollectReward, so the promised and the paid amount stay
    /// equal.
    /// </summary>
    public const int REWARD_COINS = 25;

    private readonly Label m_Text;
    private readonly Action m_OnUpdated;

    public ExtraWordsView() : base("ExtraWordsView")
    {
        Size = new Vector2(84, 84);
        // The drawing depends on the bounds and fixed colours alone, so it need not be repainted
        // every frame; Pulse changes its scale, not its content.
        Face = Add(new Drawn(DrawFace, "Face") { RepaintEveryFrame = false });
        Face.Stretch();
        m_Text = Add(new Label("", 20, SKColors.White, "Text") { Weight = FontWeight.Bold, Align = TextAlign.Center });
        m_Text.Place(0.5f, 1f, 90, 26, 0, 26);
        m_Text.OutlineColor = new SKColor(0x2A, 0x1A, 0x5C, 0xC0);
        m_Text.OutlineWidth = 3;
        RewardButton = Add(new Button("", Fill.Linear(new SKColor(0x4C, 0xE0, 0x8A), new SKColor(0x1F, 0x9A, 0x5B)), 16, "RewardButton"));
        RewardButton.Place(0.5f, 0f, 84, 34, 0, -40);
        RewardButton.Add(new IconView("coin", CoinText.GameCoinColor)).Place(0f, 0.5f, 26, 26, 6, 0);
        // Left to right keeps the plus sign in front of the number in a right-to-left interface.
        RewardButton.Add(new Label("+" + REWARD_COINS.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, SKColors.White) { Weight = FontWeight.Bold, Align = TextAlign.Center, Direction = BaseDirection.LeftToRight }).Stretch(26, 0, 4, 0);
        RewardButton.Clicked += _ => CollectReward();
        m_OnUpdated = OnUpdated;
        ExtraWordsStorage.OnUpdated += m_OnUpdated;
        // Start from the stored count, so words collected before this view existed launch no star
        // at the first event.
        count = ExtraWordsStorage.CurrentCount;
        ShowStatus();
    }

    public View Face { get; }
    public Button RewardButton { get; }

    /// <summary>The count shown last.</summary>
    public int count { get; private set; }

    /// <summary>Where a new extra word's star starts (the word bubble), in root coordinates.</summary>
    public Func<Vector2>? SpawnPosition { get; set; }

    public string StatusText => m_Text.Text;

    /// <summary>Stars flying to the meter now.</summary>
    public int Flying { get; private set; }

    /// <summary>
    /// The event is static and would keep this view reachable and updating after its screen is
    /// gone.
    /// </summary>
    public void Detach() => ExtraWordsStorage.OnUpdated -= m_OnUpdated;

    private void ShowStatus()
    {
        // Reads the store rather than count, so a star that lands late still shows the newest
        // numbers.
        m_Text.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ExtraWordsStorage.CurrentCount}/{ExtraWordsStorage.GetCurrentLevelMaxCount()}");
        RewardButton.Active = ExtraWordsStorage.HaveReward();
    }

    private void OnUpdated()
    {
        var now = ExtraWordsStorage.CurrentCount;
        var changed = now != count;
        // Taken over at once, while the text waits for the star: going from 3 to 4, count is 4
        // during the flight and the label still begins with 3.
        count = now;
        // With no change, no root to fly across or no starting point, the status is refreshed
        // without a star.
        if (!changed || Root is null || SpawnPosition == null)
        {
            ShowStatus();
            return;
        }
        var star = Root.Add(new IconView("star", new SKColor(0xFF, 0xE0, 0x6A), "ExtraStar"));
        // Anchored to the root's origin, so Position can take the root coordinates of from and to
        // directly.
        star.AnchorMin = star.AnchorMax = Vector2.Zero;
        star.Size = new Vector2(40, 40);
        star.OwnLayer = true;
        star.LayerOrder = int.MaxValue - 2;
        var from = SpawnPosition();
        // Fixed at launch: the star does not follow the meter if it moves during the flight.
        var to = LocalToRoot(new Vector2(Width / 2, Height / 2));
        star.Position = from;
        Flying++;
        // Join turns the star while it moves, so both end after 0.6 seconds and only then does the
        // callback remove it and lower Flying.
        ViewTweens.Play(new TweenSequence()
            .Append(ViewTweens.MoveTo(star, to, 0.6f, from).SetEase(Easing.InOutQuad))
            .Join(ViewTweens.RotateTo(star, 360, 0.6f, 0))
            .AppendCallback(() =>
            {
                star.RemoveFromParent();
                Flying--;
                ShowStatus();
                Pulse();
            }));
    }

    private void Pulse()
    {
        // Stars landing close together would otherwise leave two pulses working on the same scale;
        // each new pulse starts again from one.
        Face.KillTweens();
        ViewTweens.Play(new TweenSequence()
            .Append(ViewTweens.ScaleTo(Face, new Vector2(1.2f, 1.1f), 0.1f, Vector2.One))
            .Append(ViewTweens.ScaleTo(Face, Vector2.One, 0.15f, new Vector2(1.2f, 1.1f))));
    }

    /// <summary>Takes a queued reward: 25 coins fly from the meter to the counter.</summary>
    public bool CollectReward()
    {
        // Nothing is paid or logged unless the store gives up a reward, so a call with none queued
        // returns false and changes nothing.
        if (!ExtraWordsStorage.ConsumeReward()) return false;
        var at = LocalToRoot(new Vector2(Width / 2, Height / 2));
        // Set before the balance rises, so the coins' starting point is ready for whatever reacts
        // to the new balance.
        CoinText.CoinSourcePos = new Vector3(at, 0);
        PlayerResources.Coins = PlayerResources.Coins + REWARD_COINS;
        // Logged after the payment: a balance of 100 is reported as 125.
        AnalyticsManager.LogCustom("ExtraWordReward", new Dictionary<string, object> { ["ResultCoins"] = (int)PlayerResources.Coins });
        ShowStatus();
        return true;
    }

    private static void DrawFace(SKCanvas canvas, SKRect b)
    {
        var c = new SKPoint(b.MidX, b.MidY);
        // Half the shorter side less a 2-unit margin: 80 by 80 gives 38. The shapes below scale
        // with it.
        var r = Math.Min(b.Width, b.Height) / 2 - 2;
        Shapes.Circle(canvas, new SKPoint(c.X, c.Y + 3), r, new SKColor(0, 0, 0, 0x50));
        Shapes.Circle(canvas, c, r, Fill.Linear(new SKColor(0x8E, 0x5C, 0xF7), new SKColor(0x5B, 0x34, 0xD6)));
        Shapes.StrokeCircle(canvas, c, r - 1.5f, new SKColor(0xFF, 0xFF, 0xFF, 0x70), 2.5f);
        // An open book with a star: the words found beyond the board.
        using var page = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var book = new SKPath();
        // The outline starts at the top of the spine, runs round the left page to the bottom of
        // the spine, then mirrors that on the right.
        book.MoveTo(c.X, c.Y - r * 0.22f);
        book.CubicTo(c.X - r * 0.3f, c.Y - r * 0.42f, c.X - r * 0.55f, c.Y - r * 0.38f, c.X - r * 0.62f, c.Y - r * 0.3f);
        book.LineTo(c.X - r * 0.62f, c.Y + r * 0.42f);
        book.CubicTo(c.X - r * 0.5f, c.Y + r * 0.32f, c.X - r * 0.25f, c.Y + r * 0.34f, c.X, c.Y + r * 0.5f);
        book.CubicTo(c.X + r * 0.25f, c.Y + r * 0.34f, c.X + r * 0.5f, c.Y + r * 0.32f, c.X + r * 0.62f, c.Y + r * 0.42f);
        book.LineTo(c.X + r * 0.62f, c.Y - r * 0.3f);
        book.CubicTo(c.X + r * 0.55f, c.Y - r * 0.38f, c.X + r * 0.3f, c.Y - r * 0.42f, c.X, c.Y - r * 0.22f);
        book.Close();
        canvas.DrawPath(book, page);
        // Drawn over the white pages, as the fold between them.
        Shapes.Line(canvas, new SKPoint(c.X, c.Y - r * 0.2f), new SKPoint(c.X, c.Y + r * 0.46f), new SKColor(0x5B, 0x34, 0xD6), 2.5f);
        Shapes.Star(canvas, new SKPoint(c.X + r * 0.5f, c.Y - r * 0.5f), r * 0.32f, new SKColor(0xFF, 0xC8, 0x4A));
    }
}
